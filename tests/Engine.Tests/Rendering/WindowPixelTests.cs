using System.Numerics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Rendering;
using Xunit;
using Matrix4x4 = System.Numerics.Matrix4x4;

namespace Marrowsteel.Engine.Tests.Rendering;

/// <summary>Pixel checks through a real (hidden) window; they need a display such as xvfb.</summary>
[Collection(ProcessWideState.Name)]
public class WindowPixelTests
{
    private static Camera MakeCamera(Vector3 position, Vector3 lookAt)
    {
        var cam = new GameObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.BackgroundColor = Color.Black;
        cam.Transform.Position = position;
        cam.Transform.LookAt(lookAt);
        return cam;
    }

    private static (float meanX, int count) Where(Bitmap img, Func<byte, byte, byte, bool> match)
    {
        long sum = 0;
        var n = 0;
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
            {
                var i = (y * img.Width + x) * 4;
                if (match(img.Pixels[i], img.Pixels[i + 1], img.Pixels[i + 2]))
                {
                    sum += x;
                    n++;
                }
            }
        return (n > 0 ? (float)sum / n : float.NaN, n);
    }

    [DisplayFact]
    public void ObjectOnTheRightShowsOnTheRightOfTheScreen()
    {
        using var host = new WindowedHost(320, 240, hidden: true);
        MakeCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        new GameObject("Light").AddComponent<Light>().Transform.Forward = new Vector3(0f, 0f, 1f);
        var red = new GameObject("Red");
        red.Transform.Position = new Vector3(1.5f, 0f, 0f);
        MeshRenderer.Attach(red, Primitives.Box(1f), Material.Unlit(Color.Red));
        var blue = new GameObject("Blue");
        blue.Transform.Position = new Vector3(-1.5f, 0f, 0f);
        MeshRenderer.Attach(blue, Primitives.Sphere(0.5f), Material.Unlit(Color.Blue));

        host.Frame();
        var img = host.CaptureScreen();
        var (redX, redCount) = Where(img, (r, g, b) => r > 200 && g < 60 && b < 60);
        var (blueX, blueCount) = Where(img, (r, g, b) => b > 200 && r < 60 && g < 60);
        Assert.True(redCount > 300 && blueCount > 300, "both shapes drawn: " + redCount + ", " + blueCount);
        Assert.True(redX > img.Width * 0.6f, "the +x box sits right: " + redX);
        Assert.True(blueX < img.Width * 0.4f, "the -x sphere sits left: " + blueX);
    }

    [DisplayFact]
    public void SplitViewportsDrawOnlyInsideTheirRectangles()
    {
        using var host = new WindowedHost(320, 240, hidden: true);
        var bottom = MakeCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        bottom.Rect = new Rect(0f, 0f, 1f, 0.5f);
        bottom.BackgroundColor = Color.Green;
        var top = MakeCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        top.Rect = new Rect(0f, 0.5f, 1f, 0.5f);
        top.BackgroundColor = Color.Blue;
        host.Frame();
        var img = host.CaptureScreen();
        Assert.Equal(Color.Green, img.GetPixel(160, 30));
        Assert.Equal(Color.Blue, img.GetPixel(160, 210));
    }

    [DisplayFact]
    public void CameraWithTargetTextureDrawsIntoItAndNotOnTheScreen()
    {
        using var host = new WindowedHost(320, 240, hidden: true);
        var target = new RenderTexture(96, 54);
        var cam = MakeCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        cam.TargetTexture = target;
        cam.BackgroundColor = Color.Blue;
        var box = new GameObject("Box");
        box.Transform.Position = new Vector3(1.2f, 0f, 0f);
        MeshRenderer.Attach(box, Primitives.Box(0.8f), Material.Unlit(Color.Red));
        var rendered = 0;
        cam.BeforeRender += _ => rendered++;
        host.Frame();
        Assert.Equal(1, rendered);
        Assert.Equal(Color.Black, host.CaptureScreen().GetPixel(160, 120));
        var img = Graphics.ReadPixels(target);
        Assert.Equal(Color.Blue, img.GetPixel(5, 5));
        var (redX, redCount) = Where(img, (r, g, b) => r > 200 && b < 60);
        Assert.True(redCount > 20 && redX > 48, "the +x box shows right of centre in the texture: " + redX);
    }

    [DisplayFact]
    public void UvSpaceDrawPaintsTheTexelsUnderTheMeshUVs()
    {
        using var host = new WindowedHost(320, 240, hidden: true);
        var target = new RenderTexture(64, 64, RenderTextureFormat.RGBA8, depth: false);
        Graphics.ClearTarget(target, Color.Black);
        // A triangle pair whose UVs cover the lower-left quarter only; its 3D position does not matter.
        var mesh = new Mesh("Patch")
        {
            Vertices = [new(5, 5, 5), new(6, 5, 5), new(6, 6, 5), new(5, 6, 5)],
            UV = [new(0f, 0f), new(0.5f, 0f), new(0.5f, 0.5f), new(0f, 0.5f)],
        };
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        Graphics.DrawMeshUV(target, mesh, 0, new Material(BuiltinShaders.UvColor) { Color = Color.Red }, System.Numerics.Matrix4x4.Identity);

        var img = Graphics.ReadPixels(target);
        Assert.Equal(Color.Red, img.GetPixel(8, 8));
        Assert.Equal(Color.Red, img.GetPixel(30, 2));
        Assert.Equal(Color.Black, img.GetPixel(48, 48));
        Assert.Equal(Color.Black, img.GetPixel(8, 48));
        Assert.Equal(Color.Black, img.GetPixel(48, 8));

        // Through a renderer: the upper-right quarter of a second sub-mesh, painted green.
        mesh.SubMeshCount = 2;
        mesh.Vertices = [.. mesh.Vertices, new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)];
        mesh.UV = [.. mesh.UV, new(0.5f, 0.5f), new(1f, 0.5f), new(1f, 1f)];
        mesh.SetTriangles([4, 5, 6], 1);
        var renderer = MeshRenderer.Attach(new GameObject("Painted"), mesh, Material.Lit(Color.White));
        Graphics.DrawRendererUV(target, renderer, new Material(BuiltinShaders.UvColor) { Color = Color.Green }, subMesh: 1);
        img = Graphics.ReadPixels(target);
        Assert.Equal(Color.Green, img.GetPixel(60, 40));
        Assert.Equal(Color.Black, img.GetPixel(40, 60));
        Assert.Equal(Color.Red, img.GetPixel(8, 8));

        // A blit keeps texel positions, so the painted quarter stays lower-left.
        var copy = new RenderTexture(64, 64, depth: false);
        Graphics.Blit(target, copy);
        var c = Graphics.ReadPixels(copy);
        Assert.Equal(Color.Red, c.GetPixel(8, 8));
        Assert.Equal(Color.Green, c.GetPixel(60, 40));
        Assert.Equal(Color.Black, c.GetPixel(40, 60));
        Assert.Equal(Color.Black, c.GetPixel(8, 48));

        // A blit of an area copies that area to the same place and leaves the rest as it was.
        var part = new RenderTexture(64, 64, depth: false);
        Graphics.ClearTarget(part, Color.Blue);
        Graphics.Blit(target, part, null, new Rect(0.5f, 0.5f, 0.5f, 0.5f));
        var p = Graphics.ReadPixels(part);
        Assert.Equal(Color.Green, p.GetPixel(60, 40));
        Assert.Equal(Color.Black, p.GetPixel(40, 60));
        Assert.Equal(Color.Blue, p.GetPixel(8, 8));
        Assert.Equal(Color.Blue, p.GetPixel(40, 20));
        Assert.Equal(Color.Blue, p.GetPixel(20, 40));
    }

    [DisplayFact]
    public void BlitThroughMaterialAndSingleChannelTargets()
    {
        using var host = new WindowedHost(320, 240, hidden: true);
        var src = new Texture2D(4, 4);
        src.Bitmap.Fill(new Color(0.2f, 0.4f, 0.6f, 1f));
        src.SetPixel(0, 3, Color.White);
        src.Apply();
        var invert = Shader.Create("Test/Invert", BuiltinShaders.BatchVertex, """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D _MainTex;
            uniform float _Amount;
            out vec4 finalColor;
            void main() { vec4 c = texture(_MainTex, fragTexCoord); finalColor = vec4(mix(c.rgb, 1.0 - c.rgb, _Amount), 1.0); }
            """);
        var mat = new Material(invert);
        mat.SetFloat("_Amount", 1f);
        var dst = new RenderTexture(4, 4, depth: false) { FilterMode = FilterMode.Point };
        Graphics.Blit(src, dst, mat);
        var img = Graphics.ReadPixels(dst);
        Assert.Equal(Color.FromBytes(204, 153, 102), img.GetPixel(2, 1));
        Assert.Equal(Color.Black, img.GetPixel(0, 3));

        var mask = new RenderTexture(8, 8, RenderTextureFormat.R8, depth: false);
        Graphics.ClearTarget(mask, new Color(0.5f, 0.9f, 0.1f));
        var m = Graphics.ReadPixels(mask);
        Assert.Equal(128, m.Pixels[0]);
        Assert.Equal(128, m.Pixels[(8 * 8 - 1) * 4]);
    }

    [DisplayFact]
    public void WhatTheCameraCannotSeeIsNotDrawnAndWhatReachesInStillIs()
    {
        using var host = new WindowedHost(320, 240, hidden: true);
        MakeCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        var box = Primitives.Box(1f);
        var red = Material.Unlit(Color.Red);
        // Behind the camera and far off to the side: left out. The second box's centre is past the right
        // edge of the view, its near half inside it: drawn.
        foreach (var (name, at) in new[] { ("Behind", new Vector3(0f, 0f, -8f)), ("Aside", new Vector3(-30f, 0f, 0f)), ("Edge", new Vector3(3.4f, 0f, 0f)) })
        {
            var go = new GameObject(name);
            go.Transform.Position = at;
            MeshRenderer.Attach(go, box, red);
        }
        host.Frame();
        Assert.Equal(2, RenderStats.CulledRenderers);
        Assert.Equal(1, RenderStats.DrawCalls);
        var (_, shown) = Where(host.CaptureScreen(), (r, g, b) => r > 200 && g < 60 && b < 60);
        Assert.True(shown > 100, "the box at the edge is drawn: " + shown);
    }

    /// <summary>
    /// The parts of one body that differ only in colour are drawn as one mesh, and the picture is the one
    /// they make drawn one by one: lit, shadowed, turned and stretched, and again after they move.
    /// </summary>
    [DisplayFact]
    public void PartsOfOneBodyDrawTogetherAndLookAsDrawnApart()
    {
        using var host = new WindowedHost(320, 240, hidden: true);
        try
        {
            MakeCamera(new Vector3(1f, 3f, -5f), new Vector3(0f, 0.8f, 0f));
            var sun = new GameObject("Sun").AddComponent<Light>();
            sun.Transform.Rotation = Euler.ToQuaternion(55f, 30f, 0f);
            MeshRenderer.Attach(new GameObject("Floor"), Primitives.Plane(12f, 12f), Material.Lit(Color.White));
            var body = new GameObject("Body");
            var parts = new List<GameObject>();
            foreach (var (mesh, colour, at, turn, scale) in new (Mesh, Color, Vector3, Vector3, Vector3)[]
            {
                (Primitives.Sphere(0.4f), new Color(0.9f, 0.2f, 0.2f), new Vector3(0f, 1.8f, 0f), Vector3.Zero, Vector3.One),
                (Primitives.Sphere(0.5f), new Color(0.2f, 0.8f, 0.3f), new Vector3(0f, 1f, 0f), new Vector3(0f, 35f, 20f), new Vector3(1.6f, 0.7f, 0.5f)),
                (Primitives.Box(1f), new Color(0.4f, 0.5f, 1f), new Vector3(0.6f, 0.4f, 0.2f), new Vector3(10f, 0f, 0f), new Vector3(0.2f, 0.8f, 0.2f)),
            })
            {
                var part = new GameObject("Part");
                part.Transform.SetParent(body.Transform, false);
                part.Transform.LocalPosition = at;
                part.Transform.LocalRotation = Euler.ToQuaternion(turn.X, turn.Y, turn.Z);
                part.Transform.LocalScale = scale;
                MeshRenderer.Attach(part, mesh, Material.Lit(colour));
                parts.Add(part);
            }
            var boxMesh = parts[2].GetComponent<MeshFilter>()!.Mesh!;
            boxMesh.Colors = Enumerable.Repeat(Color.White, boxMesh.Vertices.Length).ToArray();
            for (var pose = 0; pose < 2; pose++)
            {
                Graphics.DynamicBatching = true;
                host.Frame();
                var together = host.CaptureScreen();
                var togetherDraws = RenderStats.DrawCalls;
                Graphics.DynamicBatching = false;
                host.Frame();
                var apart = host.CaptureScreen();
                Assert.True(togetherDraws < RenderStats.DrawCalls, $"fewer draws together: {togetherDraws} against {RenderStats.DrawCalls}");
                var differing = 0;
                for (var i = 0; i < apart.Pixels.Length; i += 4)
                    if (Math.Abs(apart.Pixels[i] - together.Pixels[i]) > 6 || Math.Abs(apart.Pixels[i + 1] - together.Pixels[i + 1]) > 6 ||
                        Math.Abs(apart.Pixels[i + 2] - together.Pixels[i + 2]) > 6)
                        differing++;
                Assert.True(differing < 20, $"pose {pose}: {differing} pixels differ");
                parts[1].Transform.LocalPosition += new Vector3(-0.7f, 0.3f, 0f);
                parts[2].Transform.LocalRotation = Euler.ToQuaternion(-40f, 0f, 25f);
                // A new colour shows in the group's mesh too, though its members stay the same.
                parts[0].GetComponent<MeshRenderer>()!.Material!.Color = new Color(0.9f, 0.8f, 0.1f);
                // So do vertex colours edited in place and handed back to the same mesh.
                var colours = boxMesh.Colors!;
                Array.Fill(colours, new Color(0.3f, 1f, 0.3f));
                boxMesh.Colors = colours;
            }
        }
        finally
        {
            Graphics.DynamicBatching = true;
        }
    }

    /// <summary>A body seen small draws the low-detail forms of its parts, seen large its own meshes.</summary>
    [DisplayTheory]
    [InlineData(1.5f, false)]
    [InlineData(8f, true)]
    public void ABodySeenSmallDrawsItsLowDetailForms(float distance, bool low)
    {
        using var host = new WindowedHost(320, 240, hidden: true);
        var cam = MakeCamera(new Vector3(0f, 0f, -distance), Vector3.Zero);
        var body = new GameObject("Body");
        foreach (var x in new[] { -0.3f, 0.3f })
        {
            // The coarse form is marked in red so the picture tells which one was drawn.
            var mesh = Primitives.Box(0.5f);
            var coarse = Primitives.Box(0.5f);
            coarse.Colors = Enumerable.Repeat(Color.Red, coarse.Vertices.Length).ToArray();
            mesh.LowDetail = coarse;
            var part = new GameObject("Part");
            part.Transform.SetParent(body.Transform, false);
            part.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            MeshRenderer.Attach(part, mesh, Material.Unlit(Color.White));
        }
        host.Frame();
        var onScreen = cam.WorldToScreenPoint(new Vector3(0.3f, 0f, 0f));
        Assert.Equal(low ? Color.Red : Color.White, host.CaptureScreen().GetPixel((int)onScreen.X, (int)onScreen.Y));
    }

    /// <summary>
    /// A mesh in sections draws the sections in view, one draw for each run of them in the index list: three
    /// boxes (red at x -1.5, green at 20, blue at 1.5) with a section past the end of the indices, which is
    /// left out rather than read beyond the mesh.
    /// </summary>
    [DisplayTheory]
    [InlineData(0f, -6f, 2, 24, true, false, true)]
    [InlineData(20f, -6f, 1, 12, false, true, false)]
    [InlineData(10f, -40f, 1, 36, true, true, true)]
    public void ASectionedMeshDrawsTheSectionsInView(float cameraX, float cameraZ, int draws, int triangles, bool red, bool green, bool blue)
    {
        using var host = new WindowedHost(320, 240, hidden: true);
        MakeCamera(new Vector3(cameraX, 0f, cameraZ), new Vector3(cameraX, 0f, 0f));
        var boxes = new[] { (-1.5f, Color.Red), (20f, Color.Green), (1.5f, Color.Blue) };
        var vertices = new List<Vector3>();
        var colours = new List<Color>();
        var indices = new List<int>();
        var sections = new List<MeshSection>();
        foreach (var (x, colour) in boxes)
        {
            var box = Primitives.Box(1f);
            var start = indices.Count;
            foreach (var index in box.Triangles)
                indices.Add(vertices.Count + index);
            foreach (var v in box.Vertices)
            {
                vertices.Add(v + new Vector3(x, 0f, 0f));
                colours.Add(colour);
            }
            sections.Add(new MeshSection(start, indices.Count - start, new Bounds(new Vector3(x, 0f, 0f), Vector3.One)));
        }
        sections.Add(new MeshSection(indices.Count, 36, new Bounds(Vector3.Zero, Vector3.One)));
        var mesh = new Mesh("Boxes") { Vertices = vertices.ToArray(), Colors = colours.ToArray(), Triangles = indices.ToArray(), Sections = sections.ToArray() };
        MeshRenderer.Attach(new GameObject("Boxes"), mesh, Material.Unlit(Color.White));
        host.Frame();
        Assert.Equal((draws, triangles), (RenderStats.DrawCalls, RenderStats.Triangles));
        var img = host.CaptureScreen();
        Assert.Equal(red, Where(img, (r, g, b) => r > 200 && g < 50 && b < 50).count > 0);
        Assert.Equal(green, Where(img, (r, g, b) => g > 200 && r < 50 && b < 50).count > 0);
        Assert.Equal(blue, Where(img, (r, g, b) => b > 200 && r < 50 && g < 50).count > 0);
    }

    /// <summary>
    /// A mesh in sections that is changed afterwards is drawn as it now stands: a red box at x 20, out of view,
    /// whose one section has bounds out there, beside a blue box at 1.5 that no triangle uses yet. Given the blue
    /// box's triangles too, or with the red box's vertices moved to -1.5 (assigned anew or edited in place), the
    /// old section would leave out what is now in view.
    /// </summary>
    [DisplayTheory]
    [InlineData("triangles", 24, false, true)]
    [InlineData("vertices", 12, true, false)]
    [InlineData("vertices in place", 12, true, false)]
    public void ASectionedMeshChangedAfterwardsIsDrawnAsItNowStands(string change, int triangles, bool red, bool blue)
    {
        using var host = new WindowedHost(320, 240, hidden: true);
        MakeCamera(new Vector3(0f, 0f, -6f), Vector3.Zero);
        var box = Primitives.Box(1f);
        var count = box.Vertices.Length;
        var vertices = box.Vertices.Select(v => v + new Vector3(20f, 0f, 0f)).Concat(box.Vertices.Select(v => v + new Vector3(1.5f, 0f, 0f))).ToArray();
        var colours = Enumerable.Repeat(Color.Red, count).Concat(Enumerable.Repeat(Color.Blue, count)).ToArray();
        var redTriangles = box.Triangles;
        var mesh = new Mesh("Boxes") { Vertices = vertices, Colors = colours, Triangles = redTriangles };
        mesh.Sections = [new MeshSection(0, redTriangles.Length, new Bounds(new Vector3(20f, 0f, 0f), Vector3.One))];
        MeshRenderer.Attach(new GameObject("Boxes"), mesh, Material.Unlit(Color.White));
        host.Frame();
        Assert.Equal(0, RenderStats.Triangles);
        var moved = (Vector3[])vertices.Clone();
        for (var i = 0; i < count; i++)
            moved[i] -= new Vector3(21.5f, 0f, 0f);
        switch (change)
        {
            case "triangles":
                mesh.Triangles = redTriangles.Concat(redTriangles.Select(i => i + count)).ToArray();
                break;
            case "vertices":
                mesh.Vertices = moved;
                break;
            default:
                moved.CopyTo(mesh.Vertices, 0);
                mesh.MarkChanged();
                break;
        }
        host.Frame();
        Assert.Equal(triangles, RenderStats.Triangles);
        var img = host.CaptureScreen();
        Assert.Equal(red, Where(img, (r, g, b) => r > 200 && g < 50 && b < 50).count > 0);
        Assert.Equal(blue, Where(img, (r, g, b) => b > 200 && r < 50 && g < 50).count > 0);
    }

    /// <summary>
    /// Two bodies drawn as one group (two boxes each under one root; each box's coarse form is its front face
    /// alone, 2 triangles against 12) at distances A and B in front of the camera: marked as detail groups, each
    /// takes the detail of its own size in the view and is left out when out of sight; unmarked, the whole
    /// group takes one. With a torso (two 1.5 m boxes in another material, without a coarse form, so drawn as
    /// another group) a body's small boxes take the detail of the whole body's size, not of their own.
    /// </summary>
    [DisplayTheory]
    [InlineData(1.2f, 8f, true, false, 2 * 12 + 2 * 2, 2)]
    [InlineData(1.2f, 1.4f, true, false, 4 * 12, 1)]
    [InlineData(8f, 9f, true, false, 4 * 2, 1)]
    [InlineData(1.2f, -5f, true, false, 2 * 12, 1)]
    [InlineData(1.2f, 8f, false, false, 4 * 12, 1)]
    [InlineData(3f, 3.2f, true, false, 4 * 2, 1)]
    [InlineData(3f, 3.2f, true, true, 4 * 12 + 4 * 12, 2)]
    public void EachDetailGroupOfADrawnGroupTakesTheDetailOfItsOwnSize(float a, float b, bool marked, bool torso, int triangles, int draws)
    {
        using var host = new WindowedHost(320, 240, hidden: true);
        MakeCamera(Vector3.Zero, new Vector3(0f, 0f, 1f));
        var root = new GameObject("Fighters");
        // Drawn from both sides, so it does not join the small boxes' group.
        var torsoMaterial = Material.Unlit(Color.Green);
        torsoMaterial.Cull = CullMode.Off;
        foreach (var z in new[] { a, b })
        {
            var body = new GameObject("Body");
            body.Transform.SetParent(root.Transform, false);
            body.Transform.LocalPosition = new Vector3(0f, 0f, z);
            if (marked)
                body.AddComponent<DetailGroup>();
            foreach (var x in new[] { -0.3f, 0.3f })
            {
                var mesh = Primitives.Box(0.5f);
                mesh.LowDetail = Primitives.Box(new Vector3(0.5f), BoxFaces.NegativeZ);
                var part = new GameObject("Part");
                part.Transform.SetParent(body.Transform, false);
                part.Transform.LocalPosition = new Vector3(x, 0f, 0f);
                MeshRenderer.Attach(part, mesh, Material.Unlit(Color.White));
                if (!torso)
                    continue;
                var big = new GameObject("Torso");
                big.Transform.SetParent(body.Transform, false);
                big.Transform.LocalPosition = new Vector3(x * 3f, 0f, 0.5f);
                MeshRenderer.Attach(big, Primitives.Box(1.5f), torsoMaterial);
            }
        }
        host.Frame();
        Assert.Equal((triangles, draws), (RenderStats.Triangles, RenderStats.DrawCalls));
    }

    /// <summary>
    /// A surface shows its texture times its material's colour times its vertex colours, whichever of them it
    /// has: the program left without the texture or the vertex colours is picked only where they are white.
    /// </summary>
    [DisplayTheory]
    [InlineData(false, false, 255, 0, 0)]
    [InlineData(true, false, 255, 255, 0)]
    [InlineData(false, true, 0, 255, 255)]
    [InlineData(true, true, 0, 255, 0)]
    public void ASurfaceMultipliesItsTextureColourAndVertexColours(bool textured, bool vertexColours, byte r, byte g, byte b)
    {
        using var host = new WindowedHost(160, 120, hidden: true);
        MakeCamera(new Vector3(0f, 0f, -2f), Vector3.Zero);
        var mesh = Primitives.Box(3f);
        if (vertexColours)
            mesh.Colors = Enumerable.Repeat(new Color(0f, 1f, 1f), mesh.Vertices.Length).ToArray();
        var material = Material.Unlit(textured || vertexColours ? Color.White : Color.Red);
        if (textured)
        {
            var yellow = new Texture2D(2, 2);
            for (var i = 0; i < 4; i++)
                yellow.SetPixel(i % 2, i / 2, new Color(1f, 1f, 0f));
            yellow.Apply();
            material.MainTexture = yellow;
        }
        // Seen from inside the box, whose faces are drawn from both sides.
        material.Cull = CullMode.Off;
        MeshRenderer.Attach(new GameObject("Box"), mesh, material);
        host.Frame();
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f), host.CaptureScreen().GetPixel(80, 60));
    }

    [DisplayFact]
    public void InstancedDrawShowsEveryInstance()
    {
        using var host = new WindowedHost(320, 240, hidden: true);
        var cam = MakeCamera(new Vector3(0f, 10f, 0f), Vector3.Zero);
        cam.Transform.Rotation = Euler.ToQuaternion(90f, 0f, 0f);
        var quad = Primitives.Plane(1f, 1f);
        var mat = Material.Unlit(Color.Green);
        var matrices = new[] { Matrix4x4.CreateTranslation(-3f, 0f, 0f), Matrix4x4.CreateTranslation(3f, 0f, 0f) };
        // Queued draws last one frame, so they are queued from an update as game code does.
        new GameObject("Decals").AddComponent<PerFrame>().Action = () => Graphics.DrawMeshInstanced(quad, 0, mat, matrices, 2);
        host.Frame();
        var img = host.CaptureScreen();
        var (_, left) = Where(img, (r, g, b) => g > 200 && r < 50 && b < 50);
        Assert.True(left > 400, "two instances drawn: " + left);
        Assert.Equal(Color.Black, img.GetPixel(160, 120));
        Assert.NotEqual(Color.Black, img.GetPixel(160 - 62, 120));
        Assert.NotEqual(Color.Black, img.GetPixel(160 + 62, 120));
    }

    [DisplayFact]
    public void DroppedGpuResourcesAreFreedOnTheRenderThread()
    {
        using var host = new WindowedHost(64, 64, hidden: true);
        UploadAndDrop();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.True(GpuReleaseQueue.Count >= 3, "queued releases: " + GpuReleaseQueue.Count);

        host.Frame();

        Assert.Equal(0, GpuReleaseQueue.Count);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void UploadAndDrop()
    {
        Assert.NotNull(new Texture2D(4, 4).Gpu());
        Assert.NotNull(new RenderTexture(8, 8).Target());
        Assert.NotNull(Primitives.Box(1f).Gpu());
    }

    [DisplayFact]
    public void ScreenEffectCoversTheViewOnlyWhileActive()
    {
        using var host = new WindowedHost(320, 240, hidden: true);
        MakeCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        var fx = new Material(BuiltinShaders.ScreenEffect) { Color = Color.Red };
        fx.SetFloat("_Intensity", 1f);
        Graphics.ScreenEffect = fx;
        try
        {
            host.Frame();
            Assert.Equal(Color.Black, host.CaptureScreen().GetPixel(5, 5));
            fx.SetFloat("_Active", 1f);
            host.Frame();
            var corner = host.CaptureScreen().GetPixel(5, 5);
            Assert.True(corner.R > 0.8f && corner.G < 0.1f, "vignette shows in the corner: " + corner);
        }
        finally
        {
            Graphics.ScreenEffect = null;
        }
    }

    /// <summary>
    /// The lit shader compiles its shadow lookups and paint mask in only where a draw needs them: each
    /// shadow setting still darkens the floor under a box (or, switched off, leaves it lit), and a mask
    /// shows on the one material that has it while the same shader without one keeps its colour.
    /// </summary>
    [DisplayTheory]
    [InlineData(ShadowQuality.All, LightShadows.Soft, true)]
    [InlineData(ShadowQuality.HardOnly, LightShadows.Soft, true)]
    [InlineData(ShadowQuality.All, LightShadows.Hard, true)]
    [InlineData(ShadowQuality.Disable, LightShadows.Soft, false)]
    public void ShadowsAndMasksShowOnlyWhereTheyAreAsked(ShadowQuality quality, LightShadows shadows, bool shadowed)
    {
        using var host = new WindowedHost(320, 240, hidden: true);
        try
        {
            QualitySettings.Shadows = quality;
            var cam = MakeCamera(new Vector3(0f, 8f, 0f), Vector3.Zero);
            cam.Transform.Rotation = Euler.ToQuaternion(90f, 0f, 0f);
            var sun = new GameObject("Sun").AddComponent<Light>();
            sun.Shadows = shadows;
            sun.Transform.Rotation = Euler.ToQuaternion(90f, 0f, 0f);
            MeshRenderer.Attach(new GameObject("Floor"), Primitives.Plane(20f, 20f), Material.Lit(Color.White));
            // A slab above the camera, out of its sight, throws its shadow straight down on the left; the
            // floor on the right stays lit.
            var slab = new GameObject("Slab");
            slab.Transform.Position = new Vector3(-2f, 9f, 0f);
            MeshRenderer.Attach(slab, Primitives.Box(new Vector3(1.5f, 0.05f, 1.5f)), Material.Lit(Color.White));
            var mask = new Texture2D(1, 1);
            mask.SetPixel(0, 0, Color.Red);
            mask.Apply();
            var painted = Material.Lit(Color.White);
            painted.SetTexture(Material.MaskTextureProperty, mask);
            var marker = new GameObject("Painted");
            marker.Transform.Position = new Vector3(0f, 0.5f, 2f);
            MeshRenderer.Attach(marker, Primitives.Box(0.6f), painted);

            host.Frame();
            var img = host.CaptureScreen();
            var under = Brightness(img, cam, new Vector3(-2f, 0f, 0f));
            var open = Brightness(img, cam, new Vector3(2f, 0f, 0f));
            Assert.True(open > 150, "lit floor: " + open);
            if (shadowed)
                Assert.True(under < open * 0.7f, "shadow under the slab: " + under + " against " + open);
            else
                Assert.True(under > open * 0.95f, "no shadow with shadows off: " + under + " against " + open);
            var (_, red) = Where(img, (r, g, b) => r > 150 && g < 60 && b < 60);
            Assert.True(red > 50, "the painted box shows its mask: " + red);
        }
        finally
        {
            QualitySettings.SetQualityLevel(QualitySettings.DefaultLevel);
        }

        // Points on the floor's middle line, which is the picture's middle row whichever way rows run.
        static float Brightness(Bitmap img, Camera cam, Vector3 onFloor)
        {
            var c = img.GetPixel((int)cam.WorldToScreenPoint(onFloor).X, img.Height / 2);
            return (c.R + c.G + c.B) / 3f * 255f;
        }
    }

    /// <summary>
    /// A caster goes into the shadow map by the faces its material shows, as a camera would see it from the
    /// light: a box, and a one-sided sheet turned to the light, throw their shadow; a sheet turned away throws
    /// one only when its material shows both sides.
    /// </summary>
    [DisplayTheory]
    [InlineData(false, false, CullMode.Back, true)]
    [InlineData(true, false, CullMode.Back, true)]
    [InlineData(true, true, CullMode.Off, true)]
    [InlineData(true, true, CullMode.Back, false)]
    public void CastersThrowShadowsByTheFacesTheyShow(bool sheet, bool turnedAway, CullMode cull, bool shadowed)
    {
        using var host = new WindowedHost(320, 240, hidden: true);
        var cam = MakeCamera(new Vector3(0f, 8f, 0f), Vector3.Zero);
        cam.Transform.Rotation = Euler.ToQuaternion(90f, 0f, 0f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Shadows = LightShadows.Hard;
        sun.Transform.Rotation = Euler.ToQuaternion(90f, 0f, 0f);
        MeshRenderer.Attach(new GameObject("Floor"), Primitives.Plane(20f, 20f), Material.Lit(Color.White));
        // Above the camera, out of its sight, over the floor's left half.
        var caster = new GameObject("Caster");
        caster.Transform.Position = new Vector3(-2f, 9f, 0f);
        caster.Transform.Rotation = Euler.ToQuaternion(turnedAway ? 180f : 0f, 0f, 0f);
        var material = Material.Lit(Color.White);
        material.Cull = cull;
        MeshRenderer.Attach(caster, sheet ? Primitives.Plane(1.5f, 1.5f) : Primitives.Box(new Vector3(1.5f, 0.05f, 1.5f)), material);

        host.Frame();
        var img = host.CaptureScreen();
        float Brightness(Vector3 onFloor)
        {
            var c = img.GetPixel((int)cam.WorldToScreenPoint(onFloor).X, img.Height / 2);
            return (c.R + c.G + c.B) / 3f * 255f;
        }
        var under = Brightness(new Vector3(-2f, 0f, 0f));
        var open = Brightness(new Vector3(2f, 0f, 0f));
        Assert.True(open > 150, "lit floor: " + open);
        if (shadowed)
            Assert.True(under < open * 0.7f, "shadow under the caster: " + under + " against " + open);
        else
            Assert.True(under > open * 0.95f, "no shadow: " + under + " against " + open);
    }

    [DisplayFact]
    public void TheSkyFillsWhatTheGeometryLeavesAndNothingElse()
    {
        using var host = new WindowedHost(320, 240, hidden: true);
        var cam = MakeCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        cam.ClearFlags = CameraClearFlags.Sky;
        MeshRenderer.Attach(new GameObject("Box"), Primitives.Box(1.5f), Material.Unlit(Color.Red));
        host.Frame();
        var img = host.CaptureScreen();
        Assert.Equal(Color.Red, img.GetPixel(160, 120));
        // The sky and the haze it fades into are both bluish; the cleared colour was black.
        var corner = img.GetPixel(5, 5);
        Assert.True(corner.B > corner.R && corner.B > 0.5f, "sky in the corner: " + corner);
    }

    /// <summary>
    /// A box that moves away from the camera between two frames still shows: whichever way a camera clears,
    /// at full scale on the screen or through its scaled texture, it never tests against the depth the
    /// previous frame left behind.
    /// </summary>
    [DisplayTheory]
    [InlineData(CameraClearFlags.Nothing, 1f)]
    [InlineData(CameraClearFlags.Depth, 1f)]
    [InlineData(CameraClearFlags.Sky, 1f)]
    [InlineData(CameraClearFlags.SolidColor, 1f)]
    [InlineData(CameraClearFlags.Sky, 0.75f)]
    [InlineData(CameraClearFlags.SolidColor, 0.75f)]
    public void NoFrameSeesTheDepthOfTheFrameBefore(CameraClearFlags clear, float renderScale)
    {
        using var host = new WindowedHost(320, 240, hidden: true);
        try
        {
            QualitySettings.RenderScale = renderScale;
            MakeCamera(new Vector3(0f, 0f, -5f), Vector3.Zero).ClearFlags = clear;
            var box = new GameObject("Box");
            box.Transform.Position = new Vector3(0f, 0f, -2f);
            MeshRenderer.Attach(box, Primitives.Box(1f), Material.Unlit(Color.Red));
            host.Frame();
            Assert.Equal(Color.Red, host.CaptureScreen().GetPixel(160, 120));
            box.Transform.Position = new Vector3(0f, 0f, 2f);
            host.Frame();
            Assert.Equal(Color.Red, host.CaptureScreen().GetPixel(160, 120));
        }
        finally
        {
            QualitySettings.SetQualityLevel(QualitySettings.DefaultLevel);
        }
    }

    /// <summary>
    /// A camera stacked on another over the same viewport that keeps the colour it finds draws on top of the
    /// first camera's picture, also below full render scale, where each view draws into a texture of its own.
    /// </summary>
    [DisplayTheory]
    [InlineData(CameraClearFlags.Depth, 1f)]
    [InlineData(CameraClearFlags.Depth, 0.75f)]
    [InlineData(CameraClearFlags.Nothing, 0.75f)]
    public void AStackedCameraDrawsOverTheCameraBelowIt(CameraClearFlags clear, float renderScale)
    {
        using var host = new WindowedHost(320, 240, hidden: true);
        try
        {
            QualitySettings.RenderScale = renderScale;
            GameObject Box(float x, Color color, int layer)
            {
                var box = new GameObject("Box") { Layer = layer };
                box.Transform.Position = new Vector3(x, 0f, 0f);
                MeshRenderer.Attach(box, Primitives.Box(1f), Material.Unlit(color));
                return box;
            }
            Box(-1.5f, Color.Red, 8);
            Box(1.5f, Color.Green, 9);
            var below = MakeCamera(new Vector3(0f, 0f, -6f), Vector3.Zero);
            below.CullingMask = 1 << 8;
            var above = MakeCamera(new Vector3(0f, 0f, -6f), Vector3.Zero);
            above.CullingMask = 1 << 9;
            above.ClearFlags = clear;
            above.Depth = 1f;
            host.Frame();
            host.Frame();
            var shot = host.CaptureScreen();
            Assert.True(Where(shot, (r, g, b) => r > 200 && g < 60 && b < 60).count > 100, "the camera below shows");
            Assert.True(Where(shot, (r, g, b) => g > 100 && r < 60 && b < 60).count > 100, "the camera above shows");
        }
        finally
        {
            QualitySettings.SetQualityLevel(QualitySettings.DefaultLevel);
        }
    }

    /// <summary>
    /// The UI leaves out what an opaque box drawn later hides, and cuts back what it hides in part: the
    /// picture is the same as drawing everything. A sliced image is half under an opaque box; a translucent
    /// box over its other half lets it show through, and an image drawn after the opaque box shows on it.
    /// </summary>
    [DisplayFact]
    public void ImagesUnderAnOpaqueBoxShowOnlyWhereItLeavesThem()
    {
        using var host = new WindowedHost(320, 240, hidden: true);
        var canvas = Engine.UI.UIFactory.CreateCanvas("Canvas");
        canvas.GetComponent<Engine.UI.CanvasScaler>()!.UIScaleMode = Engine.UI.CanvasScaleMode.ConstantPixelSize;
        var green = new byte[8 * 8 * 4];
        for (var i = 0; i < green.Length; i += 4)
            (green[i], green[i + 1], green[i + 2], green[i + 3]) = ((byte)0, (byte)255, (byte)0, (byte)255);
        var sprite = new Engine.UI.Sprite(Engine.UI.UITexture.FromPixels(8, 8, green), border: new Vector4(2, 2, 2, 2));
        Engine.UI.Image Box(string name, float x0, float y0, float x1, float y1, Color color, Engine.UI.Sprite? look = null)
        {
            var image = Engine.UI.UIFactory.CreatePanel(name, canvas.Transform, color);
            image.Sprite = look;
            image.Type = Engine.UI.ImageType.Sliced;
            var rect = image.RectTransform;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = new Vector2(x0, y0);
            rect.SizeDelta = new Vector2(x1 - x0, y1 - y0);
            return image;
        }
        Box("Under", 40, 40, 280, 200, Color.White, sprite);
        Box("Glass", 30, 160, 290, 210, new Color(0f, 0f, 1f, 0.5f));
        Box("Cover", 20, 20, 300, 120, Color.Red);
        var yellow = new Color(1f, 1f, 0f);
        Box("OnTop", 140, 60, 180, 100, yellow);
        host.Frame();
        var img = host.CaptureScreen();
        Assert.Equal(Color.Green, img.GetPixel(200, 150));
        Assert.Equal(Color.Green, img.GetPixel(200, 121));
        Assert.Equal(Color.Red, img.GetPixel(200, 119));
        Assert.Equal(Color.Red, img.GetPixel(30, 60));
        Assert.Equal(yellow, img.GetPixel(160, 80));
        var through = img.GetPixel(80, 180);
        Assert.True(through.G > 0.3f && through.B > 0.3f, "the sliced image shows through the translucent box: " + through);
    }

    private sealed class PerFrame : Component
    {
        public Action? Action;

        protected override void Update() => Action?.Invoke();
    }
}
