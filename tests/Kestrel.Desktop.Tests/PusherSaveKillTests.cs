/*
 * Runs a Lua script in a child process that overwrites one save file with a 1 KiB and a 1 MiB text
 * in turn, kills the process, and reads what the file then holds. Thirty rounds share one data
 * folder, so each round begins on the file the last kill left. Every round the save must be one of
 * the two texts whole, and at the end both lengths must have turned up. All files live under _dir,
 * which Dispose deletes.
 */
using System.Runtime.InteropServices;

namespace Kestrel.Desktop.Tests;

/// <summary>A coin-pusher save is never cut: a process killed while saving leaves the old save or the new one.</summary>
public sealed partial class PusherSaveKillTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-savekill-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    [Fact]
    public void Killed_at_random_while_saving_a_small_and_a_large_text_in_turn_the_save_is_always_one_of_them()
    {
        string script = Path.Combine(_dir, "save.lua");
        // Odd turns save the small text and even turns the big one. The log line comes after the
        // third call, so both sizes have been through a save before the test starts its delay.
        File.WriteAllText(script, """
            local sm = Util.AddComponent(SceneObject.New("Pusher"), "SaveManagerScript")
            sm:SetUserId(7)
            sm:SetServerLevel(1)
            local small, big = string.rep("s", 1024), string.rep("B", 1024 * 1024)
            local n = 0
            while true do
              n = n + 1
              sm:SaveGameDataByLua(n % 2 == 1 and small or big)
              if n == 3 then Util.Log("saving in turn") end
            end
            """);
        string data = Path.Combine(_dir, "data");
        // The folders "1" and "7" match the server level and user id set in the script; change
        // them together.
        string save = Path.Combine(data, "MintSlide", "1", "7", "gameSave.dat");
        // The fixed seed repeats the same delays on each run, though where in a save a kill lands
        // still varies.
        var random = new Random(517);
        var seen = new HashSet<long>();
        for (int round = 0; round < 30; round++)
        {
            using var child = new DesktopProcess(false, ["lua", "--data-dir", data, script]);
            child.WaitForLine("saving in turn");
            Thread.Sleep(random.Next(0, 120));
            // Signal 9 cannot be caught, so the program gets no chance to finish or tidy up a
            // save.
            Kill(child.Id, 9);
            // The process must be gone before the file is read, or it could still be changing.
            child.WaitForExit();
            var info = new FileInfo(save);
            Assert.True(info.Exists, $"round {round}: no save");
            seen.Add(info.Length);
            byte[] bytes = File.ReadAllBytes(save);
            // Length and content are both checked: a file of the right size that mixes the two
            // texts, or has a gap of zeros, fails.
            bool whole = bytes.Length == 1024 && bytes.All(b => b == (byte)'s') || bytes.Length == 1024 * 1024 && bytes.All(b => b == (byte)'B');
            Assert.True(whole, $"round {round}: the save holds {bytes.Length} bytes, neither text whole");
        }
        // Both texts were caught at some kill, so the kills did land mid-way through the turns.
        Assert.Equal(2, seen.Count);
    }
}
