namespace Kestrel.Stage;

/// <summary>
/// Drawing, as commands: a frame holds passes (a target, a viewport and a camera's matrices), and a pass holds
/// mesh draws and screen batches. Resources are uploaded on first use. Main thread only: a GL backend dies
/// without its context, so nothing here may be called from a worker.
/// </summary>
public interface IGraphicsBackend
{
    /// <summary>The screen, in pixels.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>Where the backend reports what it could not do (a shader that does not compile).</summary>
    StageLog? Log { get; set; }

    /// <summary>Starts a frame: releases the GPU copies of resources disposed since the last one and clears the screen.</summary>
    void BeginFrame(Rgba clear);

    void BeginPass(in RenderPass pass);

    /// <summary>Draws one sub-mesh with a material, placed by <paramref name="model"/> (local to world).</summary>
    void DrawMesh(in System.Numerics.Matrix4x4 model, Mesh mesh, int subMesh, Material material);

    /// <summary>Draws triangles (three vertices each) in pass coordinates, textured (null: white), clipped to a rectangle of the pass.</summary>
    void DrawBatch(ReadOnlySpan<BatchVertex> triangles, Texture? texture, Material material, RectF? scissor);

    void EndPass();

    /// <summary>The frame drawn so far, read before it is presented.</summary>
    Image CaptureScreen();

    /// <summary>What a render texture holds now, top row first. Not while a pass draws into it.</summary>
    Image ReadPixels(RenderTexture texture);

    /// <summary>Presents the frame.</summary>
    void EndFrame();
}
