namespace Kestrel.Stage;

/// <summary>The built-in shapes a renderer can draw without a mesh asset.</summary>
public enum PrimitiveMesh
{
    None,
    /// <summary>A unit cube centred on the origin.</summary>
    Cube,
    /// <summary>A unit square in the XY plane facing -Z.</summary>
    Quad,
    /// <summary>A cylinder of radius 0.5 and height 1 along Y, centred on the origin (a coin when flattened).</summary>
    Cylinder,
}
