using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game.Editor;

namespace Marrowsteel.Bench.Editor;

/// <summary>
/// One update of a dragged hand handle in the move editor: the pointer moves, the handle follows it in the view
/// plane, the arm is solved again, its three keyframes become pending and the preview's animation body is posed
/// at the current time with them. The pointer swings between two points a few centimetres apart.
/// </summary>
[MemoryDiagnoser]
public class HandleDragBenchmark
{
    private HeadlessHost host = null!;
    private MoveEditor editor = null!;
    private EditorTwoBoneIKJointHandle hand = null!;
    private Vector2 near, far;
    private bool swing;
    private string dataDir = null!;

    [GlobalSetup]
    public void Setup()
    {
        Marrowsteel.Engine.Platform.Log.WriteToConsole = false;
        dataDir = Directory.CreateTempSubdirectory("marrowsteel-bench-").FullName;
        Environment.SetEnvironmentVariable(Marrowsteel.Engine.Platform.DataFolder.EnvironmentVariable, dataDir);
        host = new HeadlessHost();
        editor = EditorSession.Open(() => host.StepFrames(1));
        editor.timeSlider!.Value = editor.selectedMove!.duration * 0.5f;
        host.StepFrames(2);
        hand = EditorSession.RightHand(editor);
        var camera = editor.animationCamera!;
        var start = hand.handle!.Position;
        near = Screen(camera, start + new Vector3(0f, 0.05f, 0f));
        far = Screen(camera, start + new Vector3(0.04f, 0.12f, 0f));
        editor.BeginDrag(hand, hand.handle);
    }

    private static Vector2 Screen(Marrowsteel.Engine.Rendering.Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(dataDir, true);
    }

    [Benchmark]
    public int DragUpdate()
    {
        swing = !swing;
        editor.DragTo(swing ? near : far);
        editor.ApplyHandlesAndPose();
        return editor.pendingKeyframes.Count;
    }
}
