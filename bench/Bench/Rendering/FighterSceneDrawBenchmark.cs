/*
 * Builds a fixed scene in code and times how long the host takes to draw it. Setup opens the
 * window, fills the world with a camera, light, floor, body parts and decals, then runs a few
 * frames so first-use work falls outside the measurement. Each benchmark call then advances that
 * same host by one frame, during which DecalDrawer submits its instances again. BenchmarkDotNet
 * repeats setup and cleanup for both values of Shadows.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Bench.Rendering;

/// <summary>
/// One drawn frame of four fighters' worth of meshes (64 lit parts) plus 15,000 instanced blood decals,
/// in a hidden 1280x720 window. Needs a display (run under xvfb-run); here GL is software, so the figure
/// is a report, not a target.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class FighterSceneDrawBenchmark
{
    private WindowedHost host = null!;

    [Params(false, true)]
    public bool Shadows { get; set; }

    /// <summary>
    /// Setup must fill all three fields before the first frame, because Update reads them
    /// unchecked.
    /// </summary>
    private sealed class DecalDrawer : Component
    {
        public Mesh Mesh = null!;
        public Material Material = null!;
        public Matrix4x4[] Matrices = null!;

        protected override void Update() => Graphics.DrawMeshInstanced(Mesh, 0, Material, Matrices, Matrices.Length);
    }

    [GlobalSetup]
    public void Setup()
    {
        Marrowsteel.Engine.Platform.Log.WriteToConsole = false;
        if (!WindowedHost.DisplayAvailable)
            throw new InvalidOperationException("This benchmark draws: run it under xvfb-run");
        host = new WindowedHost(1280, 720, hidden: true) { TargetFps = 0 };
        QualitySettings.Shadows = Shadows ? ShadowQuality.All : ShadowQuality.Disable;

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 4f, -9f);
        cam.Transform.LookAt(new Vector3(0f, 1f, 0f));
        new GameObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        MeshRenderer.Attach(new GameObject("Floor"), Primitives.Plane(20f, 20f), Material.Lit(new Color(0.5f, 0.45f, 0.4f)));

        var limb = Primitives.Capsule(0.08f, 0.45f);
        var torso = Primitives.Box(new Vector3(0.35f, 0.3f, 0.2f));
        for (var f = 0; f < 4; f++)
        {
            // One material serves all 16 parts of a fighter; red rises and blue falls with f, so
            // fighter 3 gets (0.75, 0.4, 0.3).
            var mat = Material.Lit(new Color(0.3f + 0.15f * f, 0.4f, 0.6f - 0.1f * f));
            var root = new GameObject("Fighter" + f);
            root.Transform.Position = new Vector3(-3f + 2f * f, 0f, 0f);
            for (var p = 0; p < 16; p++)
            {
                var part = new GameObject("Part" + p);
                part.Transform.SetParent(root.Transform, false);
                // Integer division puts the parts in four rows of four: part 6 is in column 2, row
                // 1, at (0.1, 0.7, 0), turned 120 degrees.
                part.Transform.LocalPosition = new Vector3((p % 4 - 1.5f) * 0.2f, 0.3f + p / 4 * 0.4f, 0f);
                part.Transform.LocalEulerAngles = new Vector3(0f, 0f, p * 20f);
                MeshRenderer.Attach(part, p % 3 == 0 ? torso : limb, mat);
            }
        }

        // The fixed seed gives both Shadows cases the same decal layout, so their figures stay
        // comparable.
        var rng = new Random(1);
        var decals = new Matrix4x4[Graphics.MaxInstances];
        for (var i = 0; i < decals.Length; i++)
        {
            var s = 0.05f + 0.05f * rng.NextSingle();
            // Scale comes first so that it does not shrink the offset; x and z fall between -6 and
            // 6, and the 0.002 height lifts the decals just off y = 0.
            decals[i] = Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(rng.NextSingle() * 12f - 6f, 0.002f, rng.NextSingle() * 12f - 6f);
        }
        var drawer = new GameObject("Decals").AddComponent<DecalDrawer>();
        drawer.Mesh = Primitives.Plane(1f, 1f);
        drawer.Material = Material.Lit(new Color(0.45f, 0.02f, 0.02f));
        drawer.Matrices = decals;
        for (var i = 0; i < 10; i++)
            host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void DrawFrame() => host.Frame();
}
