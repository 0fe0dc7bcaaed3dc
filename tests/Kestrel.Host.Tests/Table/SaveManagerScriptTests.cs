/*
 * Exercises the component that stores a Lua game's progress, mostly through Lua calls as a game
 * script would make them, then checks files, logs and errors from the outside. A rig pairs a
 * headless stage with a Lua state and publishes the component to scripts as the global sm. The
 * tests cover paths and argument checks, saving and loading, the preset inside an application
 * package, the tool that turns presets into a byte file, and focus and pause callbacks. The rig
 * also counts live Lua references, so a test can show that destroyed components let go of their
 * tables.
 */
using System.IO.Compression;
using System.Text;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Table;

[Collection(HostTestCollection.Name)]
public class SaveManagerScriptTests
{
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Set only when a package is given; otherwise the stage picks its own folders and there is
        /// nothing extra to delete here.
        /// </summary>
        private readonly string? _temp;

        public Rig(string? package = null)
        {
            StagePaths? paths = null;
            if (package != null)
            {
                _temp = Path.Combine(Path.GetTempPath(), "kestrel-save-" + Guid.NewGuid().ToString("N"));
                paths = new StagePaths(Path.Combine(_temp, "data"), Path.Combine(_temp, "streaming"), Path.Combine(_temp, "cache"), package);
            }
            // The stage comes first because the Lua state writes to its log.
            Stage = new HostStage(paths: paths);
            Lua = HostLuaState.Create(log: Stage.Host.Log);
            Save = Stage.Test.Create("Pusher").AddComponent<SaveManagerScript>();
            Lua.DoString("function setsm(c) sm = c end");
            // Counted after the first call, which keeps the function it resolved.
            Lua.Call("setsm", Save);
            Start = Settled();
        }

        public HostStage Stage { get; }
        public LuaState Lua { get; }
        public SaveManagerScript Save { get; }
        public int Start { get; }

        /// <summary>
        /// Gives the first returned value, or null when the chunk returns nothing.
        /// </summary>
        public object? Do(string code) => Lua.DoString(code) is { Length: > 0 } r ? r[0] : null;

        /// <summary>The error a chunk raises, or "ok".</summary>
        public string Error(string code) =>
            (string)Do("local ok, e = pcall(function() " + code + " end) return ok and 'ok' or tostring(e)")!;

        /// <summary>
        /// The order matters. Collecting in Lua first drops its hold on .NET objects, the .NET
        /// collection and the wait then let finalizers hand back their Lua references, and the
        /// drain applies those releases. Counting earlier would include references that are already
        /// dead.
        /// </summary>
        public int Settled()
        {
            Lua.Collect();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Lua.DrainReleases();
            return Lua.LiveReferences;
        }

        public List<string> Logs(string prefix) => Stage.AllLogged().Where(m => m.StartsWith(prefix, StringComparison.Ordinal)).ToList();

        /// <summary>
        /// Lua goes before the stage whose objects it refers to, and the folder last, when nothing
        /// uses its files any more.
        /// </summary>
        public void Dispose()
        {
            Lua.Dispose();
            Stage.Dispose();
            if (_temp != null && Directory.Exists(_temp))
                Directory.Delete(_temp, recursive: true);
        }
    }

    [Fact]
    public void The_save_path_is_level_then_user_and_ids_must_be_whole_numbers()
    {
        using var r = new Rig();
        // The data folder may or may not end in a slash, so it is trimmed before one is added.
        string root = r.Stage.DataFolder.TrimEnd('/') + "/MintSlide/";
        Assert.Equal(root, r.Save.m_path);
        // Before any id is set the path uses level 1 and user 0.
        Assert.Equal(root + "1/0/gameSave.dat", r.Save.SavePath);
        r.Do("sm:SetUserId(123) sm:SetServerLevel(2)");
        Assert.Equal(root + "2/123/gameSave.dat", r.Save.SavePath);

        // Each refusal must name the offending value or its type. A numeric string such as '12' is
        // refused as well; it is not converted.
        foreach (var (call, word) in new[]
        {
            ("sm:SetUserId(-5)", "-5"), ("sm:SetUserId(1.5)", "1.5"), ("sm:SetUserId('12')", "string"),
            ("sm:SetServerLevel(-1)", "-1"), ("sm:SetServerLevel(nil)", "nil"), ("sm:SetServerType(0.25)", "0.25"),
            ("sm:CreateByteData(-1)", "-1"), ("sm:CreateByteData(2.5)", "2.5"), ("sm:CreateByteData('x')", "string"),
        })
        {
            string error = r.Error(call);
            Assert.Contains(word, error);
            Assert.Contains("whole number", error);
        }
        // Refused ids change nothing.
        Assert.Equal(root + "2/123/gameSave.dat", r.Save.SavePath);
        Assert.Equal(1024, r.Save.CreateByteData().list.Capacity);
        // Zero is a valid capacity, unlike -1, and gives an empty buffer.
        Assert.Equal(0L, r.Do("return sm:CreateByteData(0).Count"));
    }

    [Fact]
    public void Saves_come_back_byte_for_byte_and_a_shorter_save_replaces_a_longer_one()
    {
        using var r = new Rig();
        // read clears got before loading, so a callback that never ran cannot pass on the previous
        // round's value. No frame runs before the comparison, so the callback has to be called
        // within the load itself.
        r.Do("""
            t = {}
            sm:SetLuaTable(t)
            sm:SetUserId(7)
            got = nil
            function read() got = nil; local ok = sm:LoadGameDataByLua(false, 0, function(s) got = s end); return ok end
            """);
        // A new user's first save makes the folder itself.
        Assert.False(Directory.Exists(r.Save.SaveFolder));
        // Covers multi-byte text, embedded zero bytes, bytes that are not valid UTF-8, and a long
        // save followed by a short one. The order of the last two matters, because the short one
        // must not keep a tail of the 5000 bytes.
        foreach (string luaText in new[] { "'推币机 金币'", "'a\\0b\\0'", "'\\255\\254 broken \\195('", "string.rep('x', 5000)", "'short'" })
        {
            r.Do("sent = " + luaText + " sm:SaveGameDataByLua(sent)");
            Assert.True((bool)r.Do("return read()")!);
            // Compared inside Lua, where strings are plain bytes, so no conversion to a .NET
            // string can hide a difference.
            Assert.True((bool)r.Do("return got == sent")!, luaText);
        }
        Assert.Equal("short"u8.ToArray(), File.ReadAllBytes(r.Save.SavePath));
        // The save leaves no temporary file beside it.
        Assert.Equal(["gameSave.dat"], Directory.GetFiles(r.Save.SaveFolder).Select(Path.GetFileName));
        Assert.True((bool)r.Do("return sm:GameDataExists()")!);
        Assert.Contains(r.Logs("GameDataExists "), l => l.EndsWith("/MintSlide/1/7/gameSave.dat", StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_needs_a_table_and_a_callback_and_names_a_missing_or_oversized_file()
    {
        using var r = new Rig();
        r.Do("sm:SetUserId(9) sm:SetServerLevel(3)");
        // No table: false, the folder is made, the missing file is never read.
        Assert.False((bool)r.Do("return sm:LoadGameDataByLua(false, 0, function() end)")!);
        Assert.True(Directory.Exists(r.Save.SaveFolder));
        r.Do("sm:SetLuaTable({})");
        // With a table set, the load goes on to the file, and the error carries the full level and
        // user path.
        string missing = r.Error("sm:LoadGameDataByLua(false, 0, function() end)");
        Assert.Contains("/MintSlide/3/9/gameSave.dat", missing);
        Assert.False((bool)r.Do("return sm:GameDataExists()")!);
        r.Do("sm:SaveGameDataByLua('x')");
        // The file exists and the table is set, so the nil callback is the only reason left for
        // false.
        Assert.False((bool)r.Do("return sm:LoadGameDataByLua(false, 0, nil)")!);

        // One byte over the limit. The block closes the file before the load tries to open it.
        using (var big = File.Open(r.Save.SavePath, FileMode.Create))
            big.SetLength(SaveManagerScript.MaxSaveBytes + 1);
        string oversized = r.Error("sm:LoadGameDataByLua(false, 0, function() called = true end)");
        Assert.Contains("not read", oversized);
        // The callback must not run for a refused file, so the global it would set is still nil.
        Assert.Null(r.Do("return called"));
        // No built-in preset in this stage's (absent) package: an error that names it.
        Assert.Contains(SaveManagerScript.BuiltinPresetPath, r.Error("sm:LoadGameDataByLua(true, 1, function() end)"));
    }

    [Fact]
    public void The_built_in_preset_comes_from_the_application_package()
    {
        string package = Path.Combine(Path.GetTempPath(), "kestrel-save-pkg-" + Guid.NewGuid().ToString("N") + ".apk");
        try
        {
            // Both are disposed at the end of this statement, entry before archive, which
            // completes the zip before the rig opens it.
            using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
            using (var s = zip.CreateEntry(SaveManagerScript.BuiltinPresetEntry).Open())
                s.Write("{\"v\":1,\"coins\":[]}"u8);
            using var r = new Rig(package);
            // The archive holds a single entry, and the load still finds it with 5 as the second
            // argument.
            r.Do("sm:SetLuaTable({}) ok = sm:LoadGameDataByLua(true, 5, function(s) got = s end)");
            Assert.Equal("{\"v\":1,\"coins\":[]}", r.Do("return got"));
            Assert.Contains("读取存档 str {\"v\":1,\"coins\":[]}", r.Stage.AllLogged());
        }
        finally
        {
            // The rig is already disposed here, as it was declared inside the try block. Closing
            // the archive releases the package file so that it can be deleted.
            PackageArchive.Close(package);
            File.Delete(package);
        }
    }

    [Fact]
    public void The_development_tool_writes_one_zero_ended_record_per_preset()
    {
        using var r = new Rig();
        // Ends in a slash because file names are appended to it directly.
        string content = Path.Combine(r.Stage.DataFolder, "content") + "/";
        Directory.CreateDirectory(content + "MintSlide");
        r.Save.ContentFolder = content;
        string byteFile = content + SaveManagerScript.DevByteFileName;
        // Old content that the first run has to remove.
        File.WriteAllBytes(byteFile, [1, 2, 3]);

        // No presets: the byte file is only emptied.
        r.Do("sm.configCount = 0 sm:StartSaveByteGameData()");
        Assert.Empty(File.ReadAllBytes(byteFile));

        r.Do("bd = sm:CreateByteData(3) bd:PushByte(3) bd:PushByte(7) bd:PushByte(9) sm:SavePreGameDataToByte(bd)");
        // The zero that ends the record is added by the save and is not part of the logged length
        // of 3.
        Assert.Equal(new byte[] { 3, 7, 9, 0 }, File.ReadAllBytes(byteFile));
        Assert.Contains("SavePreGameDataToByte data.Length 3", r.Stage.AllLogged());
        Assert.Equal(["goldIndex 3", "goldIndex 7", "goldIndex 9"], r.Logs("goldIndex "));

        // A 0 inside a record would read back as two records: refused, nothing appended.
        Assert.Contains("is 0", r.Error("local b = sm:CreateByteData() b:PushByte(5) b:PushByte(0) sm:SavePreGameDataToByte(b)"));
        Assert.Equal(new byte[] { 3, 7, 9, 0 }, File.ReadAllBytes(byteFile));
        // Bytes must be whole numbers from 0 to 255. A zero can therefore be pushed, and is
        // refused only when the record is saved.
        foreach (string bad in new[] { "256", "-1", "2.5", "'7'", "nil" })
            Assert.Contains("0..255", r.Error("sm:CreateByteData():PushByte(" + bad + ")"));

        // Two presets: the script turns each into bytes (here its digits) and answers with one record each.
        File.WriteAllText(content + "MintSlide/gameSave_pre_1.dat", "12");
        File.WriteAllText(content + "MintSlide/gameSave_pre_2.dat", "345");
        // The tool empties the byte file and passes each preset's text to loadDebugData, which
        // appends a record by calling back into the component. The text 12 becomes 1, 2, 0 and 345
        // becomes 3, 4, 5, 0, seven bytes in all.
        r.Do("""
            t = {}
            function t.loadDebugData(self, text)
              local bd = sm:CreateByteData()
              for c in text:gmatch('%d') do bd:PushByte(tonumber(c)) end
              sm:SavePreGameDataToByte(bd)
            end
            sm:SetLuaTable(t)
            sm.configCount = 2
            sm:StartSaveByteGameData()
            """);
        Assert.Equal(new byte[] { 1, 2, 0, 3, 4, 5, 0 }, File.ReadAllBytes(byteFile));
        Assert.Contains("读取存档 str 345", r.Stage.AllLogged());

        // A missing preset is named and the byte file stays as it was.
        Assert.Contains("gameSave_pre_3.dat", r.Error("sm.configCount = 3 sm:StartSaveByteGameData()"));
        // Still seven bytes, so the missing preset was noticed before the file was emptied.
        Assert.Equal(7, new FileInfo(byteFile).Length);

        // Inside the application package the tool refuses before it touches anything.
        r.Save.ContentFolder = "jar:file://" + content + "Kestrel.apk!/assets/";
        Assert.Contains("read-only", r.Error("sm:StartSaveByteGameData()"));
        Assert.Contains("read-only", r.Error("local b = sm:CreateByteData() b:PushByte(1) sm:SavePreGameDataToByte(b)"));
        Assert.Equal(7, new FileInfo(byteFile).Length);
    }

    [Fact]
    public void Focus_pause_and_save_reach_the_table_and_a_raising_function_stops_no_one()
    {
        using var r = new Rig();
        var other = r.Stage.Test.Create("Other").AddComponent<SaveManagerScript>();
        r.Lua.Call("setsm", other);
        // This table has only a pause function, so focus changes reach it without leaving an entry
        // in heard.
        r.Do("""
            heard = {}
            other = sm
            other:SetLuaTable({ OnApplicationPause = function(self, p) heard[#heard + 1] = 'other pause ' .. tostring(p) end })
            """);
        var host = r.Stage.Host;
        // Without a table only the log lines.
        host.SetFocused(false);
        host.SetFocused(true);
        r.Lua.Call("setsm", r.Save);
        // The pause function raises on purpose; the other component must still hear both pause
        // changes, and later calls on this table must still work.
        r.Do("""
            t = {}
            function t.OnApplicationFocus(self, f) assert(self == t) heard[#heard + 1] = 'focus ' .. tostring(f) end
            function t.OnApplicationPause(self, p) error('pause broke') end
            function t.SaveGameData(self) assert(self == t) heard[#heard + 1] = 'save' end
            sm:SetLuaTable(t)
            """);
        host.SetFocused(false);
        host.SetPaused(true);
        host.SetPaused(false);
        r.Do("sm:SaveAllData()");
        // A table without the functions is skipped silently.
        r.Do("sm:SetLuaTable({}) sm:SaveAllData()");
        host.SetFocused(true);

        List<string> heard;
        // Disposed as soon as it is read, because the table holds a Lua reference that would
        // otherwise count at the end.
        using (var list = (LuaTable)r.Do("return heard")!)
            heard = list.Pairs().Select(p => (string)p.Value!).ToList();
        Assert.Equal(["focus false", "other pause true", "other pause false", "save"], heard);
        // Two components, each logging every change, with or without a table.
        Assert.Equal(["OnApplicationFocus False", "OnApplicationFocus False", "OnApplicationFocus True", "OnApplicationFocus True",
            "OnApplicationFocus False", "OnApplicationFocus False", "OnApplicationFocus True", "OnApplicationFocus True"], r.Logs("OnApplicationFocus "));
        Assert.Equal(4, r.Logs("OnApplicationPause ").Count);
        // One error for each of the two pause changes: a raising function is reported and called
        // again next time.
        Assert.Equal(2, r.Stage.Logged(LogType.Error).Count(e => e.Contains("pause broke", StringComparison.Ordinal)));

        // Destroying the components gives their tables back.
        r.Do("t = nil heard = nil other = nil sm = nil");
        host.DestroyImmediate(r.Save.SceneObject);
        host.DestroyImmediate(other.SceneObject);
        int settled = r.Settled();
        // At most the starting count, since the rig's own baseline was taken while sm was still
        // set.
        Assert.True(settled <= r.Start, $"references {settled}, at start {r.Start}");
    }

    [Fact]
    public void The_sample_game_turns_the_shipped_preset_into_one_record_of_coin_cells()
    {
        // Climbs five levels from the test output folder, so it depends on the build's folder
        // depth.
        string repo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content"));
        using var r = new Rig();
        string content = Path.Combine(r.Stage.DataFolder, "content") + "/";
        Directory.CreateDirectory(content + "MintSlide");
        // The shipped preset is a .txt file, while the tool looks for the .dat name.
        File.Copy(Path.Combine(repo, "app/assets/MintSlide/gameSave_pre_1.txt"), content + "MintSlide/gameSave_pre_1.dat");
        r.Save.ContentFolder = content;
        r.Lua.DoString(File.ReadAllText(Path.Combine(repo, "games/Game_517/lua/Game_517/GameMain.lua")), "GameMain");
        // Gives the game's table the component as its save field before the tool calls into it, so
        // the game's own code can send its record back.
        r.Do("Game517.save = sm sm:SetLuaTable(Game517) sm.configCount = 1 sm:StartSaveByteGameData()");

        var bytes = File.ReadAllBytes(content + SaveManagerScript.DevByteFileName);
        // 24 cells and the closing zero.
        Assert.Equal(25, bytes.Length);
        Assert.Equal(0, bytes[^1]);
        // A zero among the cells would end the record early, so each must be at least 1.
        Assert.All(bytes[..^1], b => Assert.InRange(b, (byte)1, (byte)255));
        Assert.Contains("SavePreGameDataToByte data.Length 24", r.Stage.AllLogged());
    }
}
