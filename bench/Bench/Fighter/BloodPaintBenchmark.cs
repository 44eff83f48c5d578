using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;

namespace Marrowsteel.Bench.Fighter;

/// <summary>
/// Blood in a hidden 1280x720 window (run under xvfb-run; GL is software here, so the figures are a
/// report, not a target). <see cref="DrawFrame"/>: one drawn frame of two fighters whose skins show their
/// paint masks, over a floor with the decal ring full (15,000 stains at blood quality 4), empty, or without it, time
/// stopped so every frame draws the same. <see cref="PaintPass"/>: one paint pass of 1000 positions into a
/// fighter's chest, the positions the strips of a blade drawn through it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class BloodPaintBenchmark
{
    private WindowedHost host = null!;
    private string dataDir = null!;
    private TexturePainter painter = null!;
    private IPaintable chest = null!;
    private readonly Vector4[] strips = new Vector4[TexturePainter.MaxPositions];

    /// <summary>Stains shown: -1 leaves the decal renderer out; 0 draws its ring of 15,000 slots all hidden.</summary>
    [Params(-1, 0, 15000)]
    public int Decals { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        if (!WindowedHost.DisplayAvailable)
            throw new InvalidOperationException("This benchmark draws: run it under xvfb-run");
        dataDir = Directory.CreateTempSubdirectory("marrowsteel-bench-").FullName;
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, dataDir);
        host = new WindowedHost(1280, 720, hidden: true) { TargetFps = 0 };
        StoredSettings.SetInt(GameSettings.BloodQualityKey, 4);

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(3.5f, 2.2f, -2.5f);
        cam.Transform.LookAt(new Vector3(0f, 0.8f, 0.7f));
        new GameObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        var floor = new GameObject("Floor");
        MeshRenderer.Attach(floor, Primitives.Plane(40f, 40f), Material.Lit(new Color(0.72f, 0.63f, 0.47f)));
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 1f, 40f);
        box.Center = new Vector3(0f, -0.5f, 0f);

        var decals = Decals >= 0 ? BloodDecalRenderer.CreateInScene() : null;
        var fighters = new[]
        {
            FighterTemplate.Prefab.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<PlayerCharacter>()!,
            FighterTemplate.Prefab.Instantiate(new Vector3(0f, 0f, 1.4f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)).GetComponent<PlayerCharacter>()!,
        };
        foreach (var f in fighters)
            f.HideTargetBody();
        host.Frame();
        var random = new Random(7);
        for (var i = 0; i < Decals; i++)
            decals!.AddDecal(new Vector3(random.NextSingle() * 8f - 4f, 0f, random.NextSingle() * 8f - 3.3f), new Vector3(90f, 0f, 0f), 0f);

        painter = TexturePainter.instance;
        var chestObject = Marrowsteel.Game.Core.GameUtils.FindChildByName(fighters[1].physicsBody!.Transform, "MeshChest")!;
        chest = chestObject.GetComponent<BloodPaintReceiver>()!.paintable!;
        // A blade drawn 20 cm across the chest's front in 333 steps: two triangles of its strip each.
        var front = chestObject.TransformPoint(new Vector3(0f, 0.11f, 0.1f));
        for (var i = 0; i + 2 < strips.Length; i += 3)
        {
            var x = -0.1f + 0.2f * i / strips.Length;
            strips[i] = new Vector4(front + new Vector3(x, 0f, -0.25f), 0f);
            strips[i + 1] = new Vector4(front + new Vector3(x, 0f, 0.06f), 0f);
            strips[i + 2] = new Vector4(front + new Vector3(x + 0.002f, 0f, -0.25f), 0f);
        }
        strips[^1] = new Vector4(front, 0f);
        painter.PaintPositions(chest, strips, strips.Length, 0.01f, 0.5f, 0.5f, BloodPaintReceiver.BloodColor);
        for (var i = 0; i < 30; i++)
            host.Frame();
        Time.TimeScale = 0f;
        for (var i = 0; i < 5; i++)
            host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, null);
        Directory.Delete(dataDir, recursive: true);
    }

    [Benchmark]
    public void DrawFrame() => host.Frame();

    /// <summary>The pass, waited for on the GPU so its whole cost is counted here.</summary>
    [Benchmark]
    public void PaintPass()
    {
        painter.PaintPositions(chest, strips, strips.Length, 0.01f, 0.5f, 0.5f, BloodPaintReceiver.BloodColor);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        glFinish();
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glFinish();
}
