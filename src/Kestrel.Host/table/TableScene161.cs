using System.Collections;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The scene "161MJ": the coin-flip table from its template in the application package. The path that opens it
/// downloads nothing, so everything it shows ships with the application.
/// </summary>
public static class TableScene161
{
    public const string SceneName = LoadingManager.GoogleScene;
    /// <summary>The table's bundle among the application package's entries.</summary>
    public const string BundleEntry = "assets/Table/161MJ.stage3d";
    public const string TemplateName = "161MJ";
    public static readonly Rgba Backdrop = new(10, 36, 24);

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        host.ClearColour = Backdrop;
        host.CreateObject("TableLoader").AddComponent<TableLoader161>();
    }
}

/// <summary>Loads the table's bundle, makes the table from its template and binds <see cref="GameView161"/> to it.</summary>
internal sealed class TableLoader161 : Behaviour
{
    protected override void Start() => StartRoutine(Load());

    private IEnumerator Load()
    {
        string? package = Host.Paths.PackagePath;
        byte[] bytes;
        try
        {
            if (package == null)
                throw new FileNotFoundException("the application package is missing");
            bytes = PackageArchive.Read(PackageArchive.JarUrl(package, TableScene161.BundleEntry));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Fail($"cannot read {TableScene161.BundleEntry}: {e.Message}");
            yield break;
        }
        var load = Bundle.LoadFromMemoryAsync(bytes, Path.GetFileName(TableScene161.BundleEntry), Host.MainThread);
        yield return load;
        if (load.Bundle is not { } bundle)
        {
            Fail(load.Error ?? "the bundle did not load");
            yield break;
        }
        SceneObject? root = null;
        try
        {
            var template = bundle.LoadAsset<Template>(TableScene161.TemplateName)
                ?? throw new TableTemplateException($"the bundle has no template '{TableScene161.TemplateName}'");
            root = Host.Instantiate(template);
            root.Name = nameof(GameView161);
            root.AddComponent<GameView161>().Bind();
        }
        catch (Exception e) when (e is TableTemplateException or AssetLoadException)
        {
            if (root != null)
                Host.DestroyImmediate(root);
            Fail(e.Message);
        }
        finally
        {
            // What the table took from the bundle stays with the table.
            bundle.Unload(false);
        }
        Destroy(SceneObject);
    }

    private void Fail(string why) => Log.LogError($"GameView161: the table cannot open: {why}");
}
