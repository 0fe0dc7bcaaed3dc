/*
 * Starts protoc as a child process to compile the fixture schema and to convert messages between
 * text and binary form. The constructor writes the descriptor set into a temporary folder that
 * Dispose deletes, so the path is valid only while the instance lives. Both conversions go through
 * Run, which other test helpers can call with their own arguments.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Kestrel.Lua.Tests.Pb;

/// <summary>Runs the protocol compiler over the checked-in fixtures, in a temporary folder per test class.</summary>
internal sealed class Protoc : IDisposable
{
    /// <summary>
    /// The compiler fills in the path of the calling source file, so a call without an argument
    /// finds Fixtures beside the caller, not beside the test binaries.
    /// </summary>
    public static string FixtureDir([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures");

    public string Dir { get; } = Directory.CreateTempSubdirectory("kestrel-pb-").FullName;

    /// <summary>The descriptor set of hall.proto and its imports.</summary>
    public string DescriptorSet { get; }

    public Protoc()
    {
        DescriptorSet = Path.Combine(Dir, "hall.pb");
        Run(["-I", FixtureDir(), "-o", DescriptorSet, "--include_imports", "hall.proto"], null);
    }

    public byte[] Encode(string type, string text) =>
        Run(["-I", FixtureDir(), "--encode=" + type, "hall.proto"], System.Text.Encoding.UTF8.GetBytes(text));

    public string DecodeToText(string type, byte[] bytes) =>
        System.Text.Encoding.UTF8.GetString(Run(["-I", FixtureDir(), "--decode=" + type, "hall.proto"], bytes));

    /// <summary>Runs protoc, feeding it <paramref name="stdin"/>; its output, or an exception with its errors.</summary>
    internal static byte[] Run(string[] args, byte[]? stdin)
    {
        var psi = new ProcessStartInfo("protoc")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start protoc (install protobuf-compiler)");
        // Both output pipes are drained before any input is written. Otherwise protoc could block
        // on a full pipe while this side waits on it.
        var err = p.StandardError.ReadToEndAsync();
        var output = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        if (stdin is not null) p.StandardInput.BaseStream.Write(stdin);
        // Closing the input signals its end, which protoc needs when it reads a message from
        // stdin.
        p.StandardInput.Close();
        copy.Wait();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"protoc {string.Join(' ', args)} failed: {err.Result}");
        return output.ToArray();
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
