using System.Text;
using System.Xml;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel.Fuzz;

/// <summary>One parser under test, fed one input. It returns or throws the exceptions the parser documents as
/// its refusal of bad input; anything else escaping is a finding.</summary>
public delegate void FuzzEntry(ReadOnlySpan<byte> data);

/// <summary>The fuzz entry points, by the name of their corpus folder under tests/fuzz/.</summary>
public static class FuzzTargets
{
    public static readonly IReadOnlyDictionary<string, FuzzEntry> All = new SortedDictionary<string, FuzzEntry>(StringComparer.Ordinal)
    {
        ["packet-split"] = PacketSplit,
        ["byte-buffer"] = ByteBufferReads,
        ["files-list"] = FilesList,
        ["installed-record"] = InstalledRecord,
        ["config-xml"] = ConfigXmlRead,
        ["template"] = TemplateRead,
        ["bundle"] = BundleRead,
        ["pb-decode"] = PbDecode,
        ["pb-schema"] = PbSchema,
    };

    /// <summary>The received stream as the connection sees it: cut into whole packets, each unscrambled.
    /// Whatever the bytes, the splitter takes only what it reports and never more than it was given.</summary>
    public static void PacketSplit(ReadOnlySpan<byte> data)
    {
        var buffers = new ByteArrays(16);
        var sink = new CountingSink();
        // Two writes, so a packet that straddles a read is split as it is on a real socket.
        int half = data.Length / 2;
        buffers.Write(data[..half]);
        bool aligned = PacketSplitter.Run(buffers, sink);
        if (aligned)
        {
            buffers.Write(data[half..]);
            aligned = PacketSplitter.Run(buffers, sink);
        }
        if (sink.Bytes + buffers.Length > data.Length)
            throw new FuzzFinding($"the splitter handed on {sink.Bytes} bytes and kept {buffers.Length} of {data.Length}");
        var plain = new byte[data.Length];
        DataAnalyzer.Unmap(data, plain);
    }

    /// <summary>A script's reads off a received body: the first bytes choose the reads, the rest is the body.</summary>
    public static void ByteBufferReads(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0)
            return;
        int ops = Math.Min(data[0] & 31, data.Length - 1);
        var program = data.Slice(1, ops);
        var buffer = new ByteBuffer(data[(1 + ops)..].ToArray());
        try
        {
            for (int i = 0; i < program.Length; i++)
            {
                byte op = program[i];
                switch (op % 14)
                {
                    case 0: buffer.ReadByte(); break;
                    case 1: buffer.ReadBool(); break;
                    case 2: buffer.ReadUInt16(); break;
                    case 3: buffer.ReadInt16(); break;
                    case 4: buffer.ReadUInt32(); break;
                    case 5: buffer.ReadInt32(); break;
                    case 6: buffer.ReadInt64(); break;
                    case 7: buffer.ReadLong(); break;
                    case 8: buffer.ReadSingle(); break;
                    case 9: buffer.ReadDouble(); break;
                    case 10: buffer.ReadString(); break;
                    case 11: buffer.ReadBytes(); break;
                    case 12: buffer.ReadString(op >> 4 << 1); break;
                    case 13: buffer.ReadBytes(op >> 4); break;
                }
            }
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            Refused(e);
        }
        if (buffer.getcurlen() < 0)
            throw new FuzzFinding($"the read count went negative: {buffer.getcurlen()}");
    }

    /// <summary>A package's "files.txt" from the server, with its signature as the first line.</summary>
    public static void FilesList(ReadOnlySpan<byte> data)
    {
        string text = Encoding.UTF8.GetString(data);
        FilesListLine.DigestMap(text);
        try
        {
            foreach (var line in FilesListLine.ParseAll(text))
            {
                if (!FilesListLine.IsSafeName(line.Name) || !FilesListLine.IsDigest(line.Digest) || line.Size < 0)
                    throw new FuzzFinding($"the list accepted the line {line}");
            }
        }
        catch (FormatException e)
        {
            Refused(e);
        }
        int newline = data.IndexOf((byte)'\n');
        if (newline >= 0)
            FilesListSignature.Check(data[(newline + 1)..], Encoding.UTF8.GetString(data[..newline]), [ListKey]);
    }

    /// <summary>The public half of a fixed test key (private key: 32 bytes of 'K'); the corpus's signed list uses it.</summary>
    private static readonly byte[] ListKey = new Org.BouncyCastle.Crypto.Parameters.Ed25519PrivateKeyParameters(Enumerable.Repeat((byte)'K', 32).ToArray()).GeneratePublicKey().GetEncoded();

    /// <summary>The record of checked installed files, and the package's version file, read from a package folder.</summary>
    public static void InstalledRecord(ReadOnlySpan<byte> data)
    {
        string folder = Directory.CreateTempSubdirectory("kestrel-fuzz-").FullName + "/";
        try
        {
            File.WriteAllBytes(folder + InstalledFiles.RecordName, data.ToArray());
            var files = InstalledFiles.Load(folder);
            files.IsWhole(new FilesListLine("a/b.lua", new string('0', 32), 0));
            files.Save();
            InstalledFiles.Load(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The packaged, kept and remote configuration documents.</summary>
    public static void ConfigXmlRead(ReadOnlySpan<byte> data)
    {
        string text = Encoding.UTF8.GetString(data);
        KeptConfig.Problem(text);
        try
        {
            PackagedConfig.Parse(text, readConfigArray: true);
        }
        catch (Exception e) when (e is XmlException or FormatException)
        {
            Refused(e);
        }
    }

    public static void TemplateRead(ReadOnlySpan<byte> data)
    {
        try
        {
            TemplateSerializer.Load("fuzz", data.ToArray());
        }
        catch (AssetLoadException e)
        {
            Refused(e);
        }
    }

    public static void BundleRead(ReadOnlySpan<byte> data)
    {
        try
        {
            BundleReader.Read("fuzz", data.ToArray());
        }
        catch (AssetLoadException e)
        {
            Refused(e);
        }
    }

    /// <summary>A message from the server decoded against a schema holding every kind of field. What decodes
    /// must encode again and decode to the same bytes, and the state must stay usable.</summary>
    public static void PbDecode(ReadOnlySpan<byte> data)
    {
        var lua = PbLua.Value;
        var result = lua.Check.Call(new object?[] { data.ToArray() });
        if (result.Length > 0 && result[0] is string problem)
            throw new FuzzFinding(problem);
        if (result.Length > 1 && result[1] is string refusal)
        {
            // The module turns every exception into a Lua error, so one that is not a refusal shows by its text.
            if (RuntimeFaults.Any(f => refusal.Contains(f, StringComparison.Ordinal)))
                throw new FuzzFinding("decode failed with a runtime fault: " + refusal);
            LastOutcome = "refused: " + Normalise(refusal);
        }
    }

    private static readonly string[] RuntimeFaults =
    [
        "outside the bounds", "out of the range", "Object reference not set", "Arithmetic operation resulted",
        "Unable to cast", "Nullable object must have", "Destination is too short", "Non-negative number required",
        "Index was out of range", "must be less than", "Specified argument",
    ];

    /// <summary>What the last input came to on this thread: "ok" or the kind of refusal (numbers left out), so the
    /// loop can keep an input that reaches an outcome no earlier one did.</summary>
    [ThreadStatic] public static string? LastOutcome;

    private static void Refused(Exception e) => LastOutcome = e.GetType().Name + ": " + Normalise(e.Message);

    private static string Normalise(string message)
    {
        var text = new StringBuilder(Math.Min(message.Length, 48));
        foreach (char c in message.AsSpan(0, Math.Min(message.Length, 48)))
        {
            if (char.IsAsciiDigit(c)) { if (text.Length == 0 || text[^1] != '#') text.Append('#'); }
            else text.Append(c);
        }
        return text.ToString();
    }

    /// <summary>A schema (descriptor set) as a script loads it.</summary>
    public static void PbSchema(ReadOnlySpan<byte> data)
    {
        try
        {
            Kestrel.Lua.Modules.Pb.PbDescriptorReader.Read(data);
        }
        catch (Kestrel.Lua.Modules.Pb.PbException e)
        {
            Refused(e);
        }
    }

    private sealed class CountingSink : IPacketSink
    {
        public long Bytes;
        public void OnPacket(byte[] plain) => Bytes += plain.Length;
        public void OnCheckFailed() { }
        public void OnIncomplete() { }
    }

    /// <summary>One Lua state per thread with the fuzz schema loaded.</summary>
    private sealed class PbLua
    {
        [ThreadStatic] private static PbLua? t_value;
        public static PbLua Value => t_value ??= new PbLua();

        public readonly LuaState State;
        public readonly LuaFunction Check;

        private PbLua()
        {
            State = new LuaState();
            using var stream = typeof(PbLua).Assembly.GetManifestResourceStream("schema.pb")!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            var load = State.Compile("""
                local pb = require "pb"
                local schema = ...
                -- 64-bit values as text, so what decodes encodes back exactly.
                pb.option "int64_as_string"
                assert(pb.load(schema))
                local function same(a, b)
                  if a == b or (a ~= a and b ~= b) then return true end
                  if type(a) ~= "table" or type(b) ~= "table" then return false end
                  -- A message holding two members of a oneof decodes keeping both, and its choice is the one
                  -- last on the wire, which re-encoding (in field order) can change; the members still compare.
                  for k, v in pairs(a) do if k ~= "pick" and not same(v, b[k]) then return false end end
                  for k in pairs(b) do if k ~= "pick" and a[k] == nil then return false end end
                  return true
                end
                return function(data)
                  local ok, value = pcall(pb.decode, "fz.Root", data)
                  if not ok then
                    if type(value) ~= "string" then return "decode raised a " .. type(value) end
                    return nil, value
                  end
                  local again = pb.encode("fz.Root", value)
                  local ok2, back = pcall(pb.decode, "fz.Root", again)
                  if not ok2 then return "a decoded message encodes to bytes that do not decode: " .. tostring(back) end
                  -- Compared as values: a map's entries encode in table order, which two equal tables need not share.
                  if not same(value, back) then return "a decoded message does not decode back to itself" end
                  return nil
                end
                """, "fuzz");
            Check = (LuaFunction)load.Call(new object?[] { copy.ToArray() })[0]!;
        }
    }
}

/// <summary>A target's own check failed: wrong output rather than an exception from the parser.</summary>
public sealed class FuzzFinding(string message) : Exception(message);
