using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Navigation;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Core;
using static Marrowsteel.Game.Scenes.ArenaKit;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// "box_Cliff1": an eight-sided platform of worn flagstones on top of a rock spire, high above a sea of
/// cloud at sunset. A knee-high parapet runs round the edge, broken in three places where a fighter can be
/// driven over (a fall is a death); a ruined arch and standing stones give cover, far peaks stand in the haze.
/// </summary>
public static class CliffArenaScene
{
    public const string Name = "box_Cliff1";

    /// <summary>Distance from the middle to the flat side of the platform.</summary>
    public const float Radius = 7.5f;

    /// <summary>The sides of the octagon whose parapet has fallen away.</summary>
    public static readonly int[] BrokenSides = [1, 4, 6];

    private static readonly Color Flagstone = new(0.62f, 0.58f, 0.55f);
    private static readonly Color Rock = new(0.4f, 0.34f, 0.33f);
    private static readonly Color Mortar = new(0.46f, 0.42f, 0.4f);
    private static readonly Color Moss = new(0.36f, 0.42f, 0.26f);
    private static readonly Color Cloud = new(0.96f, 0.74f, 0.66f);
    private static readonly Color Peak = new(0.42f, 0.34f, 0.45f);

    public static void Build(Scene scene)
    {
        GameLayers.Apply();
        var camera = SceneStage.MainCamera(50f, new Vector3(0f, 6f, -12f), Vector3.Zero);
        camera.FarClipPlane = 400f;
        // Sunset: a rose sky fading to a warm haze, the sun low behind the arch, violet shade.
        SceneStage.SkyAndFog(new Color(0.48f, 0.42f, 0.62f), new Color(0.94f, 0.68f, 0.58f), 0.0055f);
        RenderSettings.AmbientLight = new Color(0.36f, 0.3f, 0.4f);
        var sun = SceneStage.Sun(1.25f, new Vector3(18f, 200f, 0f));
        sun.Color = new Color(1f, 0.72f, 0.5f);

        BuildPlatform();
        ArenaMatch.Stage(
        [
            (new Vector3(0f, 0f, -ColosseumScene.FighterSpacing * 0.5f), 0f),
            (new Vector3(0f, 0f, ColosseumScene.FighterSpacing * 0.5f), 180f),
            (new Vector3(-2.6f, 0f, 1.2f), 110f),
            (new Vector3(2.6f, 0f, -1.2f), 290f),
        ], new NavMeshBuildSettings
        {
            boundsMin = new Vector3(-Radius - 0.5f, -0.5f, -Radius - 0.5f),
            boundsMax = new Vector3(Radius + 0.5f, 0.5f, Radius + 0.5f),
            layerMask = 1 << GameLayers.MapPart,
        });
    }

    private static void BuildPlatform()
    {
        var root = new GameObject("Cliff");
        var flag = Grainy("Flagstone", Flagstone, 0.08f, 21);
        var rock = Grainy("Rock", Rock, 0.16f, 23);
        var moss = Material.Lit(Moss);

        // The flagstones: rings of small slabs round a centre stone, each ring's joints offset from the last,
        // every slab lifted or sunk a little by wear.
        var stones = new Fighter.MeshKit();
        var random = new Random(5);
        const float Course = 0.8f, Joint = 0.05f;
        stones.Box(new Vector3(0.75f, 0.2f, 0.75f), new Vector3(0f, -0.1f, 0f), new Vector3(0f, 22.5f, 0f));
        for (var ring = 1; ring * Course < Radius; ring++)
        {
            var r = ring * Course;
            var count = (int)MathF.Round(2f * MathF.PI * r / 0.85f);
            for (var i = 0; i < count; i++)
            {
                var yaw = 360f * (i + 0.5f * (ring % 2)) / count;
                var width = 2f * MathF.PI * r / count - Joint;
                var lift = (float)random.NextDouble() * 0.02f;
                stones.Box(new Vector3(width, 0.2f, Course - Joint), Ring(r, yaw, -0.1f + lift), new Vector3(0f, yaw, 0f));
            }
        }
        Part(root, "Flagstones", stones.Build("Flagstones"), Vector3.Zero, 0f, flag);
        // The bed the stones are laid in shows in the joints between them.
        Part(root, "Mortar", Primitives.Cylinder(Radius / MathF.Cos(MathF.PI / 8f), 0.2f, 8), new Vector3(0f, -0.13f, 0f), 22.5f, Material.Lit(Mortar));
        // One flat collider under the stones; its edge follows the octagon.
        for (var side = 0; side < 8; side++)
            Collider(root, "PlatformFloor", new Vector3(2f * Radius * MathF.Tan(MathF.PI / 8f) + 0.05f, 1f, Radius), Ring(Radius * 0.5f, side * 45f, -0.5f), side * 45f);
        // The rim stones that close the octagon's edge.
        var rim = new Fighter.MeshKit();
        for (var side = 0; side < 8; side++)
            rim.Box(new Vector3(2f * Radius * MathF.Tan(MathF.PI / 8f) + 0.3f, 0.45f, 0.5f), Ring(Radius, side * 45f, -0.2f), new Vector3(0f, side * 45f, 0f));
        Part(root, "RimStones", rim.Build("RimStones"), Vector3.Zero, 0f, rock);

        // The parapet, missing on the broken sides; a few fallen blocks lie where it broke.
        var side0 = 2f * Radius * MathF.Tan(MathF.PI / 8f);
        for (var side = 0; side < 8; side++)
        {
            var yaw = side * 45f;
            if (Array.IndexOf(BrokenSides, side) >= 0)
            {
                Solid(root, "ParapetStub", new Vector3(0.7f, 0.5f, 0.4f), Ring(Radius - 0.05f, yaw, 0.25f) + Yaw(yaw).Rotate(new Vector3(side0 * 0.5f - 0.5f, 0f, 0f)), yaw, rock);
                Solid(root, "FallenBlock", new Vector3(0.6f, 0.35f, 0.45f), Ring(Radius - 1.1f, yaw + 6f, 0.17f), yaw + 27f, rock);
                continue;
            }
            Solid(root, "Parapet", new Vector3(side0 + 0.25f, 0.6f, 0.4f), Ring(Radius - 0.05f, yaw, 0.3f), yaw, rock);
            Part(root, "ParapetMoss", Primitives.Box(new Vector3(side0 * 0.4f, 0.04f, 0.42f)), Ring(Radius - 0.05f, yaw, 0.62f) + Yaw(yaw).Rotate(new Vector3(side0 * 0.2f, 0f, 0f)), yaw, moss);
        }

        // The spire under the platform, wider than the platform at first and falling away into the cloud.
        Part(root, "Spire", Primitives.Cylinder(Radius + 0.6f, 8f, 8), new Vector3(0f, -4.3f, 0f), 22.5f, rock);
        Part(root, "SpireLower", Primitives.Cylinder(Radius - 1.2f, 30f, 7), new Vector3(0.6f, -23f, -0.4f), 10f, rock);

        // A ruined arch at the back, and standing stones that give a little cover.
        Column(root, "ArchPillar", 0.42f, 3.6f, Ring(Radius - 1.4f, 165f, 0f), rock);
        Column(root, "ArchPillar", 0.42f, 2.3f, Ring(Radius - 1.4f, 195f, 0f), rock);
        Solid(root, "ArchLintel", new Vector3(2.4f, 0.5f, 0.8f), Ring(Radius - 1.4f, 172f, 3.85f) + new Vector3(0.5f, 0f, 0f), 180f - 8f, rock).Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.18f);
        Solid(root, "StandingStone", new Vector3(0.7f, 1.9f, 0.5f), Ring(4.8f, 70f, 0.95f), 70f, rock);
        Solid(root, "StandingStone", new Vector3(0.6f, 1.4f, 0.5f), Ring(4.6f, 290f, 0.7f), 300f, rock);

        // The sea of cloud far below, and peaks standing out of it in the haze.
        var cloud = Material.Unlit(Cloud);
        var sea = Part(root, "CloudSea", Primitives.Plane(900f, 900f, 4), new Vector3(0f, -26f, 0f), 0f, cloud);
        sea.GetComponent<MeshRenderer>()!.CastShadows = false;
        var peak = Material.Lit(Peak);
        float[] yaws = [20f, 65f, 140f, 205f, 250f, 320f];
        for (var i = 0; i < yaws.Length; i++)
        {
            var distance = 70f + i * 17f % 45f;
            var height = 40f + (i * 13f % 30f);
            var p = Part(root, "Peak", Primitives.Box(new Vector3(22f, height, 22f)), Ring(distance, yaws[i], -26f + height * 0.4f), yaws[i] + 30f, peak);
            p.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.62f);
            p.GetComponent<MeshRenderer>()!.CastShadows = false;
        }
    }
}
