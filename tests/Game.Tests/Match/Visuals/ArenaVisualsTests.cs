/*
 * Builds small scenes in code and reads back what the visual components did to materials,
 * transforms, physics bodies and queued render passes. In the first class each test opens a
 * headless host before it creates objects, then either steps that host or reads results straight
 * after activation. Where a component needs its fields at start-up, its object is kept inactive
 * until they are filled in, and switching it on is what triggers the work. The second class writes
 * a stored setting, so it joins the process-wide collection and does not run in parallel with the
 * other classes there.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match.Visuals;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Matches.Visuals;

public class ArenaVisualsTests
{
    /// <summary>
    /// Four distinct colours, none of them the white the shared materials start with, so a colour
    /// read back shows both whether a copy happened and which variant it came from.
    /// </summary>
    private static readonly Color[] Variants = [new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f), new(1f, 1f, 0f)];

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(4)] // no such variant: the materials stay as they are
    [InlineData(-1)]
    public void TheChosenVariantIsCopiedIntoTheSharedMaterials(int index)
    {
        using var host = new HeadlessHost();
        // One texture per variant index, used by the A and the B variant alike, so the
        // expectations for both shared materials can index the same array.
        var textures = Enumerable.Range(0, 4).Select(i => new Texture2D(1, 1) { Name = "Sand" + i }).ToArray();
        // Puts the same texture into every map name of the chosen set. The asserts can therefore
        // sample one map from each side, "_BumpMap" for A and the main texture for B.
        Material Variant(int i, bool a)
        {
            var m = Material.Lit(Variants[i]);
            foreach (var map in a ? ChangeMap.MapsA : ChangeMap.MapsB)
                m.SetTexture(map, textures[i]);
            return m;
        }
        var map = new GameObject("Arena").AddComponent<ChangeMap>();
        map.index = index;
        map.mapMaterialA = Material.Lit(Color.White);
        map.mapMaterialB = Material.Lit(Color.White);
        (map.mapMaterialA0, map.mapMaterialA1, map.mapMaterialA2, map.mapMaterialA3) = (Variant(0, true), Variant(1, true), Variant(2, true), Variant(3, true));
        (map.mapMaterialB0, map.mapMaterialB1, map.mapMaterialB2, map.mapMaterialB3) = (Variant(0, false), Variant(1, false), Variant(2, false), Variant(3, false));
        // The fields are filled after AddComponent, so the copy has to happen no earlier than this
        // frame to see them.
        host.StepFrames(1);
        // Index 3 expects the yellow variant and "Sand3". For 4 and -1 this is false, which also
        // keeps the expectations below from indexing outside the arrays.
        var chosen = index is >= 0 and < 4;
        Assert.Equal(chosen ? Variants[index] : Color.White, map.mapMaterialA.Color);
        Assert.Equal(chosen ? textures[index] : null, map.mapMaterialA.GetTexture("_BumpMap"));
        Assert.Equal(chosen ? textures[index] : null, map.mapMaterialB.MainTexture);
        // The B material's colour is its own: only its maps change.
        Assert.Equal(Color.White, map.mapMaterialB.Color);
    }

    [Fact]
    public void TheSeeThroughFighterShowsCopiesOfTheEnabledPartsWhichOnlyThrowShadows()
    {
        using var host = new HeadlessHost();
        using var log = new LogRecorder(LogType.Log);
        var fighterObject = new GameObject("Fighter");
        var fighter = fighterObject.AddComponent<PlayerCharacter>();
        fighter.physicsBody = new GameObject("Body");
        fighter.physicsBody.Transform.SetParent(fighterObject.Transform, false);
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(fighter.physicsBody.Transform, false);
        // The position and the uneven scale differ from the defaults, so a copy left at its
        // initial transform would fail the comparison below.
        arm.Transform.Position = new Vector3(0.3f, 1.4f, 0f);
        arm.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        var armRenderer = MeshRenderer.Attach(arm, Primitives.Capsule(0.05f, 0.3f), Material.Lit(Color.White));
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(fighter.physicsBody.Transform, false);
        // A disabled renderer must not be copied; a copy of it would make Assert.Single below find
        // two.
        MeshRenderer.Attach(hidden, Primitives.Box(0.1f), Material.Lit(Color.White)).Enabled = false;

        // Added to an active object with no fighter or template set: it must make no copies, and
        // the two log lines are expected as soon as AddComponent returns, since no frame is
        // stepped.
        var lone = new GameObject("Lone").AddComponent<TransparentPlayer>();
        Assert.Empty(lone.copies);
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("Handle animation", StringComparison.Ordinal)));

        var holder = new GameObject("SeeThrough");
        // Inactive while the fields are set, so the start-up work runs at SetActive(true) with
        // fighter and template in place, not with empty fields as for the lone component above.
        holder.SetActive(false);
        var seeThrough = holder.AddComponent<TransparentPlayer>();
        seeThrough.fighter = fighter;
        seeThrough.transparentPrefab = TransparentPlayer.DefaultTemplate;
        holder.SetActive(true);
        var copy = Assert.Single(seeThrough.copies);
        Assert.True(armRenderer.ShadowsOnly);
        Assert.Equal(GameLayers.SeeThrough, copy.Layer);
        // The copy hangs beside the arm, not under it, so position and local scale can be compared
        // directly.
        Assert.Same(arm.Transform.Parent, copy.Transform.Parent);
        Assert.Equal((arm.Transform.Position, arm.Transform.LocalScale), (copy.Transform.Position, copy.Transform.LocalScale));
        Assert.Same(arm.GetComponent<MeshFilter>()!.Mesh, copy.GetComponent<MeshFilter>()!.Mesh);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void TheSpinningPropTurnsOneWayOrTheOther(bool reversed, float sign)
    {
        using var host = new HeadlessHost();
        var prop = new GameObject("Wheel");
        prop.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = prop.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var spin = prop.AddComponent<AddTorque>();
        spin.direction = reversed;
        (spin.speedx, spin.speedz) = (0, 0);
        spin.speedy = 5;
        host.Step(0.3);
        // Multiplying by the sign lets one assert cover both rows: reversed, Y has to be below
        // -0.1 to pass.
        Assert.True(body.AngularVelocity.Y * sign > 0.1f, body.AngularVelocity.ToString());
        Assert.Equal(0f, body.AngularVelocity.X, 3);
    }

    [Fact]
    public void TheEmptyRenderStepIsQueuedEveryFrameAfterTheOpaqueGeometry()
    {
        using var host = new HeadlessHost();
        var feature = new GameObject("Renderer").AddComponent<EmptyRenderFeature>();
        // Two frames run, yet the queue must hold the pass once, so entries may not pile up from
        // frame to frame.
        host.StepFrames(2);
        Assert.Equal([feature.pass], RenderPasses.Queued);
        Assert.Equal((RenderPassEvent.AfterOpaque, true), (feature.pass.Event, feature.pass.RequiresNormals));
    }
}

[Collection(ProcessWideState.Name)]
public class AlternativeShadersTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData("0", false)]
    [InlineData("1", true)]
    public void TheSettingSwapsThePlainerMaterialsIn(string? setting, bool swapped)
    {
        using var f = new SettingsFixture();
        // With null the key is not written, which covers a player who has never touched the
        // setting.
        if (setting != null)
            StoredSettings.SetString(GameSettings.AlternativeShadersKey, setting);
        var original = Material.Lit(Color.White);
        var plain = Material.Unlit(Color.Gray);
        var second = Material.Unlit(Color.Red);
        var root = new GameObject("Machine");
        root.SetActive(false);
        // The names choose the expected result when swapped: "Frame" gets the plain material,
        // "BigBall" and "Motor_L" the second one, and "Lamp" the material of its explicit swap.
        var parts = new[] { "Frame", "BigBall", "Motor_L", "Lamp" }.Select(name =>
        {
            var part = new GameObject(name);
            part.Transform.SetParent(root.Transform, false);
            return MeshRenderer.Attach(part, Primitives.Box(0.2f), original);
        }).ToArray();
        var byName = root.AddComponent<AlternativeShadersByName>();
        (byName.material, byName.secondMaterial) = (plain, second);
        var lamp = new GameObject("Switches");
        lamp.SetActive(false);
        var switches = lamp.AddComponent<AlternativeShadersSwitch>();
        var glow = Material.Unlit(Color.Yellow);
        switches.swaps.Add(new MaterialSwap { target = parts[3].GameObject, alternativeMaterial = glow });
        // The lamp lies under root and is also the target of the switch. Root is activated first
        // and the switch last, and the lamp must end up with the glow material.
        root.SetActive(true);
        lamp.SetActive(true);
        Assert.Equal(swapped ? [plain, second, second, glow] : [original, original, original, original], parts.Select(p => p.Material));
    }
}
