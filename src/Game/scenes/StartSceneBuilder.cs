/*
 * Builds a small showpiece scene out of primitive meshes. Build takes the camera, sun and outer
 * floor from SceneStage, lays a checkered square on top, and uses Fighter and Prop to place two
 * figures and some shapes as lit objects. Once built, only the figures are animated: each root
 * carries a Sway, which remembers its starting rotation and rocks around it every frame.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// A lit arena floor with a few shapes and name tags, drawn through the engine's camera, mesh
/// renderers and light: a view of the drawing layer apart from the menus ("--scene Start").
/// </summary>
public static class StartSceneBuilder
{
    public static void Build(Scene scene)
    {
        // MainCamera also sets the sky, fog and ambient light, so a different mood has to be set
        // after this call.
        SceneStage.MainCamera(50f, new Vector3(0f, 3.2f, -7.5f), new Vector3(0f, 0.9f, 0f), nearClipPlane: 0.01f);
        SceneStage.Sun(1.1f, new Vector3(50f, -30f, 0f)).Color = new Color(1f, 0.95f, 0.86f);

        var ground = new GameObject("Ground");
        var floor = Material.Lit(Color.White);
        // The second checker colour equals that of the plain floor below, so the darker cells run
        // on into the surroundings; change both together.
        floor.MainTexture = CheckerTexture(256, 8, new Color(0.55f, 0.47f, 0.36f), new Color(0.42f, 0.35f, 0.27f));
        // This square stays at height 0 while the plain floor is lowered by 0.01, since two
        // surfaces at the same height would flicker through each other.
        MeshRenderer.Attach(ground, Primitives.Plane(14f, 14f), floor);
        // Plain ground beyond the checkered square, out to the haze.
        SceneStage.Floor("Plain", new Color(0.42f, 0.35f, 0.27f)).Transform.Position = new Vector3(0f, -0.01f, 0f);

        Fighter("Left", new Vector3(-2f, 0f, 0.5f), new Color(0.75f, 0.2f, 0.18f), "Crimson");
        Fighter("Right", new Vector3(2f, 0f, 0.5f), new Color(0.2f, 0.42f, 0.8f), "Azure");

        // Each shape's centre is raised by half its height to rest on the floor: 0.4 for the 0.8
        // box, 0.45 for the ball of that radius, 1.2 for the 2.4 pillars.
        Prop("Crate", Primitives.Box(0.8f), new Vector3(-0.2f, 0.4f, 2.5f), new Color(0.6f, 0.45f, 0.25f), new Vector3(0f, 20f, 0f));
        Prop("Ball", Primitives.Sphere(0.45f), new Vector3(0.9f, 0.45f, -1.4f), new Color(0.85f, 0.82f, 0.75f), Vector3.Zero);
        Prop("Pillar", Primitives.Cylinder(0.35f, 2.4f), new Vector3(-3.6f, 1.2f, 3f), new Color(0.7f, 0.7f, 0.68f), Vector3.Zero);
        Prop("Pillar", Primitives.Cylinder(0.35f, 2.4f), new Vector3(3.6f, 1.2f, 3f), new Color(0.7f, 0.7f, 0.68f), Vector3.Zero);

        var title = new GameObject("Title");
        var text = title.AddComponent<TextMesh3D>();
        text.Text = "MARROWSTEEL";
        text.CharacterSize = 0.7f;
        text.Color = new Color(0.95f, 0.9f, 0.8f);
        title.Transform.Position = new Vector3(0f, 3.1f, 3.5f);
    }

    private static void Fighter(string name, Vector3 position, Color color, string tag)
    {
        // All parts are children with local positions, so placing or swaying the root moves body,
        // head, arm and name tag as one.
        var root = new GameObject(name);
        root.Transform.Position = position;
        var mat = Material.Lit(color);
        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform, false);
        body.Transform.LocalPosition = new Vector3(0f, 0.95f, 0f);
        MeshRenderer.Attach(body, Primitives.Capsule(0.3f, 1.2f), mat);
        var head = new GameObject("Head");
        head.Transform.SetParent(root.Transform, false);
        head.Transform.LocalPosition = new Vector3(0f, 1.8f, 0f);
        MeshRenderer.Attach(head, Primitives.Sphere(0.2f), Material.Lit(new Color(0.9f, 0.75f, 0.62f)));
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(root.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0.42f, 1.15f, 0f);
        arm.Transform.LocalEulerAngles = new Vector3(0f, 0f, 25f);
        MeshRenderer.Attach(arm, Primitives.Capsule(0.1f, 0.75f), mat);
        root.AddComponent<Sway>();

        var nameTag = new GameObject("NameTag");
        nameTag.Transform.SetParent(root.Transform, false);
        nameTag.Transform.LocalPosition = new Vector3(0f, 2.25f, 0f);
        var text = nameTag.AddComponent<TextMesh3D>();
        text.Text = tag;
        text.CharacterSize = 0.28f;
        text.FaceCamera = true;
    }

    private static void Prop(string name, Mesh mesh, Vector3 position, Color color, Vector3 euler)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        MeshRenderer.Attach(go, mesh, Material.Lit(color));
    }

    private static Texture2D CheckerTexture(int size, int cells, Color a, Color b)
    {
        var tex = new Texture2D(size, size) { Name = "Checker" };
        // Integer division gives 256 / 8 = 32 pixels a cell. Pixel (40, 10) lies in cell (1, 0),
        // an odd sum, and gets b; (40, 40) lies in (1, 1) and gets a. Size must be at least cells,
        // or the cell width is 0 and the division below throws.
        var cell = size / cells;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                tex.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        tex.Apply();
        return tex;
    }
}

/// <summary>Rocks a shape gently so the start view is visibly alive.</summary>
public sealed class Sway : Component
{
    private Quaternion rest;
    private float phase;

    protected override void Start()
    {
        // Read in Start, after the builder has placed the object. Taking the phase from X sets the
        // figures at -2 and 2 four radians apart, so they do not rock in step.
        rest = Transform.Rotation;
        phase = Transform.Position.X;
    }

    protected override void Update()
    {
        // The angle swings between -6 and 6, once in about 4.2 seconds (2π / 1.5).
        var angle = 6f * MathF.Sin((float)Time.TimeAsDouble * 1.5f + phase);
        // Worked out from rest each time instead of added to the current rotation, so errors never
        // build up. The turn is three times the tilt, up to 18 against 6.
        Transform.Rotation = rest * Euler.ToQuaternion(0f, angle * 3f, angle);
    }
}
