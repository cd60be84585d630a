namespace Drawbridge.Desktop.Rendering;

/// <summary>
/// What one frame asked the graphics driver to draw: draw calls and triangles. A mesh is one call
/// with its own triangles; raylib's batch of quads (shadows, ribbons, particles, the interface)
/// draws its quads two triangles each, in one call per run of quads with the same texture between
/// two flushes of the batch, which is how raylib itself splits it.
/// </summary>
public sealed class DrawStats
{
    private uint batchTexture;
    private bool inBatchRun;

    /// <summary>Draw calls since <see cref="BeginFrame"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles since <see cref="BeginFrame"/>.</summary>
    public long Triangles { get; private set; }

    /// <summary>Starts counting a new frame.</summary>
    public void BeginFrame()
    {
        DrawCalls = 0;
        Triangles = 0;
        inBatchRun = false;
    }

    /// <summary>One call drawing <paramref name="triangles"/> triangles (or, instanced, that many in all); ends a run of batched quads.</summary>
    public void AddCall(long triangles)
    {
        DrawCalls++;
        Triangles += triangles;
        inBatchRun = false;
    }

    /// <summary>Quads added to raylib's batch with <paramref name="textureId"/> bound.</summary>
    public void AddQuads(uint textureId, int quads)
    {
        if (quads <= 0) return;
        if (!inBatchRun || textureId != batchTexture) DrawCalls++;
        inBatchRun = true;
        batchTexture = textureId;
        Triangles += 2L * quads;
    }

    /// <summary>The batch was drawn: the next quads start a new call.</summary>
    public void Flushed() => inBatchRun = false;
}
