/*
 * Lays out a small content tree under the temp directory on construction. A test can then add or
 * overwrite files with Write, run the packer through Pack and look at the result below Published.
 * Dispose deletes the whole tree, and the default output with it.
 */
using System.Text;

namespace Kestrel.Pack.Tests;

/// <summary>A throw-away content folder with a hall, one game and the app configuration, and an output folder.</summary>
public sealed class PackFixture : IDisposable
{
    public const string Key = "Kestrel-Bundle-Key1";

    public PackFixture()
    {
        // The GUID gives each fixture a folder of its own, so tests running at the same time do
        // not share files.
        Root = Path.Combine(Path.GetTempPath(), "kestrel-pack-" + Guid.NewGuid().ToString("N"));
        Write("hall/package.json", "{ \"version\": 3 }");
        Write("hall/lua/Main.lua", "function Main() end\n");
        Write("hall/lua/Logic/HallManager.lua", "HallManager = {}\n");
        Write("hall/Templates/LoadingTips.stage3d/LoadingTips.json", Template("LoadingTips"));
        Write("hall/Textures/bg.png", "not really a png");
        Write("games/Game_7/package.json", "{ \"version\": 2 }");
        Write("games/Game_7/lua/Game_7/Main.lua", "Game7 = {}\n");
        Write("games/Game_7/Templates/Table.stage3d/Table.json", Template("Table"));
        Write("app/config.xml", "<Config><Channel channel=\"1\" /></Config>");
    }

    public string Root { get; }

    public static string Template(string name) =>
        $"{{ \"format\": 1, \"root\": {{ \"name\": \"{name}\", \"components\": [], \"children\": [] }} }}";
    public string Content => Path.Combine(Root, "content");
    public string Output => Path.Combine(Root, "publish");
    public string Published => Path.Combine(Output, "Android64");

    public void Write(string relative, string text)
    {
        string path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written without a byte order mark, so the file holds just the UTF-8 bytes of the text.
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    /// <summary>
    /// An output passed in from outside Root is not removed by Dispose.
    /// </summary>
    public Packing.PackReport Pack(string? output = null) =>
        new Packing.ContentPacker(new Packing.PackOptions(Content, output ?? Output, Key)).Pack();

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
