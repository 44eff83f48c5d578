/*
 * Runs the blood effects through real rendering in a hidden window and judges them by pixels read
 * back. The first test draws a blade across a fighter's chest, uses UvAt to turn the world point
 * of the cut into a texture position, and lets Around look for paint near it. The second lets
 * drops fall on a plain floor and counts red screen pixels before and after the decals are
 * cleared. Both fix the frame time at 1/60 s, so a count of frames is also a span of simulated
 * time.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;
using Marrowsteel.Game.Tests.Smoke;
using Xunit;

namespace Marrowsteel.Game.Tests.Fighter;

/// <summary>Blood painted into a fighter's textures and stains on the floor, read back from a hidden window (needs a display such as xvfb).</summary>
[Collection(ProcessWideState.Name)]
public class PaintPixelTests
{
    /// <summary>The UV of the point of a renderer's mesh surface nearest to a world point.</summary>
    private static Vector2 UvAt(MeshRenderer renderer, Vector3 world)
    {
        var mesh = renderer.Mesh!;
        var m = renderer.Transform.LocalToWorldMatrix;
        var tris = mesh.GetTriangles(0);
        var best = float.MaxValue;
        var uv = Vector2.Zero;
        for (var i = 0; i < tris.Length; i += 3)
        {
            var a = Vector3.Transform(mesh.Vertices[tris[i]], m);
            var b = Vector3.Transform(mesh.Vertices[tris[i + 1]], m);
            var c = Vector3.Transform(mesh.Vertices[tris[i + 2]], m);
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // Drops the point straight onto the triangle's plane, so the distance compared below
            // is the one along the normal.
            var p = world - Vector3.Dot(world - a, n) * n;
            // Barycentric weights of the point on the triangle's plane; outside points are skipped.
            var v0 = b - a;
            var v1 = c - a;
            var v2 = p - a;
            float d00 = Vector3.Dot(v0, v0), d01 = Vector3.Dot(v0, v1), d11 = Vector3.Dot(v1, v1);
            float d20 = Vector3.Dot(v2, v0), d21 = Vector3.Dot(v2, v1);
            // This is the squared length of the edges' cross product, and it is near zero for a
            // collapsed triangle. It depends only on the edges, so the check still works when such
            // a triangle's normal is NaN.
            var den = d00 * d11 - d01 * d01;
            if (den < 1e-12f)
                continue;
            // With edges (1,0) and (0,1) and a point at (0.25, 0.5) from corner a, den is 1, v is
            // 0.25, w is 0.5 and u is 0.25.
            var v = (d11 * d20 - d01 * d21) / den;
            var w = (d00 * d21 - d01 * d20) / den;
            var u = 1f - v - w;
            // The small slack keeps a point on an edge shared by two triangles from being rejected
            // by both through rounding.
            if (u < -1e-3f || v < -1e-3f || w < -1e-3f)
                continue;
            var dist = Vector3.Distance(world, p);
            if (dist >= best)
                continue;
            best = dist;
            uv = mesh.UV[tris[i]] * u + mesh.UV[tris[i + 1]] * v + mesh.UV[tris[i + 2]] * w;
        }
        // Stays at zero when the point projects into none of the triangles, so callers must pick a
        // point that lies over the surface.
        return uv;
    }

    /// <summary>The reddest texel within a few texels of a UV: (red, green, alpha).</summary>
    private static (int R, int G, int A) Around(Bitmap img, Vector2 uv, int reach = 3)
    {
        int cx = (int)(uv.X * img.Width), cy = (int)(uv.Y * img.Height);
        // The texel with the highest alpha wins and its red and green come along with it; with no
        // paint in reach the result is all zeros.
        var best = (0, 0, 0);
        // A reach of 3 gives a window of 7 by 7 texels, cut off at the image borders.
        for (var y = Math.Max(0, cy - reach); y <= Math.Min(img.Height - 1, cy + reach); y++)
            for (var x = Math.Max(0, cx - reach); x <= Math.Min(img.Width - 1, cx + reach); x++)
            {
                var i = (y * img.Width + x) * 4;
                if (img.Pixels[i + 3] > best.Item3)
                    best = (img.Pixels[i], img.Pixels[i + 1], img.Pixels[i + 3]);
            }
        return best;
    }

    [DisplayFact]
    public void ABladeDrawnAcrossTheChestPaintsBloodIntoTheSkinWhereItCut()
    {
        using var host = new WindowedHost(320, 240, hidden: true) { FixedFrameTime = 1f / 60f };
        FighterStage.Floor();
        var fighter = FighterStage.Spawn(Vector3.Zero);
        host.Frame();
        var chest = FighterFixture.Find(fighter.physicsBody!.Transform, "MeshChest").GetComponent<MeshRenderer>()!;
        var receiver = chest.GetComponent<BloodPaintReceiver>()!;
        // The chest is a sub-mesh, yet the paint read through it also covers the head's cell,
        // which is why one texture serves both checks below.
        var owner = (PaintableSubMesh)receiver.paintable!;
        var front = chest.Transform.TransformPoint(new Vector3(0f, 0.11f, 0.1f));

        // A blade pointing into the chest from the front, drawn 6 cm sideways over a few steps.
        var item = new GameObject("Blade");
        var baseT = new GameObject("Base").Transform;
        baseT.SetParent(item.Transform, false);
        baseT.LocalPosition = new Vector3(0f, 0f, 0.25f);
        var tipT = new GameObject("Tip").Transform;
        tipT.SetParent(item.Transform, false);
        tipT.LocalPosition = new Vector3(0f, 0f, -0.06f);
        // Starts 3 cm to one side; six moves of 1 cm pass the checked point at the third and end 3
        // cm beyond it.
        item.Transform.Position = front - new Vector3(0.03f, 0f, 0f);
        var painter = CombatWiring.AddSweepPainter(item, baseT, tipT);
        // Registers the chest's receivers by hand, so no collider has to report a penetration.
        painter.AddBladePaintables(receiver.Transform.Parent!.GetComponent<BodyPartCollisionReporter>()!.BladePaintables);
        // A frame at rest comes before the first move, so the sweep starts from this pose.
        host.Frame();
        for (var i = 0; i < 6; i++)
        {
            item.Transform.Position += new Vector3(0.01f, 0f, 0f);
            host.Frame();
        }
        var hit = front;
        var uv = UvAt(chest, hit);
        var paint = Graphics.ReadPixels(owner.PaintTarget!);
        var mask = Graphics.ReadPixels(owner.MaskTexture!);
        var (r, g, a) = Around(paint, uv);
        Assert.True(a > 60 && r > 40 && r > g * 3, "painted at the cut (uv " + uv + "): r " + r + " g " + g + " a " + a);
        Assert.True(Around(mask, uv).A > 60, "the mask shows it");
        // Far from the blade, on the head's cell, nothing.
        var head = FighterFixture.Find(fighter.physicsBody!.Transform, "MeshHead").GetComponent<MeshRenderer>()!;
        Assert.Equal(0, Around(paint, UvAt(head, head.Transform.Position + new Vector3(0f, 0.3f, 0f))).A);
    }

    [DisplayFact]
    public void BloodFallingOnTheFloorLeavesStainsAfterTheDropsAreGone()
    {
        using var host = new WindowedHost(320, 240, hidden: true) { FixedFrameTime = 1f / 60f };
        var cam = new GameObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.BackgroundColor = Color.Black;
        // The slight offset in z keeps the view from being exactly parallel to the up axis, where
        // a look-at rotation is undefined.
        cam.Transform.Position = new Vector3(0f, 2.5f, 0.01f);
        cam.Transform.LookAt(Vector3.Zero);
        new GameObject("Sun").AddComponent<Light>().Transform.Forward = new Vector3(0.2f, -1f, 0.1f);
        FighterStage.Floor();
        var ground = new GameObject("Ground");
        MeshRenderer.Attach(ground, Primitives.Box(1f), Material.Unlit(new Color(0.85f, 0.85f, 0.85f)));
        ground.Transform.LocalScale = new Vector3(6f, 0.01f, 6f);
        // The box is 0.01 thick, so lowering it by half of that puts its top at y = 0.
        ground.Transform.Position = new Vector3(0f, -0.005f, 0f);
        var decals = BloodDecalRenderer.CreateInScene();
        var source = new GameObject("Cut");
        source.Transform.Position = new Vector3(0f, 1f, 0f);
        var blood = CombatEffects.CreateBlood(source.Transform, vessel: false);
        blood.SetActive(true);
        blood.GetComponent<ParticleSystem>()!.Play();

        // Counts pixels whose red is above 60 and more than twice both other channels: (120, 50,
        // 50) counts, while the grey ground and black background never do.
        static int Red(Bitmap img)
        {
            var n = 0;
            for (var i = 0; i < img.Pixels.Length; i += 4)
                if (img.Pixels[i] > 60 && img.Pixels[i] > img.Pixels[i + 1] * 2 && img.Pixels[i] > img.Pixels[i + 2] * 2)
                    n++;
            return n;
        }

        host.Frame();
        Assert.Equal(0, decals.writeIndex);
        for (var i = 0; i < 120; i++)
            host.Frame();
        // The drops must be gone before the capture, or flying blood would be counted as stains.
        Assert.Equal(0, blood.GetComponent<ParticleSystem>()!.ParticleCount);
        Assert.True(decals.writeIndex >= 10, "stains: " + decals.writeIndex);
        var stained = Red(host.CaptureScreen());
        Assert.True(stained > 100, "red pixels on the floor: " + stained);
        // Clearing takes the count back to zero, which proves that the red came from the decals.
        decals.ClearDecals();
        host.Frame();
        Assert.Equal(0, Red(host.CaptureScreen()));
    }
}
