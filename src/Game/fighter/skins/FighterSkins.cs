using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Game.Fighter;

/// <summary>
/// The fighter's skins. Each is a <see cref="BuildTool"/> with the 16 body meshes standing in the rest
/// pose. Every mesh's UVs fill one cell of a 4 x 4 grid on the player texture, in the order of
/// <see cref="BuildTool.MeshNames"/> from the top left, row by row, so a custom texture paints each part
/// in its own square (<see cref="UvCell"/>). Inside a square every primitive, and every face of a box, has
/// a place of its own, so blood painted into the texture lands on one spot of the body only.
/// </summary>
public static class FighterSkins
{
    private sealed record Palette(string Name, Color Skin, Color Tunic, Color Trousers, Color Boots, float Bulk);

    private static readonly Palette[] Palettes =
    {
        new("Gladiator", new Color(0.86f, 0.66f, 0.50f), new Color(0.64f, 0.16f, 0.12f), new Color(0.40f, 0.30f, 0.20f), new Color(0.25f, 0.16f, 0.09f), 1f),
        new("Legionary", new Color(0.55f, 0.38f, 0.26f), new Color(0.18f, 0.30f, 0.60f), new Color(0.82f, 0.78f, 0.66f), new Color(0.12f, 0.10f, 0.08f), 1.12f),
    };

    public static int Count => Palettes.Length;

    /// <summary>The UV rectangle (x, y, width, height) of a body mesh on the player texture.</summary>
    public static Vector4 UvCell(string meshName)
    {
        var i = Array.IndexOf(BuildTool.MeshNames, meshName);
        return new Vector4(i % 4 * 0.25f, 0.75f - i / 4 * 0.25f, 0.25f, 0.25f);
    }

    /// <summary>Adds an empty dressable child for each mesh under its bone of one body.</summary>
    public static void AddMeshSlots(Transform bodyRoot)
    {
        foreach (var (mesh, bone, _) in BuildTool.Rows)
        {
            var b = Core.GameUtils.FindChildByName(bodyRoot, bone);
            if (b == null || b.Find(mesh) != null)
                continue;
            var go = new GameObject(mesh);
            go.Transform.SetParent(b, false);
            go.AddComponent<MeshFilter>();
            go.AddComponent<MeshRenderer>();
        }
    }

    /// <summary>Builds every skin under the fighter's root, binds both bodies' bones and lists them on the fighter.</summary>
    public static void Build(PlayerCharacter fighter, Transform physicsRoot, Transform animationRoot)
    {
        var root = fighter.Transform;
        // Where several fighters' parts are drawn as one mesh (their hands and weapons), each view still gives
        // each fighter the detail of its own size there.
        if (fighter.GetComponent<DetailGroup>() == null)
            fighter.GameObject.AddComponent<DetailGroup>();
        foreach (var palette in Palettes)
        {
            var skin = new GameObject("Skin" + palette.Name);
            skin.Transform.SetParent(root, false);
            var tool = skin.AddComponent<BuildTool>();
            // Our fighter keeps both bodies on one origin, not the stock 2.06 m apart: the skin moves by the real gap.
            tool.animationOffset = animationRoot.LocalPosition - physicsRoot.LocalPosition;
            foreach (var (mesh, bone, _) in BuildTool.Rows)
            {
                var b = Core.GameUtils.FindChildByName(physicsRoot, bone);
                var go = new GameObject(mesh);
                go.Transform.SetParent(skin.Transform, false);
                go.Transform.LocalPosition = b != null ? root.InverseTransformPoint(b.Position) : Vector3.Zero;
                var material = Material.Lit(ColourOf(mesh, palette));
                material.Name = palette.Name + mesh;
                MeshRenderer.Attach(go, SharedPart(mesh, palette), material);
                go.AddComponent<SoundMaterial>().soundMaterial = SoundMaterialType.Player;
            }
            tool.AutoFind(skin.Transform);
            tool.BindBones(physicsRoot, animationRoot);
            fighter.buildTools.Add(tool);
            skin.SetActive(false);
        }
    }

    private static Color ColourOf(string mesh, Palette p) => mesh switch
    {
        "MeshChest" or "MeshStomach" => p.Tunic,
        "MeshHip" or "MeshThighLeft" or "MeshThighRight" => p.Trousers,
        "MeshFootLeft" or "MeshFootRight" => p.Boots,
        _ => p.Skin,
    };

    // Every fighter shares the skins' meshes; each keeps its own materials, which take its custom texture.
    private static readonly Dictionary<string, Mesh> meshes = new();

    private static Mesh SharedPart(string mesh, Palette p)
    {
        var key = p.Name + mesh;
        lock (meshes)
        {
            if (!meshes.TryGetValue(key, out var built))
                meshes[key] = built = Part(mesh, p);
            return built;
        }
    }

    /// <summary>One body part, in its bone's frame (arms along x, the right arm toward +x).</summary>
    private static Mesh Part(string mesh, Palette p)
    {
        var part = Part(mesh, p, MeshKit.FacetEdge);
        part.LowDetail = Part(mesh, p, MeshKit.LowDetailFacetEdge);
        return part;
    }

    private static Mesh Part(string mesh, Palette p, float facetEdge)
    {
        var uv = UvCell(mesh);
        var k = new MeshKit(facetEdge);
        var b = p.Bulk;
        var sign = mesh.EndsWith("Right", StringComparison.Ordinal) ? 1f : -1f;
        switch (mesh)
        {
            case "MeshHip":
                k.Box(new Vector3(0.31f * b, 0.17f, 0.19f * b), new Vector3(0f, -0.03f, 0f), null, uv);
                break;
            case "MeshStomach":
                k.Box(new Vector3(0.27f * b, 0.2f, 0.17f * b), new Vector3(0f, 0.1f, 0f), null, uv);
                break;
            case "MeshChest":
                k.Box(new Vector3(0.36f * b, 0.24f, 0.2f * b), new Vector3(0f, 0.11f, 0f), null, MeshKit.Cell(uv, 0f, 0f, 0.7f, 1f))
                    .Sphere(0.06f * b, new Vector3(0.16f * b, 0.19f, 0f), null, MeshKit.Cell(uv, 0.7f, 0f, 0.3f, 0.5f))
                    .Sphere(0.06f * b, new Vector3(-0.16f * b, 0.19f, 0f), null, MeshKit.Cell(uv, 0.7f, 0.5f, 0.3f, 0.5f));
                break;
            case "MeshBicepRight" or "MeshBicepLeft":
                k.Capsule(0.05f * b, 0.33f, new Vector3(sign * 0.15f, 0f, 0f), new Vector3(0f, 0f, 90f), uv);
                break;
            case "MeshArmRight" or "MeshArmLeft":
                k.Capsule(0.042f * b, 0.29f, new Vector3(sign * 0.13f, 0f, 0f), new Vector3(0f, 0f, 90f), uv);
                break;
            case "MeshHandRight" or "MeshHandLeft":
                // A closed fist around the grip axis, thumb on top. The wrist is a ball on the joint's pivot, as
                // thick as the forearm's end there, so no gap opens between forearm and hand at any bend or twist.
                k.Sphere(0.038f * b, Vector3.Zero, null, MeshKit.Cell(uv, 0f, 0f, 0.4f, 1f))
                    .Box(new Vector3(0.105f, 0.05f, 0.085f), new Vector3(sign * 0.065f, 0f, 0f), null, MeshKit.Cell(uv, 0.4f, 0f, 0.4f, 1f))
                    .Capsule(0.016f, 0.06f, new Vector3(sign * 0.07f, 0.03f, 0.035f), new Vector3(0f, 0f, 90f), MeshKit.Cell(uv, 0.8f, 0f, 0.2f, 1f));
                break;
            case "MeshHead":
                k.Cylinder(0.045f * b, 0.12f, new Vector3(0f, 0.05f, 0f), null, MeshKit.Cell(uv, 0f, 0f, 0.6f, 0.2f))
                    .Sphere(0.105f, new Vector3(0f, 0.165f, 0.01f), new Vector3(0.9f, 1.1f, 1f), MeshKit.Cell(uv, 0f, 0.5f, 1f, 0.5f))
                    .Box(new Vector3(0.025f, 0.04f, 0.03f), new Vector3(0f, 0.15f, 0.11f), null, MeshKit.Cell(uv, 0.6f, 0f, 0.4f, 0.2f))
                    .Sphere(0.1f, new Vector3(0f, 0.205f, -0.012f), new Vector3(0.93f, 0.75f, 1.02f), MeshKit.Cell(uv, 0f, 0.2f, 1f, 0.3f));
                break;
            case "MeshThighRight" or "MeshThighLeft":
                k.Capsule(0.072f * b, 0.47f, new Vector3(0f, -0.21f, 0f), null, uv);
                break;
            case "MeshLegRight" or "MeshLegLeft":
                k.Capsule(0.053f * b, 0.43f, new Vector3(0f, -0.2f, 0f), null, uv);
                break;
            default:
                k.Box(new Vector3(0.095f, 0.065f, 0.25f), new Vector3(0f, -0.44f, 0.06f), null, uv);
                break;
        }
        return k.Build(p.Name + mesh);
    }

}
