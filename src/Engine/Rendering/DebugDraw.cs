using System.Numerics;

namespace Marrowsteel.Engine.Rendering;

/// <summary>Lines and rays drawn by every camera for one frame or a given time (unscaled seconds).</summary>
public static class DebugDraw
{
    public static void Line(Vector3 from, Vector3 to, Color color, float duration = 0f, bool depthTest = true)
    {
        RenderWorld.Current.Lines.Add(new DebugLine
        {
            A = from,
            B = to,
            Color = color,
            Until = duration > 0f ? Time.UnscaledTimeAsDouble + duration : double.NegativeInfinity,
            DepthTest = depthTest,
        });
    }

    public static void Ray(Vector3 origin, Vector3 direction, Color color, float duration = 0f, bool depthTest = true) =>
        Line(origin, origin + direction, color, duration, depthTest);

    /// <summary>Lines currently kept (for tests and tools).</summary>
    public static int LineCount => RenderWorld.Current.Lines.Count;

    /// <summary>Drops lines whose time is up; one-frame lines go after the frame that drew them.</summary>
    internal static void Prune(RenderWorld world)
    {
        var now = Time.UnscaledTimeAsDouble;
        var lines = world.Lines;
        var w = 0;
        for (var r = 0; r < lines.Count; r++)
            if (lines[r].Until >= now)
                lines[w++] = lines[r];
        lines.RemoveRange(w, lines.Count - w);
    }

    internal static void Render(RenderWorld world)
    {
        foreach (var l in world.Lines)
        {
            if (!l.DepthTest)
                continue;
            Raylib_cs.Raylib.DrawLine3D(l.A, l.B, l.Color.ToRaylib());
        }
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.DisableDepthTest();
        foreach (var l in world.Lines)
            if (!l.DepthTest)
                Raylib_cs.Raylib.DrawLine3D(l.A, l.B, l.Color.ToRaylib());
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.EnableDepthTest();
    }
}
