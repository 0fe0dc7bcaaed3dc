namespace Kestrel.Host.Tests.Update;

/// <summary>The kept version on disk: what an update keeps aside, what a restore puts back, and which version is kept
/// when a second update lands on one that never started.</summary>
public sealed class LastKnownGoodTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-lkg-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string P(string name) => Path.Combine(_dir, name);

    private void Install(int version, params (string Name, string Text)[] files)
    {
        File.WriteAllText(P("ResVersion.txt"), version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        File.WriteAllText(P("files.txt"), "list " + version);
        foreach (var (name, text) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(P(name))!);
            File.WriteAllText(P(name), text);
        }
    }

    /// <summary>What an update does: keeps each file aside, then writes the new version over it.</summary>
    private void Update(int from, int to, params (string Name, string Text)[] files)
    {
        var keep = LastKnownGood.For(_dir);
        keep.BeginUpdate(from, to);
        foreach (var (name, _) in files)
            keep.BeforeWrite(name);
        Install(to, files);
    }

    [Fact]
    public void A_restore_after_two_failed_starts_puts_back_every_replaced_file_and_removes_the_added_ones()
    {
        Install(1, ("lua/a.lua", "a1"), ("lua/b.lua", "b1"));
        LastKnownGood.For(_dir).Started(1);
        Update(1, 2, ("lua/a.lua", "a2"), ("lua/new.lua", "new2"));

        Assert.False(LastKnownGood.For(_dir).Failed(2));
        Assert.True(LastKnownGood.For(_dir).Failed(2));
        Assert.Equal(1, LastKnownGood.For(_dir).Restore());

        Assert.Equal("a1", File.ReadAllText(P("lua/a.lua")));
        Assert.Equal("b1", File.ReadAllText(P("lua/b.lua")));
        Assert.False(File.Exists(P("lua/new.lua")));
        Assert.Equal("1", File.ReadAllText(P("ResVersion.txt")));
        Assert.Equal("list 1", File.ReadAllText(P("files.txt")));
        var state = LastKnownGood.For(_dir);
        Assert.Equal((1, -1, 2), (state.Good, state.Pending, state.Refused));
        Assert.False(Directory.Exists(P("LastGood/files")));
    }

    [Fact]
    public void An_update_over_a_version_that_never_started_keeps_the_older_good_one_and_a_start_ends_the_keeping()
    {
        Install(1, ("lua/a.lua", "a1"), ("lua/b.lua", "b1"));
        LastKnownGood.For(_dir).Started(1);
        Update(1, 2, ("lua/a.lua", "a2"));
        Assert.True(LastKnownGood.For(_dir).Failed(2) == false);
        // The server moves on before a second failure: 3 lands on 2, which never started; 1 is still what is kept.
        Update(2, 3, ("lua/a.lua", "a3"), ("lua/b.lua", "b3"));
        var keep = LastKnownGood.For(_dir);
        Assert.Equal((1, 3, 0), (keep.Good, keep.Pending, keep.Failures));
        Assert.False(keep.Failed(2)); // a failure of some other version does not count
        keep.Failed(3);
        Assert.True(LastKnownGood.For(_dir).Failed(3));
        LastKnownGood.For(_dir).Restore();
        Assert.Equal("a1", File.ReadAllText(P("lua/a.lua")));
        Assert.Equal("b1", File.ReadAllText(P("lua/b.lua")));

        // A version that starts is good from then on: nothing is kept any more, and a failure later does not roll back.
        Update(1, 4, ("lua/a.lua", "a4"));
        LastKnownGood.For(_dir).Started(4);
        var started = LastKnownGood.For(_dir);
        Assert.Equal((4, -1, false), (started.Good, started.Pending, started.CanRestore));
        Assert.False(started.Failed(4));
        Assert.False(Directory.Exists(P("LastGood/base")));
    }

    [Fact]
    public void An_update_stopped_part_way_and_run_again_keeps_the_files_of_the_version_before_it()
    {
        Install(1, ("lua/a.lua", "a1"), ("lua/b.lua", "b1"));
        LastKnownGood.For(_dir).Started(1);
        var keep = LastKnownGood.For(_dir);
        keep.BeginUpdate(1, 2);
        keep.BeforeWrite("lua/a.lua");
        File.WriteAllText(P("lua/a.lua"), "a2"); // stopped here: the version file still says 1
        LastKnownGood.For(_dir).Started(1);
        Update(1, 2, ("lua/a.lua", "a2"), ("lua/b.lua", "b2"));
        LastKnownGood.For(_dir).Failed(2);
        LastKnownGood.For(_dir).Failed(2);
        LastKnownGood.For(_dir).Restore();
        Assert.Equal("a1", File.ReadAllText(P("lua/a.lua")));
        Assert.Equal("b1", File.ReadAllText(P("lua/b.lua")));
    }

    [Fact]
    public void A_listed_name_that_leaves_the_package_is_refused()
    {
        Install(1, ("lua/a.lua", "a1"));
        LastKnownGood.For(_dir).Started(1);
        var keep = LastKnownGood.For(_dir);
        keep.BeginUpdate(1, 2);
        Assert.Throws<IOException>(() => keep.BeforeWrite("../outside.lua"));
    }
}
