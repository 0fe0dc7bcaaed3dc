namespace Kestrel.Stage;

/// <summary>What a <see cref="WebRequest"/> sends and what it makes of the answer.</summary>
public enum WebRequestKind
{
    /// <summary>GET; the body is kept as bytes and read as text on demand.</summary>
    Get,
    /// <summary>GET of a PNG or JPEG, decoded on the worker.</summary>
    GetTexture,
    PostForm,
    PostBytes,
}
