using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Navigation;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using static Marrowsteel.Game.Scenes.ArenaKit;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// "box_Pit1": a square fighting pit sunk into the ground at night. Packed earth inside walls of dark
/// blocks taller than a man, a timber palisade with stakes along the rim, iron braziers burning in the
/// corners and a gallery of railings above, under a cold moon. Close walls and a small floor: nowhere to
/// back away to.
/// </summary>
public static class PitArenaScene
{
    public const string Name = "box_Pit1";

    /// <summary>Half the width of the earth floor inside the walls.</summary>
    public const float HalfSize = 6.5f;

    public const float WallHeight = 3.2f;

    private static readonly Color Earth = new(0.36f, 0.27f, 0.2f);
    private static readonly Color WallStone = new(0.34f, 0.33f, 0.35f);
    private static readonly Color Timber = new(0.3f, 0.2f, 0.13f);
    private static readonly Color Iron = new(0.16f, 0.15f, 0.15f);
    private static readonly Color Flame = new(1f, 0.62f, 0.22f);
    private static readonly Color Ember = new(1f, 0.35f, 0.08f);

    public static void Build(Scene scene)
    {
        GameLayers.Apply();
        var camera = SceneStage.MainCamera(50f, new Vector3(0f, 7f, -11f), Vector3.Zero);
        camera.FarClipPlane = 120f;
        // Night: a deep blue sky and a close, dark haze; the braziers' warmth comes in as ambient light.
        SceneStage.SkyAndFog(new Color(0.05f, 0.07f, 0.15f), new Color(0.1f, 0.09f, 0.12f), 0.03f);
        RenderSettings.AmbientLight = new Color(0.36f, 0.27f, 0.22f);
        var moon = SceneStage.Sun(0.75f, new Vector3(62f, 30f, 0f));
        moon.Color = new Color(0.62f, 0.7f, 0.95f);

        BuildPit();
        var s = 2.2f;
        ArenaMatch.Stage(
        [
            (new Vector3(0f, 0f, -ColosseumScene.FighterSpacing * 0.5f), 0f),
            (new Vector3(0f, 0f, ColosseumScene.FighterSpacing * 0.5f), 180f),
            (new Vector3(-s, 0f, -s), 45f),
            (new Vector3(s, 0f, s), 225f),
        ], new NavMeshBuildSettings
        {
            boundsMin = new Vector3(-HalfSize - 0.5f, -0.5f, -HalfSize - 0.5f),
            boundsMax = new Vector3(HalfSize + 0.5f, 0.5f, HalfSize + 0.5f),
            layerMask = 1 << GameLayers.MapPart,
        });
    }

    private static void BuildPit()
    {
        var root = new GameObject("Pit");
        var earth = Grainy("Earth", Earth, 0.14f, 3);
        var stone = Grainy("PitStone", WallStone, 0.1f, 5);
        var timber = Grainy("Timber", Timber, 0.12f, 9);
        var iron = Material.Lit(Iron);
        var flame = Material.Unlit(Flame);
        var ember = Material.Unlit(Ember);

        Floor(root, "Earth", new Vector2(HalfSize * 2f + 0.2f, HalfSize * 2f + 0.2f), 0f, earth);
        // The ground around the pit's rim, where the gallery stands: four slabs that leave the pit open.
        const float RimWidth = 24f;
        for (var side = 0; side < 4; side++)
        {
            var yaw = side * 90f;
            var inner = HalfSize + 0.8f;
            Solid(root, "Rim", new Vector3(inner * 2f + RimWidth * 2f, 0.4f, RimWidth), Ring(inner + RimWidth * 0.5f, yaw, WallHeight - 0.2f), yaw, earth)
                .GetComponent<MeshRenderer>()!.CastShadows = false;
        }

        // Four walls of stacked blocks, each course offset by half a block like laid masonry.
        var blocks = new Fighter.MeshKit();
        const float Course = 0.64f, Block = 1.3f, Depth = 0.8f;
        for (var side = 0; side < 4; side++)
        {
            var yaw = side * 90f;
            var face = Ring(HalfSize + Depth * 0.5f, yaw, 0f);
            Collider(root, "PitWall", new Vector3(HalfSize * 2f + Depth * 2f, WallHeight, Depth), face + new Vector3(0f, WallHeight * 0.5f, 0f), yaw);
            for (var course = 0; course * Course < WallHeight; course++)
            {
                var shift = course % 2 == 0 ? 0f : Block * 0.5f;
                for (var x = -HalfSize - Depth - shift; x < HalfSize + Depth; x += Block)
                {
                    var w = MathF.Min(Block - 0.04f, HalfSize + Depth - x);
                    var along = ArenaKit.Yaw(yaw).Rotate(new Vector3(x + w * 0.5f, 0f, 0f));
                    // Every block sits a little in or out, so the face catches the light unevenly.
                    var jut = ((course * 7 + (int)(x * 3)) % 3) * 0.015f;
                    blocks.Box(new Vector3(w, Course - 0.03f, Depth + jut), face + along + new Vector3(0f, course * Course + Course * 0.5f, 0f), new Vector3(0f, yaw, 0f));
                }
            }
        }
        Part(root, "PitWalls", blocks.Build("PitWalls"), Vector3.Zero, 0f, stone);

        // The palisade: stakes along the rim, leaning out a little, on a beam.
        var stakes = new Fighter.MeshKit();
        for (var side = 0; side < 4; side++)
        {
            var yaw = side * 90f;
            var edge = HalfSize + Depth + 0.25f;
            stakes.Box(new Vector3(edge * 2f + 0.5f, 0.22f, 0.22f), Ring(edge, yaw, WallHeight + 0.5f), new Vector3(0f, yaw, 0f));
            for (var x = -edge; x <= edge; x += 0.42f)
            {
                var height = 1.5f + ((int)((x + 20f) * 5f) % 4) * 0.12f;
                var at = Ring(edge, yaw, WallHeight + height * 0.5f) + ArenaKit.Yaw(yaw).Rotate(new Vector3(x, 0f, 0f));
                stakes.Box(new Vector3(0.16f, height, 0.16f), at, new Vector3(-6f, yaw, 0f));
            }
        }
        Part(root, "Palisade", stakes.Build("Palisade"), Vector3.Zero, 0f, timber);

        // Braziers in the corners: an iron bowl on a post, its coals and flames lit from within.
        for (var corner = 0; corner < 4; corner++)
        {
            var yaw = 45f + corner * 90f;
            var at = Ring((HalfSize - 0.55f) * MathF.Sqrt(2f), yaw, 0f);
            Column(root, "BrazierPost", 0.07f, 1.1f, at, iron);
            Part(root, "BrazierBowl", Primitives.Cylinder(0.34f, 0.22f, 16), at + new Vector3(0f, 1.2f, 0f), yaw, iron);
            Part(root, "BrazierCoals", Primitives.Cylinder(0.3f, 0.04f, 16), at + new Vector3(0f, 1.32f, 0f), yaw, ember).GetComponent<MeshRenderer>()!.CastShadows = false;
            for (var f = 0; f < 3; f++)
            {
                var tongue = Part(root, "BrazierFlame", Primitives.Sphere(0.13f - f * 0.025f, 10, 8), at + new Vector3(0.06f * (f - 1), 1.42f + f * 0.15f, 0.04f * (1 - f)), yaw, flame);
                tongue.Transform.LocalScale = new Vector3(1f, 1.9f, 1f);
                tongue.GetComponent<MeshRenderer>()!.CastShadows = false;
            }
        }

        // Torch brackets halfway along each wall.
        for (var side = 0; side < 4; side++)
        {
            var yaw = side * 90f;
            var at = Ring(HalfSize - 0.12f, yaw, 2.1f);
            Part(root, "TorchBracket", Primitives.Box(new Vector3(0.08f, 0.5f, 0.08f)), at, yaw, iron);
            var fire = Part(root, "TorchFlame", Primitives.Sphere(0.1f, 10, 8), at + new Vector3(0f, 0.36f, 0f), yaw, flame);
            fire.Transform.LocalScale = new Vector3(1f, 1.8f, 1f);
            fire.GetComponent<MeshRenderer>()!.CastShadows = false;
        }

        // A gallery railing above, where the crowd leans over: one mesh, the rails solid.
        var gallery = new Batch(Colliders(root, "GalleryColliders"));
        for (var side = 0; side < 4; side++)
        {
            var yaw = side * 90f;
            var edge = HalfSize + Depth + 1.6f;
            gallery.SolidBox("GalleryRail", new Vector3(edge * 2f, 0.1f, 0.1f), Ring(edge, yaw, WallHeight + 1.05f), yaw);
            for (var x = -edge; x <= edge + 0.01f; x += 1.5f)
                gallery.Box(new Vector3(0.12f, 1.1f, 0.12f), Ring(edge, yaw, WallHeight + 0.55f) + ArenaKit.Yaw(yaw).Rotate(new Vector3(x, 0f, 0f)), yaw);
        }
        gallery.Build(root, "Gallery", timber);

        // Straw and a dark stain in the earth, so the floor is not one flat colour.
        var straw = new Fighter.MeshKit();
        var random = new Random(17);
        for (var i = 0; i < 14; i++)
        {
            var p = new Vector3(((float)random.NextDouble() * 2f - 1f) * (HalfSize - 0.6f), 0.005f, ((float)random.NextDouble() * 2f - 1f) * (HalfSize - 0.6f));
            var size = new Vector2(0.5f + (float)random.NextDouble() * 0.7f, 0.3f + (float)random.NextDouble() * 0.4f);
            straw.Add(Primitives.Plane(size.X, size.Y), p, ArenaKit.Yaw((float)random.NextDouble() * 180f));
        }
        Part(root, "Straw", straw.Build("Straw"), Vector3.Zero, 0f, Material.Lit(new Color(0.55f, 0.45f, 0.26f))).GetComponent<MeshRenderer>()!.CastShadows = false;
    }
}
