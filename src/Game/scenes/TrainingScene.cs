using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Navigation;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match;

using static Marrowsteel.Game.Scenes.ArenaKit;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// "Training": a practice yard where the player's sword fighter stands alone against targets: orbs that
/// fly at the head, stick to the blade that downs them and drop off when shaken, and straw posts that
/// walk up and fall after three blows. A line at the top counts what is left.
/// </summary>
public static class TrainingScene
{
    public const string Name = "Training";
    public const float YardSize = 16f;
    public const int FlyingTargets = 5, GroundTargets = 2;

    private static readonly Color Grass = new(0.42f, 0.5f, 0.3f);
    private static readonly Color Orb = new(0.85f, 0.3f, 0.15f);
    private static readonly Color Straw = new(0.82f, 0.7f, 0.38f);
    private static readonly Color Timber = new(0.45f, 0.32f, 0.2f);

    public static void Build(Scene scene)
    {
        GameLayers.Apply();
        var camera = SceneStage.MainCamera(50f);
        camera.Transform.Position = new Vector3(0f, 5f, -9f);
        camera.Transform.LookAt(Vector3.Zero);
        SceneStage.SkyAndFog(new Color(0.42f, 0.6f, 0.85f), new Color(0.8f, 0.82f, 0.82f), 0.01f);
        var sun = SceneStage.Sun(1.15f, new Vector3(45f, -40f, 0f));
        sun.Shadows = LightShadows.Soft;

        var root = new GameObject("Yard");
        Floor(root, "Ground", new Vector2(YardSize, YardSize), 0f, Grainy("Grass", Grass, 0.12f, 7)).Layer = GameLayers.MapPart;
        var fence = Grainy("Fence", Timber, 0.2f, 3);
        for (var side = 0; side < 4; side++)
        {
            var yaw = side * 90f;
            var at = Vector3.Transform(new Vector3(0f, 0.5f, YardSize * 0.5f), Yaw(yaw));
            Solid(root, "Fence" + side, new Vector3(YardSize, 1f, 0.2f), at, yaw, fence).Layer = GameLayers.MapPart;
        }

        var walkable = new NavMeshBuildSettings
        {
            boundsMin = new Vector3(-YardSize * 0.5f, -1f, -YardSize * 0.5f),
            boundsMax = new Vector3(YardSize * 0.5f, 1f, YardSize * 0.5f),
        };
        var spawner = ArenaMatch.Stage([(Vector3.Zero, 0f)], walkable, [LocalPlayerSetup.Human(ArenaMatch.SwordAndShield)])!;
        // Before the targets, so the head is tagged when they look for it.
        var yard = new GameObject("TrainingYard").AddComponent<TrainingYard>();
        yard.spawner = spawner;

        var targets = new List<DamageableTarget>();
        for (var i = 0; i < FlyingTargets; i++)
            targets.Add(FlyingOrb(i, Ring(6f, -60f + 30f * i, 2.2f + 0.4f * (i % 2))));
        for (var i = 0; i < GroundTargets; i++)
            targets.Add(StrawPost(i, Ring(5f, 150f + 60f * i, 0f)));
        yard.targets.AddRange(targets);
    }

    private static FlyingTarget FlyingOrb(int index, Vector3 position)
    {
        var go = new GameObject("FlyingTarget" + index);
        go.Transform.Position = position;
        MeshRenderer.Attach(go, Primitives.Sphere(0.18f), Material.Lit(Orb));
        go.AddComponent<SphereCollider>().Radius = 0.18f;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 0.2f;
        body.UseGravity = false;
        body.Drag = 0.5f;
        body.AngularDrag = 1f;
        var target = go.AddComponent<FlyingTarget>();
        go.AddComponent<TargetBladeHits>();
        return target;
    }

    private static DamageableTarget StrawPost(int index, Vector3 foot)
    {
        var go = new GameObject("GroundTarget" + index);
        go.Transform.Position = foot + new Vector3(0f, 0.8f, 0f);
        MeshRenderer.Attach(go, Primitives.Capsule(0.25f, 1.6f), Material.Lit(Straw));
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.25f;
        capsule.Height = 1.6f;
        // Kinematic while it walks; dying turns its gravity on and the agent off, and it tips over.
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 3f;
        body.IsKinematic = true;
        body.UseGravity = false;
        go.AddComponent<NavMeshAgent>().Speed = 0.6f;
        var target = go.AddComponent<GroundTargetWalk>();
        go.AddComponent<TargetBladeHits>();
        return target;
    }
}

/// <summary>A ground target that walks up to the player and topples when its health is gone.</summary>
internal sealed class GroundTargetWalk : DamageableTarget
{
    protected override void OnTargetUpdate()
    {
        if (isActive && navAgent != null && target != null)
            navAgent.Destination = target.Position;
    }

    public override void Die()
    {
        base.Die();
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = false;
            body.AddTorque(Transform.Right * 8f, ForceMode.Impulse);
        }
    }
}

/// <summary>Marks the person's head as the targets' aim once the fighter stands, and counts the targets still standing.</summary>
internal sealed class TrainingYard : Component
{
    public LocalMatchSpawner? spawner;
    public readonly List<DamageableTarget> targets = new();
    private Text? line;
    private int shown = -1;

    protected override void Start()
    {
        // The targets aim a little above the neck bone, at the middle of the head.
        var fighter = spawner != null && spawner.spawnedPlayers.Count > 0 ? spawner.spawnedPlayers[0].fighter : null;
        var neck = fighter?.physicsBody != null ? GameUtils.FindChildByName(fighter.physicsBody.Transform, "NECK") : null;
        if (neck != null)
        {
            var head = new GameObject("PlayerHead") { Tag = DamageableTarget.TargetTag };
            head.Transform.SetParent(neck, false);
            head.Transform.LocalPosition = new Vector3(0f, 0.12f, 0f);
        }
        var root = new GameObject("TrainingCanvas");
        root.Transform.SetParent(Transform, false);
        ThemeWidgets.MakeCanvas(root, 5);
        var plate = ThemeWidgets.Panel("CountPlate", root.Transform);
        var rect = plate.RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(760, 40);
        rect.AnchoredPosition = new Vector2(0, -16);
        line = ThemeWidgets.Text("Count", plate.Transform, "", 20, TextAnchor.MiddleCenter);
        line.RectTransform.Stretch();
    }

    protected override void Update()
    {
        var left = 0;
        foreach (var target in targets)
            if (target != null && target.isActive)
                left++;
        if (left == shown || line == null)
            return;
        shown = left;
        line.Value = LocalizationHelper.LocalizedText("txt_training_hint", left);
    }
}
