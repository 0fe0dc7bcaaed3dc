/*
 * Checks the lua command from outside: each test writes scripts into a temporary folder, runs them
 * in a child process through Lua, and compares exit code, stdout and stderr. Script output is
 * expected on stdout and errors on stderr. A script that fails to compile or raises exits with 1,
 * while a command line that cannot be carried out, such as a missing file, exits with 2.
 */
using System.Diagnostics;

namespace Kestrel.Desktop.Tests;

/// <summary>`kestrel lua FILE` run as the real program in a child process.</summary>
public sealed class LuaCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets a folder of its own, which
    /// Dispose removes.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-luacmd-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, string text)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static (int Code, string Out, string Err) Lua(params string[] args)
    {
        using var p = new DesktopProcess(false, ["lua", .. args]);
        int code = p.WaitForExit();
        return (code, p.StandardOutput, p.StandardError);
    }

    /// <summary>
    /// Compiles the message definition with protoc, which must be on the PATH, into the binary
    /// descriptor set that the script loads with pb.loadfile.
    /// </summary>
    private string CompileProto()
    {
        string proto = Write("login.proto", """
            syntax = "proto3";
            package hall;
            message Login { string account = 1; int32 channel = 2; repeated int32 games = 3; }
            """);
        string set = Path.Combine(_dir, "login.pb");
        var psi = new ProcessStartInfo("protoc") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-I", _dir, "-o", set, proto }) psi.ArgumentList.Add(a);
        using var protoc = Process.Start(psi)!;
        // Stderr is read to its end before the wait, so a long error message cannot fill the pipe
        // and block protoc.
        string err = protoc.StandardError.ReadToEnd();
        protoc.WaitForExit();
        Assert.True(protoc.ExitCode == 0, "protoc failed: " + err);
        return set;
    }

    [Fact]
    public void Runs_a_script_using_every_module_with_its_arguments()
    {
        string descriptor = CompileProto();
        // Lies beside the script and is required by bare name, so the test also needs the script's
        // folder to be searched for modules.
        Write("helper.lua", "return { shout = function(s) return s:upper() end }");
        // With two dollar signs only double braces interpolate, so Lua's single-brace tables stay
        // as written and just the descriptor path is filled in.
        string script = Write("all.lua", $$"""
            local cjson = require "cjson"
            local safe = require "cjson.safe"
            local lpeg = require "lpeg"
            local socket = require "socket.core"
            local bit = require "bit"
            local ffi = require "ffi"
            local pb = require "pb"
            local helper = require "helper"
            local a, b = ...
            print("args", a, b, arg[0] ~= nil, arg[1], #arg)
            print("cjson", cjson.encode({ n = 1 }), safe.decode("{") == nil)
            print("lpeg", lpeg.match(lpeg.C(lpeg.R("az") ^ 1), "abc1"))
            print("socket", type(socket.gettime()))
            print("bit", bit.bor(1, 2, 4))
            print("ffi", ffi.sizeof("int64_t"))
            assert(pb.loadfile("{{descriptor}}"))
            local bytes = pb.encode("hall.Login", { account = "中文", channel = 17, games = { 3, 5 } })
            local back = pb.decode("hall.Login", bytes)
            print("pb", back.account, back.channel, back.games[2])
            print("helper", helper.shout("ok"))
            print("exports", type(SceneObject), type(Transform), type(Behaviour))
            """);
        var (code, stdout, stderr) = Lua(script, "first", "second");
        Assert.True(code == 0, $"exit {code}\n{stderr}");
        // Lua's print separates values with tabs. Some results by hand: the bits 1, 2 and 4
        // combine to 7, int64_t takes 8 bytes, the letter match on "abc1" stops at the digit, and
        // games[2] is 5 because Lua counts from 1.
        Assert.Equal(
            [
                "args\tfirst\tsecond\ttrue\tfirst\t2",
                "cjson\t{\"n\":1}\ttrue",
                "lpeg\tabc",
                "socket\tnumber",
                "bit\t7",
                "ffi\t8",
                "pb\t中文\t17\t5",
                "helper\tOK",
                "exports\ttable\ttable\ttable",
            ],
            stdout.TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void A_lua_error_exits_1_with_the_traceback_on_stderr()
    {
        string script = Write("fails.lua", """
            print("before")
            local function deep() error("it broke") end
            deep()
            """);
        var (code, stdout, stderr) = Lua(script);
        Assert.Equal(1, code);
        // Output printed before the error must survive, and nothing of the error may appear on
        // stdout.
        Assert.Equal("before\n", stdout);
        Assert.Contains("fails.lua:2: it broke", stderr);
        Assert.Contains("stack traceback:", stderr);
        Assert.Contains("fails.lua:3", stderr);
    }

    [Fact]
    public void Syntax_errors_exit_1_and_missing_files_exit_2()
    {
        string bad = Write("bad.lua", "x = = 1");
        var (code, _, stderr) = Lua(bad);
        Assert.Equal(1, code);
        Assert.Contains("bad.lua:1:", stderr);

        (code, _, stderr) = Lua(Path.Combine(_dir, "missing.lua"));
        Assert.Equal(2, code);
        Assert.Contains("no such file", stderr);
        Assert.Contains("missing.lua", stderr);
    }

    /// <summary>
    /// A Lua error may carry any value: here a table and nil, neither of which has a message to
    /// print.
    /// </summary>
    [Theory]
    [InlineData("error({ code = 42 })", "error object: { code = 42 }")]
    [InlineData("error()", "error raised without a message (nil)")]
    public void Errors_without_a_text_are_still_described(string code, string shown)
    {
        var (exit, _, stderr) = Lua(Write("odd.lua", code));
        Assert.Equal(1, exit);
        Assert.Contains("kestrel lua: " + shown, stderr);
    }

    [Fact]
    public void Scripts_get_the_host_classes_and_a_headless_stage_of_their_own()
    {
        string script = Write("host.lua", """
            local o = SceneObject.New("made in lua")
            print(o.Name, Util.md5("a"), AppConst.ExtName, Util.CmycurD(105), LuaHelper.GetUserInfoManager() ~= nil)
            """);
        var (code, stdout, stderr) = Lua(script);
        Assert.True(code == 0, stderr);
        // The whole of stdout is compared, so the host may not print anything of its own there.
        Assert.Equal("made in lua\t0cc175b9c0f1b6a831c399e269772661\t.stage3d\t一百零五\ttrue\n", stdout);
    }

    [Fact]
    public void The_state_is_stepped_with_the_frames_and_arg_and_the_data_folder_are_as_in_the_program()
    {
        string data = Path.Combine(_dir, "data");
        // The wait for the worker is bounded: at most 500 rounds, each sleeping 0.01 seconds and
        // stepping one frame, so about five seconds of sleep. If the callback never arrives,
        // from_worker prints as nil and the assertion fails instead of the script hanging.
        string script = Write("loop.lua", """
            local socket = require "socket.core"
            beats = 0
            UpdateBeat:Add(function() beats = beats + 1 end)
            Drive.frames(3)
            -- A worker thread calls back into Lua: the call waits for the state's own thread, as in the program.
            Util.AddComponent(SceneObject.New("GameManager"), "ThreadManager")
            Drive.frames(1)
            ThreadManager.RunAny(function() from_worker = true end)
            for i = 1, 500 do
              if from_worker then break end
              socket.sleep(0.01)
              Drive.frames(1)
            end
            print("beats", beats >= 3, "worker", from_worker)
            print("arg", arg[-3], arg[-2], arg[-1] == arg[-2] and "" or "dir", arg[0]:match("loop.lua$"), arg[1], arg[2], arg[3])
            print("data", Util.DataPath:sub(1, #arg[-1]) == arg[-1])
            """);
        // Options before the script belong to the command and appear at negative arg indexes, with
        // the folder at -1. The script is arg[0], and what follows it counts from 1, so arg[3] is
        // nil.
        var (code, stdout, stderr) = Lua("--data-dir", data, script, "one", "two");
        Assert.True(code == 0, stderr);
        Assert.Contains("beats\ttrue\tworker\ttrue\n", stdout);
        Assert.Contains("arg\tkestrel lua\t--data-dir\tdir\tloop.lua\tone\ttwo\tnil\n", stdout);
        Assert.Contains("data\ttrue\n", stdout);

        // The script doubles as a path that exists but is a file, which must be refused as a data
        // folder.
        var (refused, _, err) = Lua("--data-dir", script, script);
        Assert.Equal(2, refused);
        Assert.Contains($"--data-dir {script} is a file, not a folder", err);
        // An option the command does not know, placed before the script, is refused with the same
        // code.
        Assert.Equal(2, Lua("--verbose", script).Code);
    }
}
