namespace Kestrel.Lua.Tests.Pb;

/// <summary>
/// A LuaJIT state with "pb" and its submodules, where tests load schemas written as .proto text
/// (compiled by protoc at test time) and run Lua checks against the documented behaviour.
/// </summary>
internal sealed class PbScript : IDisposable
{
    private readonly RawLua _lua = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-pbs-").FullName;
    private int _files;

    /// <summary>Lua helpers every check may use: eq (deep equality), fails (error text contains), hex.</summary>
    private const string Helpers = """
        pb = require "pb"
        buffer, slice, conv, pbio = require "pb.buffer", require "pb.slice", require "pb.conv", require "pb.io"
        local function show(v)
          if type(v) ~= "table" then return type(v) == "string" and string.format("%q", v) or tostring(v) end
          local keys = {}
          for k in pairs(v) do keys[#keys + 1] = k end
          table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
          local parts = {}
          for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. "=" .. show(v[k]) end
          return "{" .. table.concat(parts, ",") .. "}"
        end
        local function same(a, b)
          if rawequal(a, b) then return true end
          if type(a) ~= "table" or type(b) ~= "table" then return a == b end
          for k, v in pairs(a) do if not same(v, b[k]) then return false end end
          for k in pairs(b) do if a[k] == nil then return false end end
          return true
        end
        function eq(want, got, what)
          if not same(want, got) then error((what or "value") .. ": want " .. show(want) .. ", got " .. show(got), 2) end
        end
        function fails(text, f, ...)
          local ok, err = pcall(f, ...)
          if ok then error("no error, wanted: " .. text, 2) end
          if not tostring(err):find(text, 1, true) then error("wanted error '" .. text .. "', got '" .. tostring(err) .. "'", 2) end
        end
        function roundtrip(type, value, want)
          eq(want or value, pb.decode(type, pb.encode(type, value)), type)
        end
        """;

    public PbScript() => _lua.Run(Helpers);

    /// <summary>The compiled descriptor set of a .proto text (imports resolve among earlier files).</summary>
    public byte[] Compile(string proto, string? name = null)
    {
        name ??= $"f{++_files}.proto";
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, proto);
        string output = path + ".pb";
        Protoc.Run(["-I", _dir, "-o", output, "--include_imports", name], null);
        return File.ReadAllBytes(output);
    }

    /// <summary>Compiles and loads a schema into pb.</summary>
    public void Load(string proto, string? name = null)
    {
        _lua.SetGlobal("SCHEMA", Compile(proto, name));
        _lua.Run("local ok, n = pb.load(SCHEMA) assert(ok, 'load failed at ' .. tostring(n))");
    }

    public void SetGlobal(string name, byte[] value) => _lua.SetGlobal(name, value);
    public byte[] GetBytes(string name) => _lua.GetBytes(name);
    public void SetGlobal(string name, string value) => _lua.SetGlobal(name, value);

    /// <summary>Runs Lua; a failed check fails the test with its message and the chunk.</summary>
    public string? Run(string code) => _lua.Run(code);

    public byte[] Encode(string proto, string type, string text) =>
        Protoc.Run(["-I", _dir, "--encode=" + type, proto], System.Text.Encoding.UTF8.GetBytes(text));

    public string Decode(string proto, string type, byte[] bytes) =>
        System.Text.Encoding.UTF8.GetString(Protoc.Run(["-I", _dir, "--decode=" + type, proto], bytes));

    public void Dispose()
    {
        _lua.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
