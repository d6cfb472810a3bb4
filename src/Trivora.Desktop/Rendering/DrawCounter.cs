using System.Runtime.InteropServices;
using Raylib_cs;

namespace Trivora.Desktop.Rendering;

/// <summary>
/// What a frame costs the GPU in state changes, as the renderer sees it: how often the texture
/// drawn with differs from the one before, and how many draw calls that makes, given that rlgl
/// starts a new call on every texture change and after every flush (a clip or camera change).
/// Counting is a few integer compares per primitive, and allocates nothing.
/// </summary>
public sealed class DrawCounter
{
    uint m_texture;
    bool m_open, m_any;

    /// <summary>Changes of texture between consecutive primitives in the frame.</summary>
    public int TextureSwitches { get; private set; }

    /// <summary>Runs of primitives on one texture with no flush between: the draw calls rlgl issues.</summary>
    public int DrawCalls { get; private set; }

    public void BeginFrame()
    {
        TextureSwitches = 0;
        DrawCalls = 0;
        m_open = false;
        m_any = false;
    }

    /// <summary>A primitive drawn with <paramref name="texture"/>.</summary>
    public void Use(uint texture)
    {
        if (m_any && texture != m_texture) TextureSwitches++;
        if (!m_open || texture != m_texture) DrawCalls++;
        m_texture = texture;
        m_open = true;
        m_any = true;
    }

    /// <summary>The batch was drawn out (a clip or camera change): the next primitive opens a new call.</summary>
    public void Flush() => m_open = false;
}

/// <summary>
/// rlgl's own count of draw calls: the renderer's batch is one this probe owns, so its draw list
/// can be read before every flush. Only the measuring run uses it.
/// </summary>
public sealed unsafe class BatchProbe : IDisposable
{
    RenderBatch* m_batch;
    int m_lastCounter = 1, m_lastVertices, m_lastLive;

    public BatchProbe()
    {
        // The size rlgl gives its default batch on the desktop.
        m_batch = (RenderBatch*)NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *m_batch = Rlgl.LoadRenderBatch(1, 8192);
        Rlgl.SetRenderBatchActive(m_batch);
    }

    /// <summary>Draw calls issued since the last <see cref="BeginFrame"/>.</summary>
    public int DrawCalls { get; private set; }

    public void BeginFrame()
    {
        DrawCalls = 0;
        Reset();
    }

    // Entries in the draw list that hold vertices (only the last can be empty).
    int Live
    {
        get
        {
            int n = m_batch->DrawCounter;
            return n - (m_batch->Draws[n - 1].VertexCount == 0 ? 1 : 0);
        }
    }

    /// <summary>After a primitive: notices a flush rlgl made on its own (a full batch or draw list).</summary>
    public void AfterDraw()
    {
        int counter = m_batch->DrawCounter, vertices = m_batch->Draws[counter - 1].VertexCount;
        if (counter < m_lastCounter || (counter == m_lastCounter && vertices < m_lastVertices)) DrawCalls += m_lastLive;
        m_lastCounter = counter;
        m_lastVertices = vertices;
        m_lastLive = Live;
    }

    /// <summary>Just before the renderer makes rlgl flush (clip, camera, end of frame).</summary>
    public void BeforeFlush()
    {
        DrawCalls += Live;
        Reset();
    }

    void Reset()
    {
        m_lastCounter = 1;
        m_lastVertices = 0;
        m_lastLive = 0;
    }

    public void Dispose()
    {
        if (m_batch is null) return;
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*m_batch);
        NativeMemory.Free(m_batch);
        m_batch = null;
    }
}
