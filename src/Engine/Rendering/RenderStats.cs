namespace Marrowsteel.Engine.Rendering;

/// <summary>
/// What the last drawn frame cost the GPU in calls: mesh draws into the shadow map, mesh and instanced
/// draws by the cameras, the triangles those draws handed over, and the renderers the cameras' view
/// frustums left out. Counted as the frame renders; a headless frame counts nothing.
/// </summary>
public static class RenderStats
{
    private static int shadowDraws, cameraDraws, culled, shadowTriangles, cameraTriangles;

    /// <summary>Mesh draws of the last frame, shadow map and cameras together.</summary>
    public static int DrawCalls { get; private set; }

    /// <summary>Mesh draws into the shadow map in the last frame.</summary>
    public static int ShadowDrawCalls { get; private set; }

    /// <summary>Triangles the last frame's mesh draws handed to the rasterizer, shadow map and cameras together (instances each counted).</summary>
    public static int Triangles { get; private set; }

    /// <summary>Triangles drawn into the shadow map in the last frame.</summary>
    public static int ShadowTriangles { get; private set; }

    /// <summary>Renderers skipped in the last frame because no camera saw them (counted per camera).</summary>
    public static int CulledRenderers { get; private set; }

    internal static void BeginFrame()
    {
        shadowDraws = cameraDraws = culled = shadowTriangles = cameraTriangles = 0;
    }

    internal static void EndFrame()
    {
        ShadowDrawCalls = shadowDraws;
        DrawCalls = shadowDraws + cameraDraws;
        CulledRenderers = culled;
        ShadowTriangles = shadowTriangles;
        Triangles = shadowTriangles + cameraTriangles;
    }

    internal static void ShadowDraw(int triangles)
    {
        shadowDraws++;
        shadowTriangles += triangles;
    }

    internal static void CameraDraw(int triangles)
    {
        cameraDraws++;
        cameraTriangles += triangles;
    }

    internal static void Culled() => culled++;
}
