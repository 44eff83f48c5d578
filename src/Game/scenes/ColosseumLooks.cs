/*
 * Dresses the finished colosseum through one entry point, Add, which BuildArena calls last. It
 * hands the arena's live stone and sand materials to a ChangeMap along with four prepared pairs,
 * then lists an unlit swap for each named part it finds under the root. Emblem hangs the bronze
 * sun as a separate physics body with unlit materials of its own. The parts must already be
 * parented to the root by then, since they are looked up by name.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Match.Visuals;

using static Marrowsteel.Game.Scenes.ArenaKit;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// The colosseum's visual helpers: its four looks (sandstone, the default, then granite, terracotta and
/// basalt: the stone's tint and the sand's grain), the plainer unlit materials of the alternative-shaders
/// setting, and a bronze sun emblem that turns slowly above the gate, held in place only by having no
/// weight and touching nothing.
/// </summary>
internal static class ColosseumLooks
{
    /// <summary>The look the arena is built in.</summary>
    public const int Look = 0;

    /// <summary>
    /// The order is the slot order: entry 0 fills mapMaterialA0 and B0, entry 3 fills A3 and B3.
    /// Add sizes its arrays for exactly four, so a fifth entry would run past them and a missing
    /// one would leave a null material.
    /// </summary>
    private static readonly (Color Tint, Color Sand)[] Looks =
    [
        (Color.White, new Color(0.78f, 0.66f, 0.47f)),
        (new Color(0.78f, 0.82f, 0.88f), new Color(0.66f, 0.65f, 0.62f)),
        (new Color(1f, 0.78f, 0.66f), new Color(0.74f, 0.5f, 0.36f)),
        (new Color(0.5f, 0.5f, 0.54f), new Color(0.42f, 0.4f, 0.38f)),
    ];

    public static void Add(GameObject root, Material stone, Material sand, IReadOnlyList<(string Part, Color Plain)> plainParts)
    {
        var map = root.AddComponent<ChangeMap>();
        map.index = Look;
        map.mapMaterialA = stone;
        map.mapMaterialB = sand;
        var a = new Material[4];
        var b = new Material[4];
        for (var i = 0; i < Looks.Length; i++)
        {
            a[i] = Material.Lit(Looks[i].Tint);
            // Look 0 gets seed 7, grain 0.09 and the same colour as the arena's own sand, so both
            // textures come out alike; the other looks take seeds 8 to 10.
            b[i] = Grainy("Sand" + i, Looks[i].Sand, 0.09f, 7 + i);
        }
        (map.mapMaterialA0, map.mapMaterialA1, map.mapMaterialA2, map.mapMaterialA3) = (a[0], a[1], a[2], a[3]);
        (map.mapMaterialB0, map.mapMaterialB1, map.mapMaterialB2, map.mapMaterialB3) = (b[0], b[1], b[2], b[3]);

        var plain = root.AddComponent<AlternativeShadersSwitch>();
        // A name with no match under the root is skipped silently, so renaming a batch in
        // BuildArena drops its swap without an error.
        foreach (var (part, colour) in plainParts)
            if (root.Transform.Find(part) is { } target)
                plain.swaps.Add(new MaterialSwap { target = target.GameObject, alternativeMaterial = Material.Unlit(colour) });

        // The outer wall is 7.5 high and the emblem's collider reaches down to 9.4 - 1 = 8.4, so
        // the body hangs clear of the stone.
        Emblem(root, new Vector3(0f, 9.4f, 16.6f));
        root.AddComponent<EmptyRenderFeature>();
    }

    private static void Emblem(GameObject root, Vector3 position)
    {
        var emblem = new GameObject("SunEmblem") { Layer = GameLayers.RaycastOnly };
        emblem.Transform.SetParent(root.Transform, false);
        emblem.Transform.Position = position;
        var bronze = Material.Lit(new Color(0.72f, 0.5f, 0.24f));
        var disc = new GameObject("EmblemDisc") { Layer = GameLayers.RaycastOnly };
        disc.Transform.SetParent(emblem.Transform, false);
        // Cylinders stand along y; the quarter turn points the disc's flat face at the arena.
        disc.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        MeshRenderer.Attach(disc, Primitives.Cylinder(0.9f, 0.12f), bronze);
        for (var i = 0; i < 8; i++)
        {
            var ray = new GameObject("EmblemRay") { Layer = GameLayers.RaycastOnly };
            ray.Transform.SetParent(emblem.Transform, false);
            ray.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 4f);
            // Turning the offset with the ray keeps its local y radial, so the stretch below
            // lengthens it outward: i = 2 is 90 degrees and lands at (-1.2, 0, 0).
            ray.Transform.LocalPosition = ray.Transform.LocalRotation.Rotate(new Vector3(0f, 1.2f, 0f));
            MeshRenderer.Attach(ray, Primitives.Box(0.18f), bronze).Transform.LocalScale = new Vector3(1f, 3f, 0.5f);
        }
        var ball = new GameObject("EmblemBall") { Layer = GameLayers.RaycastOnly };
        ball.Transform.SetParent(emblem.Transform, false);
        // The arena's middle lies toward -z from here, so the ball sits on the side the fighters
        // see.
        ball.Transform.LocalPosition = new Vector3(0f, 0f, -0.12f);
        MeshRenderer.Attach(ball, Primitives.Sphere(0.3f), Material.Lit(new Color(0.95f, 0.78f, 0.3f)));
        var plain = emblem.AddComponent<AlternativeShadersByName>();
        plain.material = Material.Unlit(new Color(0.6f, 0.42f, 0.2f));
        plain.secondMaterial = Material.Unlit(new Color(0.9f, 0.72f, 0.3f));

        emblem.AddComponent<SphereCollider>().Radius = 1f;
        var body = emblem.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 40f;
        body.AngularDrag = 0.5f;
        body.MaxAngularVelocity = 0.6f;
        var spin = emblem.AddComponent<AddTorque>();
        (spin.speedx, spin.speedy) = (0, 0);
    }
}
