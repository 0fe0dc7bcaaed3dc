using System.Text.Json.Nodes;

namespace Kestrel.Stage;

/// <summary>How references inside a template are written and read back.</summary>
internal interface ITemplateReferences
{
    /// <summary>{"object": path} or {"object": path, "component": type, "index": n} for a reference into the tree.</summary>
    JsonNode WriteReference(object target, string where);
    string WriteAssetName(object asset, string where);
    object? ReadReference(string path, string? component, int index, Type type, string where);
    object? ReadAsset(string name, Type type, string where);
}
