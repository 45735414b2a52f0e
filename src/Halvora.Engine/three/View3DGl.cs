using Raylib_cs;

namespace Halvora.Engine;

/// <summary>
/// Sends finished screen-space triangles to the window's current render pass with the depth test on.
/// Only the window backend calls this (inside its render-texture pass); nothing else may reach GL.
/// </summary>
internal static class View3DGl
{
    private const int Chunk = 1023; // triangles per batch check, well inside raylib's default batch

    public static void Submit(List<ScreenVertex> tris)
    {
        if (tris.Count < 3) return;
        // Whatever 2D is pending must be drawn without the depth test.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        for (int start = 0; start < tris.Count; start += Chunk * 3)
        {
            int end = Math.Min(tris.Count, start + Chunk * 3);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = start; i < end; i++)
            {
                var v = tris[i];
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                // The pass's orthographic projection keeps z in [-1, 0] with 0 nearest.
                Rlgl.Vertex3f(v.X, v.Y, -Math.Clamp(v.Depth, 0f, 1f));
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }
}
