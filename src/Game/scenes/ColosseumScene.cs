using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Audio;
using Marrowsteel.Engine.Navigation;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Match.Camera;
using Marrowsteel.Game.Movesets;

using static Marrowsteel.Game.Scenes.ArenaKit;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// "box_Colosseum1": the default arena. A sand floor inside a ring wall with pillars, tiers of
/// stone seats and a high outer wall, lit by a low sun: a bright, open bowl for a crowd. The lobby's
/// fighters start at four spawn points around the middle, the first two face to face; with "--watch"
/// two computer fighters duel and the camera follows the red one. The arena's geometry is on the
/// "MapPart" layer so cameras keep clear of it.
/// </summary>
public static class ColosseumScene
{
    /// <summary>Radius of the sand inside the ring wall.</summary>
    public const float ArenaRadius = 9f;

    public const string SwordAndShield = ArenaMatch.SwordAndShield;
    public const string GladiusAndScutum = ArenaMatch.GladiusAndScutum;

    /// <summary>
    /// Metres between the fighters at the start: out of reach of the longest blades, so every fight opens
    /// with the fighters walking in. Closer, a zweihander's point stood inside the other fighter at the
    /// spawn and killed it in the first second.
    /// </summary>
    public const float FighterSpacing = 4f;

    private const int WallSegments = 32;
    private const int SeatTiers = 5;

    /// <summary>Wall segments in each sector of the merged seat meshes (see <see cref="MeshKit.EndSection"/>).</summary>
    private const int SegmentsPerSector = 2;

    private static readonly Color Sand = new(0.78f, 0.66f, 0.47f);
    private static readonly Color Stone = new(0.71f, 0.65f, 0.56f);
    private static readonly Color DarkStone = new(0.52f, 0.47f, 0.41f);
    private static readonly Color Marble = new(0.86f, 0.83f, 0.77f);
    private static readonly Color SeatStone = new(0.8f, 0.74f, 0.64f);
    private static readonly Color Cloth = new(0.55f, 0.12f, 0.1f);

    /// <summary>The command-line switch that leaves both fighters to the computer, the camera behind the red one.</summary>
    public const string WatchSwitch = "--watch";

    /// <summary>
    /// The blue fighter's moveset when the computer plays both: a two-handed blade against the sword and
    /// shield. Two shields against each other mostly meet shield to shield, and the duel may last minutes.
    /// </summary>
    public const string WatchedOpponent = "basic_katana";

    public static void Build(Scene scene)
    {
        var args = AppInfo.GetCommandLineArgs();
        if (Array.IndexOf(args, WatchSwitch) >= 0)
            Build(Argument(args, "--red") ?? SwordAndShield, Argument(args, "--blue") ?? WatchedOpponent, true);
        else
            BuildMatch();
    }

    /// <summary>The arena with the lobby's seats, or with a person against the rules' number of computer fighters.</summary>
    private static (LocalMatchSpawner? spawner, Camera camera) BuildMatch(List<LocalPlayerSetup>? seats = null)
    {
        GameLayers.Apply();
        var camera = SceneStage.MainCamera(50f);
        camera.FarClipPlane = 200f;
        // A clear afternoon over the bowl; the haze is thin, the far side of the arena is only 30 m away.
        SceneStage.SkyAndFog(new Color(0.35f, 0.55f, 0.82f), new Color(0.78f, 0.8f, 0.8f), 0.006f);
        camera.Transform.Position = new Vector3(0f, 6f, -12f);
        camera.Transform.LookAt(Vector3.Zero);

        var light = SceneStage.Sun(1.2f, new Vector3(50f, -35f, 0f));
        light.Color = new Color(1f, 0.93f, 0.82f);
        light.Shadows = LightShadows.Soft;

        BuildArena();
        return (ArenaMatch.Stage(SpawnPoints(), NavigationSettings(), seats), camera);
    }

    /// <summary>
    /// Builds the arena into the current scene with a red and a blue fighter of the built-in movesets whose
    /// names contain the texts given, each in its moveset's default equipment. The computer plays the blue
    /// one; the red one is the person's unless <paramref name="watching"/>, when the computer plays it too
    /// and the arena's camera follows it.
    /// </summary>
    public static (PlayerCharacter red, PlayerCharacter blue) Build(string redMoveSet, string blueMoveSet, bool watching)
    {
        var red = watching ? LocalPlayerSetup.Computer(redMoveSet) : LocalPlayerSetup.Human(redMoveSet);
        var blue = LocalPlayerSetup.Computer(blueMoveSet);
        var (spawner, camera) = BuildMatch([red, blue]);
        if (watching)
            spawner!.GameObject.AddComponent<WatchedDuel>().camera = camera;
        // Built inside a scene load the spawner wakes once the scene stands; the seats then hold the fighters.
        return (red.fighter!, blue.fighter!);
    }

    /// <summary>Two computer fighters take each other for targets, and the arena's camera follows the red one.</summary>
    private sealed class WatchedDuel : Component
    {
        public Camera? camera;

        protected override void Start()
        {
            var spawner = GetComponent<LocalMatchSpawner>();
            if (spawner == null || spawner.spawnedPlayers.Count < 2 || camera == null)
                return;
            foreach (var spawned in spawner.spawnedPlayers)
                spawned.fighter!.GetComponent<AiFighterController>()!.fightComputerFighters = true;
            // The spawner put the arena's camera away, having no person to give a view to.
            camera.GameObject.SetActive(true);
            camera.GameObject.AddComponent<AudioListener>();
            spawner.spawnedPlayers[0].fighter!.AttachCamera(camera);
        }
    }

    private static string? Argument(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The sand inside the ring wall, less the pillars and a fighter's radius.</summary>
    public static NavMeshBuildSettings NavigationSettings() => new()
    {
        boundsMin = new Vector3(-ArenaRadius - 1f, -0.5f, -ArenaRadius - 1f),
        boundsMax = new Vector3(ArenaRadius + 1f, 0.5f, ArenaRadius + 1f),
        layerMask = 1 << GameLayers.MapPart,
    };

    /// <summary>The first two face each other across the middle; the others stand off to the sides, all turned to the middle.</summary>
    public static List<(Vector3 position, float yaw)> SpawnPoints()
    {
        var half = FighterSpacing * 0.5f;
        return
        [
            (new Vector3(0f, 0f, -half), 0f),
            (new Vector3(0f, 0f, half), 180f),
            (new Vector3(-2.5f, 0f, 0f), 90f),
            (new Vector3(2.5f, 0f, 0f), 270f),
        ];
    }

    private static void BuildArena()
    {
        var root = new GameObject("Colosseum");
        var sand = Grainy("Sand", Sand, 0.09f, 7);
        var stone = Grainy("Stone", Stone, 0.06f, 11);
        var darkStone = Material.Lit(DarkStone);
        var marble = Material.Lit(Marble);
        var cloth = Material.Lit(Cloth);

        var floor = Part(root, "Sand", Primitives.Plane(80f, 80f, 8), Vector3.Zero, 0f, sand);
        floor.GetComponent<MeshRenderer>()!.CastShadows = false;
        var floorCollider = floor.AddComponent<BoxCollider>();
        floorCollider.Size = new Vector3(80f, 1f, 80f);
        floorCollider.Center = new Vector3(0f, -0.5f, 0f);

        // The ring wall: straight blocks around the sand, a darker coping on top. Each material's pieces
        // draw as one mesh; every block keeps its own collider.
        var colliders = Colliders(root, "WallColliders");
        var stoneBatch = new Batch(colliders);
        var darkBatch = new Batch(colliders);
        var marbleBatch = new Batch(colliders);
        var clothBatch = new Batch(colliders);
        var wallHeight = 2.2f;
        var wallThickness = 0.6f;
        var wallRadius = ArenaRadius + wallThickness * 0.5f;
        var chord = 2f * MathF.PI * (wallRadius + wallThickness * 0.5f) / WallSegments + 0.05f;
        for (var i = 0; i < WallSegments; i++)
        {
            var yaw = 360f * i / WallSegments;
            stoneBatch.SolidBox("Wall", new Vector3(chord, wallHeight, wallThickness), Ring(wallRadius, yaw, wallHeight * 0.5f), yaw);
            darkBatch.SolidBox("Coping", new Vector3(chord + 0.05f, 0.16f, wallThickness + 0.2f), Ring(wallRadius, yaw, wallHeight + 0.08f), yaw);
        }

        // Pillars stand before the wall, each with a base and a capital.
        for (var i = 0; i < 8; i++)
        {
            var yaw = 360f * i / 8 + 22.5f;
            marbleBatch.Column("Pillar", 0.32f, 3.4f, Ring(ArenaRadius - 0.55f, yaw, 0f));
            darkBatch.SolidBox("PillarBase", new Vector3(0.85f, 0.25f, 0.85f), Ring(ArenaRadius - 0.55f, yaw, 0.125f), yaw);
            darkBatch.SolidBox("PillarCapital", new Vector3(0.85f, 0.22f, 0.85f), Ring(ArenaRadius - 0.55f, yaw, 3.51f), yaw);
            // A banner hangs from the wall between each pair of pillars.
            clothBatch.Box(new Vector3(0.9f, 1.5f, 0.04f), Ring(ArenaRadius - 0.02f, yaw + 22.5f, 1.35f), yaw + 22.5f);
        }

        BuildSeats(root, wallRadius, wallHeight, stone, darkStone);
        var outerRadius = wallRadius + 1f + SeatTiers * 1.1f + 0.3f;
        var outerHeight = 7.5f;
        var outerChord = 2f * MathF.PI * (outerRadius + 0.4f) / WallSegments + 0.05f;
        for (var i = 0; i < WallSegments; i++)
        {
            var yaw = 360f * i / WallSegments;
            stoneBatch.SolidBox("OuterWall", new Vector3(outerChord, outerHeight, 0.8f), Ring(outerRadius, yaw, outerHeight * 0.5f), yaw);
            // Arches: dark recesses on the inner face.
            if (i % 2 == 0)
                darkBatch.Box(new Vector3(outerChord * 0.55f, 2.2f, 0.05f), Ring(outerRadius - 0.42f, yaw, outerHeight - 1.9f), yaw);
        }
        stoneBatch.Build(root, "Walls", stone);
        darkBatch.Build(root, "DarkStone", darkStone);
        marbleBatch.Build(root, "Pillars", marble);
        clothBatch.Build(root, "Banners", cloth);
        ColosseumLooks.Add(root, stone, sand, [("Sand", Sand), ("Walls", Stone), ("DarkStone", DarkStone), ("Pillars", Marble), ("Banners", Cloth), ("SeatSlabs", SeatStone)]);
    }

    /// <summary>
    /// Tiers of seats climb away from the wall to the outer wall. Each tier is a stone block with a lighter
    /// seat slab along its front edge, overhanging a dark riser so every row throws a line of shade, and
    /// stairs run up the tiers at eight aisles. Each
    /// material's pieces are merged into one mesh, so the bowl draws in three calls; the blocks keep their own
    /// colliders. The pieces keep only the faces that can be seen: a block's bottom stands on the ground, its
    /// ends inside its neighbours and its back inside the tier above (the top tier's back and ends face the gap
    /// before the outer wall and stay); a riser shows only its front and the lip under it. The rest cost more
    /// than half the bowl's triangles in every view and the shadow map and covered no pixel.
    /// </summary>
    private static void BuildSeats(GameObject root, float wallRadius, float wallHeight, Material stone, Material darkStone)
    {
        var blocks = new MeshKit();
        var slabs = new MeshKit();
        var risers = new MeshKit();
        var colliders = new GameObject("SeatColliders") { Layer = GameLayers.MapPart };
        colliders.Transform.SetParent(root.Transform, false);
        const float Depth = 1.1f, Rise = 0.55f, Slab = 0.07f, Overhang = 0.06f;
        // A piece's local +z points out of the bowl, -z toward the sand.
        const BoxFaces BlockFaces = BoxFaces.NegativeZ | BoxFaces.PositiveY;
        const BoxFaces TopBlockFaces = BlockFaces | BoxFaces.PositiveZ | BoxFaces.PositiveX | BoxFaces.NegativeX;
        const BoxFaces RiserFaces = BoxFaces.NegativeZ | BoxFaces.NegativeY;
        float Radius(int tier) => wallRadius + 1f + tier * Depth;
        float Height(int tier) => wallHeight + 0.45f + tier * Rise;
        float Chord(int tier) => 2f * MathF.PI * (Radius(tier) + Depth * 0.5f) / WallSegments + 0.05f;
        for (var tier = 0; tier < SeatTiers; tier++)
            for (var i = 0; i < WallSegments; i++)
            {
                var yaw = 360f * i / WallSegments;
                var collider = new GameObject("Seats") { Layer = GameLayers.MapPart };
                collider.Transform.SetParent(colliders.Transform, false);
                collider.Transform.Position = Ring(Radius(tier), yaw, Height(tier) * 0.5f);
                collider.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad);
                collider.AddComponent<BoxCollider>().Size = new Vector3(Chord(tier), Height(tier), Depth);
            }
        // The meshes go sector by sector around the bowl, so a view draws only the sectors it can see; within a
        // tier the pieces keep their order around the ring.
        for (var sector = 0; sector < WallSegments / SegmentsPerSector; sector++)
        {
            for (var tier = 0; tier < SeatTiers; tier++)
            {
                var radius = Radius(tier);
                var height = Height(tier);
                var below = tier == 0 ? wallHeight : height - Rise;
                var chord = Chord(tier);
                for (var i = sector * SegmentsPerSector; i < (sector + 1) * SegmentsPerSector; i++)
                {
                    var yaw = 360f * i / WallSegments;
                    var turn = new Vector3(0f, yaw, 0f);
                    var size = new Vector3(chord, height - Slab, Depth + 0.02f);
                    blocks.Box(size, Ring(radius, yaw, size.Y * 0.5f), turn, tier == SeatTiers - 1 ? TopBlockFaces : BlockFaces);
                    // The seat: a slab along the front, a hand's width over the riser.
                    slabs.Box(new Vector3(chord + 0.01f, Slab, 0.5f), Ring(radius - Depth * 0.5f + 0.25f - Overhang, yaw, height - Slab * 0.5f), turn);
                    // The riser in shade under the seat's edge, from the row below up to the slab.
                    var riserHeight = height - Slab - below;
                    risers.Box(new Vector3(chord, riserHeight, 0.02f), Ring(radius - Depth * 0.5f - 0.005f, yaw, below + riserHeight * 0.5f), turn, RiserFaces);
                    if (i % 4 != 2)
                        continue;
                    // An aisle: two steps up the face of this tier, on the seam between two blocks, where the
                    // straight faces of the tier stand furthest back.
                    var aisle = yaw + 180f / WallSegments;
                    var step = new Vector3(0.7f, Rise * 0.5f, Depth * 0.5f);
                    blocks.Box(step, Ring(radius - Depth * 0.25f, aisle, below + step.Y * 0.5f), new Vector3(0f, aisle, 0f));
                }
            }
            blocks.EndSection();
            slabs.EndSection();
            risers.EndSection();
        }
        Part(root, "Seats", blocks.Build("SeatBlocks"), Vector3.Zero, 0f, stone);
        Part(root, "SeatSlabs", slabs.Build("SeatSlabs"), Vector3.Zero, 0f, Material.Lit(SeatStone));
        Part(root, "SeatRisers", risers.Build("SeatRisers"), Vector3.Zero, 0f, darkStone);
    }
}
