using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Scenes;

/// <summary>The pieces the arenas are built from: parts on the "MapPart" layer (so cameras keep clear of them), solid blocks, points on rings and grainy tiles.</summary>
internal static class ArenaKit
{
    /// <summary>A point on a circle around the arena's middle, at the given height; yaw 0 is +z.</summary>
    public static Vector3 Ring(float radius, float yaw, float height)
    {
        var a = yaw * MathX.Deg2Rad;
        return new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
    }

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathX.Deg2Rad);

    public static GameObject Part(GameObject root, string name, Mesh mesh, Vector3 position, float yaw, Material material)
    {
        var go = new GameObject(name) { Layer = GameLayers.MapPart };
        go.Transform.SetParent(root.Transform, false);
        go.Transform.Position = position;
        go.Transform.Rotation = Yaw(yaw);
        MeshRenderer.Attach(go, mesh, material);
        return go;
    }

    public static GameObject Solid(GameObject root, string name, Vector3 size, Vector3 position, float yaw, Material material)
    {
        var go = Part(root, name, Primitives.Box(size), position, yaw, material);
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>A collider without a mesh, for pieces drawn as one merged mesh.</summary>
    public static void Collider(GameObject parent, string name, Vector3 size, Vector3 position, float yaw)
    {
        var go = new GameObject(name) { Layer = GameLayers.MapPart };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.Position = position;
        go.Transform.Rotation = Yaw(yaw);
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>A round column standing on the ground, with a capsule collider.</summary>
    public static GameObject Column(GameObject root, string name, float radius, float height, Vector3 foot, Material material)
    {
        var go = Part(root, name, Primitives.Cylinder(radius, height, 20), foot + new Vector3(0f, height * 0.5f, 0f), 0f, material);
        var collider = go.AddComponent<CapsuleCollider>();
        collider.Radius = radius;
        collider.Height = height;
        return go;
    }

    /// <summary>A flat floor of the given size whose collider is a metre thick below its surface at <paramref name="height"/>.</summary>
    public static GameObject Floor(GameObject root, string name, Vector2 size, float height, Material material)
    {
        var floor = Part(root, name, Primitives.Plane(size.X, size.Y, 8), new Vector3(0f, height, 0f), 0f, material);
        floor.GetComponent<MeshRenderer>()!.CastShadows = false;
        var collider = floor.AddComponent<BoxCollider>();
        collider.Size = new Vector3(size.X, 1f, size.Y);
        collider.Center = new Vector3(0f, -0.5f, 0f);
        return floor;
    }

    /// <summary>A tile of the colour with grain in it, so large faces do not look flat.</summary>
    public static Texture2D GrainTexture(string name, Color color, float grain, int seed)
    {
        const int Size = 128;
        var random = new Random(seed);
        var tex = new Texture2D(Size, Size) { Name = name };
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var k = 1f + ((float)random.NextDouble() * 2f - 1f) * grain;
                tex.SetPixel(x, y, new Color(color.R * k, color.G * k, color.B * k));
            }
        tex.Apply();
        return tex;
    }

    public static Material Grainy(string name, Color color, float grain, int seed)
    {
        var material = Material.Lit(Color.White);
        material.MainTexture = GrainTexture(name, color, grain, seed);
        return material;
    }

    /// <summary>
    /// Collects an arena's many small pieces of one material into one mesh, so they draw in one call, and
    /// gives each solid piece a collider of its own under <paramref name="colliders"/>. The mesh is cut into
    /// sectors around the arena's middle (by where each piece stands), so a view draws the sectors it can see,
    /// still in one call for each run of them; within a sector the pieces keep the order they came in.
    /// </summary>
    public sealed class Batch(GameObject colliders)
    {
        private const int Sectors = 16;
        private readonly Fighter.MeshKit?[] kits = new Fighter.MeshKit?[Sectors];

        private Fighter.MeshKit Kit(Vector3 position)
        {
            var turn = MathF.Atan2(position.X, position.Z);
            if (turn < 0f)
                turn += 2f * MathF.PI;
            var sector = Math.Clamp((int)(turn / (2f * MathF.PI) * Sectors), 0, Sectors - 1);
            return kits[sector] ??= new Fighter.MeshKit();
        }

        public Batch Box(Vector3 size, Vector3 position, float yaw)
        {
            Kit(position).Box(size, position, new Vector3(0f, yaw, 0f));
            return this;
        }

        public Batch SolidBox(string name, Vector3 size, Vector3 position, float yaw)
        {
            Collider(colliders, name, size, position, yaw);
            return Box(size, position, yaw);
        }

        /// <summary>A standing column with a capsule collider, its foot on the ground.</summary>
        public Batch Column(string name, float radius, float height, Vector3 foot)
        {
            var centre = foot + new Vector3(0f, height * 0.5f, 0f);
            Kit(foot).Cylinder(radius, height, centre, segments: 20);
            var go = new GameObject(name) { Layer = GameLayers.MapPart };
            go.Transform.SetParent(colliders.Transform, false);
            go.Transform.Position = centre;
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.Radius = radius;
            capsule.Height = height;
            return this;
        }

        public GameObject Build(GameObject root, string name, Material material)
        {
            var merged = new Fighter.MeshKit();
            foreach (var kit in kits)
                if (kit != null)
                    merged.Append(kit).EndSection();
            return Part(root, name, merged.Build(name), Vector3.Zero, 0f, material);
        }
    }

    /// <summary>The parent of an arena's colliders drawn by batches.</summary>
    public static GameObject Colliders(GameObject root, string name)
    {
        var colliders = new GameObject(name) { Layer = GameLayers.MapPart };
        colliders.Transform.SetParent(root.Transform, false);
        return colliders;
    }
}
