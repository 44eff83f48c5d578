/*
 * Checks the path of blood paint from a moving blade to a body's textures without looking at
 * pixels. A BladeSweepPainter turns each move into two triangles and hands them to the registered
 * BloodPaintReceivers; a receiver queues them and once a frame sends them to its paintable through
 * the single TexturePainter. The tests read back the values last set on the painter's materials. A
 * PaintableMesh owns the textures, and its sub-meshes borrow them. The links between these
 * components are made during a frame, so the tests step the fixture after building objects and
 * before using them.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;
using Marrowsteel.Game.Tests.Combat;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Fighter;

[Collection(ProcessWideState.Name)]
public sealed class PaintTests
{
    /// <summary>A paintable with its own renderer, as a fighter's hip mesh has, and its receiver.</summary>
    private static (PaintableMesh Mesh, BloodPaintReceiver Receiver) Paintable(string name = "MeshHip")
    {
        var go = new GameObject(name);
        MeshRenderer.Attach(go, Primitives.Box(0.3f), Material.Lit(Color.White));
        var receiver = go.AddComponent<BloodPaintReceiver>();
        var mesh = go.AddComponent<PaintableMesh>();
        // Only this direction is set by hand; the receiver's own link back to the mesh appears
        // once a frame has run.
        mesh.bloodPaintReceiver = receiver;
        return (mesh, receiver);
    }

    /// <summary>
    /// Half the length of the edges' cross product: edges of 1 along x and y give 0.5, and three
    /// points on one line give 0.
    /// </summary>
    private static float Area(in BladePaintTriangle t) => Vector3.Cross(t.B - t.A, t.C - t.A).Length() * 0.5f;

    [Fact]
    public void TheSingleInstanceIsMadeOnceAndASecondPlacedOneDestroysItsOwnObject()
    {
        using var f = new FighterFixture();
        // The first read makes the painter and its object; later reads return the same one.
        var first = TexturePainter.instance;
        Assert.Same(first, TexturePainter.instance);
        Assert.Equal(typeof(TexturePainter).FullName, first.GameObject.Name);
        Assert.Single(EngineObject.FindObjectsOfType<TexturePainter>());
        Assert.True(TexturePainter.isInstanceAlive);

        // The later arrival loses, and its whole object is destroyed, not just the component.
        var second = new GameObject("Placed").AddComponent<TexturePainter>();
        f.Step(0.02);
        Assert.True(second.GameObject == null);
        Assert.True(first.GameObject != null);
        Assert.Same(first, TexturePainter.instance);
    }

    /// <summary>
    /// 1001 points are cut to 1000 with one message, exactly 1000 pass without one, and an empty
    /// list still sets the count to 0.
    /// </summary>
    [Theory]
    [InlineData(1001, 1000, true)]
    [InlineData(1000, 1000, false)]
    [InlineData(0, 0, false)]
    public void AListPaintsAtMostAThousandPointsAndSaysSoOnce(int points, int painted, bool logged)
    {
        using var f = new FighterFixture();
        var (mesh, _) = Paintable();
        f.Step(0.02);
        using var log = new LogRecorder();
        // Each point carries its index as x, so the last slot tells which were kept: with 1001
        // points slot 999 holds x = 999, and the one dropped is the last.
        var list = Enumerable.Range(0, points).Select(i => new Vector3(i, 0f, 0f)).ToList();
        var painter = TexturePainter.instance;
        painter.PaintList(mesh, list, 0.01f, 0.5f, 0.5f);
        Assert.Equal(logged ? 1 : 0, log.Lines.Count(l => l == TexturePainter.TooManyPointsMessage));
        Assert.Equal(painted, painter.PaintMaterial.GetFloat(TexturePainter.PainterPositionCountProperty));
        if (points > 0)
            Assert.Equal(new Vector4(painted - 1, 0f, 0f, 0f), painter.positions[painted - 1]);
    }

    [Fact]
    public void PaintingWithoutAColourPaintsRedIntoTheSupportAndMaskTextures()
    {
        using var f = new FighterFixture();
        var (mesh, _) = Paintable();
        f.Step(0.02);
        var painter = TexturePainter.instance;
        painter.PaintPoint(mesh, Vector3.One, 0.02f, 0.3f, 0.8f);
        var paint = painter.PaintMaterial;
        // No colour was passed, so opaque red is used.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), paint.GetColor(TexturePainter.PainterColorProperty));
        Assert.Same(mesh.SupportTexture, paint.GetTexture(TexturePainter.MainTexProperty));
        Assert.Equal(0f, paint.GetFloat(TexturePainter.PrepareUVProperty));
        Assert.Equal(0.02f, paint.GetFloat(TexturePainter.RadiusProperty));
        Assert.Same(mesh.UvIslandTexture, painter.IslandMaterial.GetTexture(TexturePainter.UVIslandsProperty));
        Assert.Equal(1f, painter.IslandMaterial.GetFloat(TexturePainter.OffsetUVProperty));
        // The command buffer is empty again after painting; leftovers would be run a second time
        // by the next call.
        Assert.Empty(painter.Commands.Commands);
        // An explicit colour replaces the red on the same material.
        painter.PaintPoint(mesh, Vector3.One, 0.02f, 0.3f, 0.8f, Color.Blue);
        Assert.Equal(Color.Blue, paint.GetColor(TexturePainter.PainterColorProperty));
    }

    [Fact]
    public void APaintableMeshMakesItsTexturesAndShowsTheMaskOnEveryPart()
    {
        using var f = new FighterFixture();
        var (mesh, receiver) = Paintable();
        var arm = new GameObject("MeshArm");
        var armMaterial = Material.Lit(Color.Green);
        MeshRenderer.Attach(arm, Primitives.Box(0.1f), armMaterial);
        var armReceiver = arm.AddComponent<BloodPaintReceiver>();
        var sub = arm.AddComponent<PaintableSubMesh>();
        // The arm needs links both ways: its owner supplies the textures, and the owner's list
        // names it as a part.
        sub.bloodPaintReceiver = armReceiver;
        sub.owner = mesh;
        mesh.subMeshes.Add(sub);
        f.Step(0.02);

        Assert.True(mesh.IsCreated);
        Assert.Equal((1024, RenderTextureFormat.RGBA8, false), (mesh.PaintTarget!.Width, mesh.PaintTarget.Format, mesh.PaintTarget.HasDepth));
        Assert.Equal(RenderTextureFormat.R8, mesh.UvIslandTexture!.Format);
        Assert.Same(mesh, receiver.paintable);
        Assert.Same(sub, armReceiver.paintable);
        Assert.Same(mesh.MaskTexture, sub.MaskTexture);
        Assert.Same(mesh.MaskTexture, mesh.PaintRenderer!.Material!.GetTexture(PaintableMesh.MaskTextureProperty));
        // Each part keeps its own colour under the shared mask.
        Assert.Same(armMaterial, arm.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(mesh.MaskTexture, armMaterial.GetTexture(PaintableMesh.MaskTextureProperty));

        // A material swapped in later gets the mask within the next frame, so setting it only once
        // at the start would not be enough.
        var other = Material.Lit(Color.Blue);
        arm.GetComponent<MeshRenderer>()!.Material = other;
        f.Step(0.02);
        Assert.Same(mesh.MaskTexture, other.GetTexture(PaintableMesh.MaskTextureProperty));
    }

    [Fact]
    public void AFrameQueuesAtMost332TrianglesAndPaintsThemInOnePass()
    {
        using var f = new FighterFixture();
        var (mesh, receiver) = Paintable();
        f.Step(0.02);
        var t = new BladePaintTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY);
        // The queue takes 332 triangles, 332 * 3 = 996 points, which stays under the painter's
        // limit of 1000. The 333rd is dropped whole, so no triangle is cut in half.
        for (var i = 0; i < 333; i++)
            receiver.AddTriangle(t);
        Assert.Equal(996, receiver.pointCount);
        // One frame sends the whole queue in a single call and empties it, hence a count of 996 on
        // the material and 0 on the receiver.
        f.Step(1.0 / FighterFixture.FrameRate);
        Assert.Equal(0, receiver.pointCount);
        var paint = TexturePainter.instance.PaintMaterial;
        Assert.Equal(996f, paint.GetFloat(TexturePainter.PainterPositionCountProperty));
        Assert.Equal(BloodPaintReceiver.BloodColor, paint.GetColor(TexturePainter.PainterColorProperty));
        Assert.Equal(0.01f, paint.GetFloat(TexturePainter.RadiusProperty));
    }

    [Fact]
    public void AReceiverWithoutAPaintablePaintsNothing()
    {
        using var f = new FighterFixture();
        var loose = new GameObject("MeshLoose").AddComponent<BloodPaintReceiver>();
        f.Step(0.02);
        loose.AddTriangle(new BladePaintTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY));
        f.Step(0.02);
        Assert.Equal(0, loose.pointCount);
        // The receiver never reached for the painter, and asking isInstanceAlive does not create
        // one, as reading instance would.
        Assert.False(TexturePainter.isInstanceAlive);
    }

    /// <summary>A sweep painter whose base and tip sit 0.8 apart along its up axis.</summary>
    private static BladeSweepPainter Sweeper(out Transform root)
    {
        // The root and the base both sit at the origin, so world positions in the tests can be
        // read straight off the local ones.
        root = new GameObject("Blade").Transform;
        var painter = root.GameObject.AddComponent<BladeSweepPainter>();
        painter.bladeBase = new GameObject("Base").Transform;
        painter.bladeBase.SetParent(root, false);
        painter.bladeTip = new GameObject("Tip").Transform;
        painter.bladeTip.SetParent(root, false);
        painter.bladeTip.LocalPosition = new Vector3(0f, 0.8f, 0f);
        return painter;
    }

    [Fact]
    public void AStillBladePaintsOnlyTrianglesWithoutArea()
    {
        using var f = new FighterFixture();
        var painter = Sweeper(out _);
        var (_, receiver) = Paintable();
        painter.AddBladePaintables([receiver]);
        f.Step(0.02);
        // With no movement the current and previous ends coincide, and the offsets run along the
        // blade itself. All corners then lie on one line, which leaves no area.
        var (a, b) = painter.Sweep();
        Assert.Equal(0f, Area(a), 5);
        Assert.Equal(0f, Area(b), 5);
    }

    [Fact]
    public void AMovingBladeSweepsAStripDrawnOutAlongEachEndsOwnAxis()
    {
        using var f = new FighterFixture();
        var painter = Sweeper(out var root);
        // A tip bent over: its up axis leans toward x.
        painter.bladeTip!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 4f);
        f.Step(0.02);
        root.Position = new Vector3(0f, 0f, 0.1f);
        // The four ends are set by hand, so Sweep works on a known move of 0.1 along z and not on
        // whatever the last frame stored.
        painter.currentBase = painter.bladeBase!.Position;
        painter.currentTip = painter.bladeTip.Position;
        painter.previousBase = Vector3.Zero;
        painter.previousTip = new Vector3(0f, 0.8f, 0f);
        var (first, second) = painter.Sweep();

        var baseUp = painter.bladeBase.Up;
        var tipUp = painter.bladeTip.Up;
        // Moving across the axes, the strip reaches offset back along each end's axis behind and forward ahead.
        Assert.Equal(new Vector3(0f, 0f, 0.1f) - 0.03f * baseUp, first.A);
        // The bent tip's up axis is about (0.707, 0.707, 0), so this corner lies near (-0.021,
        // 0.779, 0.1). Using the base's axis for both ends would give (0, 0.77, 0.1).
        Assert.Equal(new Vector3(0f, 0.8f, 0.1f) - 0.03f * tipUp, first.B);
        Assert.Equal(0.03f * baseUp, first.C);
        // The two triangles share the edge from the previous base to the current tip and so close
        // the strip without a gap.
        Assert.Equal(first.C, second.A);
        Assert.Equal(new Vector3(0f, 0.8f, 0f) + 0.03f * tipUp, second.B);
        Assert.Equal(first.B, second.C);
        // The strip is about 0.8 by 0.1, so each half has an area near 0.04.
        Assert.True(Area(first) > 0.03f && Area(second) > 0.03f);
    }

    [Fact]
    public void AReceiverListedByTwoPenetrationsGetsEveryTriangleTwice()
    {
        using var f = new FighterFixture();
        var painter = Sweeper(out var root);
        var (_, receiver) = Paintable();
        var list = new List<BloodPaintReceiver> { receiver };
        // Registrations are counted, not merged, and a null list is ignored.
        painter.AddBladePaintables(list);
        painter.AddBladePaintables(list);
        painter.AddBladePaintables(null);
        f.Step(1.0 / FighterFixture.FrameRate);
        root.Position = new Vector3(0.05f, 0f, 0f);
        f.Step(1.0 / FighterFixture.FrameRate);
        // Two triangles of three points each, queued once per registration: 2 * 3 * 2 = 12.
        Assert.Equal(12f, TexturePainter.instance.PaintMaterial.GetFloat(TexturePainter.PainterPositionCountProperty));
        // Removing takes out one entry per receiver in the list, so a part that is still pierced
        // by the other penetration goes on being painted.
        painter.RemoveBladePaintables(list);
        Assert.Single(painter.bladePaintables);
    }

    [Fact]
    public void ABladeInsideABodyPaintsThatPartUntilItLeaves()
    {
        using var f = new CombatFixture();
        var fighter = f.Spawn(Vector3.Zero);
        // The blade starts two metres away, so the only contacts are the ones reported by hand
        // below.
        var sword = new TestBlade(new Vector3(2f, 1f, 0f), Quaternion.Identity);
        var painter = CombatWiring.AddSweepPainter(sword.Root, sword.Root.Transform, sword.Penetration.Transform);
        f.Step(0.05);
        var chest = CombatFixture.Bone(fighter, "SPINE2");
        var receivers = chest.GetComponent<BodyPartCollisionReporter>()!.BladePaintables;
        Assert.Single(receivers);
        Assert.Equal("MeshChest", receivers[0].GameObject.Name);

        // The tip events are called directly. Entering a bone's collider passes the receivers held
        // by that bone's reporter to the sweep painter, and leaving takes them back.
        sword.Penetration.OnTipEnter(chest.GetComponent<Marrowsteel.Engine.Physics.Collider>()!);
        Assert.Same(receivers[0], Assert.Single(painter.bladePaintables));
        sword.Penetration.OnTipExit(chest.GetComponent<Marrowsteel.Engine.Physics.Collider>()!);
        Assert.Empty(painter.bladePaintables);
    }

    [Fact]
    public void TheRigGivesEveryBodyMeshButTheHandsAReceiverAndTheHipTheTextures()
    {
        using var f = new FighterFixture();
        var fighter = f.Spawn(Vector3.Zero);
        f.Step(0.02);
        var body = fighter.physicsBody!.Transform;
        var hip = FighterFixture.Find(body, "MeshHip").GameObject;
        var owner = hip.GetComponent<PaintableMesh>()!;
        Assert.Same(owner, fighter.GetComponent<RagdollRigBuilder>()!.paintableMesh);
        // Passing true includes inactive objects, so a switched-off mesh cannot escape the count.
        // The 14 receivers are the hip, which owns the textures, and its 13 sub-meshes.
        var receivers = body.GameObject.GetComponentsInChildren<BloodPaintReceiver>(true);
        Assert.Equal(14, receivers.Length);
        Assert.DoesNotContain(receivers, r => r.GameObject.Name.StartsWith("MeshHand", StringComparison.Ordinal));
        Assert.All(receivers, r => Assert.NotNull(r.paintable));
        Assert.Equal(13, owner.subMeshes.Count);
        Assert.All(owner.subMeshes, s => Assert.Same(owner, s.owner));
        // The animated body is never cut and carries no paint.
        Assert.Empty(fighter.Transform.Find("PlayerModelAnimation")!.GameObject.GetComponentsInChildren<BloodPaintReceiver>(true));
        // A blade finds receivers through the reporter on the bone it enters, so a mesh missing
        // from its parent bone's list would never be painted.
        foreach (var r in receivers)
            Assert.Contains(r, r.Transform.Parent!.GetComponent<BodyPartCollisionReporter>()!.BladePaintables);
    }
}
