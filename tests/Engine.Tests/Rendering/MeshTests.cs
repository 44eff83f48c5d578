/*
 * Checks mesh data without a host or a window: the winding and size of the built-in shapes, index
 * checks on hand-made meshes, and the copying of materials. The winding test takes its names from
 * Shapes, builds each through Make and compares every triangle's normal with the direction from
 * the origin.
 */
using System.Numerics;
using Marrowsteel.Engine.Rendering;
using Xunit;

namespace Marrowsteel.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Shapes => ["box", "sphere", "capsule", "cylinder"];

    /// <summary>
    /// Names without an arm of their own become a cylinder, so a shape added to Shapes needs an arm
    /// here or the cylinder is tested in its place.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => Primitives.Box(new Vector3(1f, 2f, 3f)),
        "sphere" => Primitives.Sphere(0.5f),
        "capsule" => Primitives.Capsule(0.3f, 1.6f),
        _ => Primitives.Cylinder(0.4f, 1.2f),
    };

    /// <summary>Culling keeps front faces only, so every triangle of a closed shape must wind as seen from outside.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void ClosedShapesWindOutward(string shape)
    {
        var mesh = Make(shape);
        var v = mesh.Vertices;
        var tris = mesh.GetTriangles(0);
        Assert.NotEmpty(tris);
        for (var i = 0; i < tris.Length; i += 3)
        {
            var n = Mesh.FaceNormal(v[tris[i]], v[tris[i + 1]], v[tris[i + 2]]);
            // Triangles squeezed to almost no area have no usable normal, so their winding cannot
            // be judged.
            if (n.LengthSquared() < 1e-12f)
                continue;
            // The shapes are convex around the origin, so the way from the origin to a triangle's
            // middle points outward. A shape lying off the origin would break this test.
            var centroid = (v[tris[i]] + v[tris[i + 1]] + v[tris[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(n, centroid) > 0f, shape + " triangle " + i / 3 + " faces inward");
        }
    }

    [Fact]
    public void PrimitivesHaveTheirSizeAndUVs()
    {
        var capsule = Primitives.Capsule(0.25f, 2f);
        // The height of 2 includes the round caps, and the width is twice the radius of 0.25.
        Assert.Equal(2f, capsule.Bounds.Size.Y, 3);
        Assert.Equal(0.5f, capsule.Bounds.Size.X, 2);
        var plane = Primitives.Plane(4f, 6f, 2);
        Assert.Equal(new Vector3(4f, 0f, 6f), plane.Bounds.Size);
        Assert.All(plane.UV, uv => Assert.InRange(uv.X, 0f, 1f));
        Assert.Equal(plane.Vertices.Length, plane.UV.Length);
        Assert.True(Vector3.Dot(Mesh.FaceNormal(plane.Vertices[plane.Triangles[0]], plane.Vertices[plane.Triangles[1]], plane.Vertices[plane.Triangles[2]]), Vector3.UnitY) > 0f);
    }

    [Fact]
    public void CustomMeshKeepsSubMeshesAndChecksIndices()
    {
        var mesh = new Mesh("Custom")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)],
            UV = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
        };
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 2, 1], 0);
        mesh.SetTriangles([1, 2, 3], 1);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal([1, 2, 3], mesh.GetTriangles(1));
        // Triangles joins the three indices of both submeshes.
        Assert.Equal(6, mesh.Triangles.Length);
        // Four vertices allow indices 0 to 3, so 4 is refused; the next call fails because two
        // indices make no whole triangle.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles([0, 1, 4], 0));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1], 0));
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 4));
    }

    [Fact]
    public void MaterialKeepsParametersAndCopiesThem()
    {
        var tex = new Texture2D(2, 2);
        var m = Material.Lit(Color.Red);
        m.SetTexture("_MaskTexture", tex);
        m.SetFloat("_Intensity", 0.5f);
        var copy = new Material(m);
        copy.Color = Color.Blue;
        Assert.Equal(Color.Red, m.Color);
        // The copy has values of its own but points to the same texture object.
        Assert.Same(tex, copy.GetTexture("_MaskTexture"));
        Assert.Equal(0.5f, copy.GetFloat("_Intensity"));
        // "_ShadowMap" was never set here: the slots come from the shader, not from what the
        // material holds.
        Assert.Equal(["_MainTexture", "_MaskTexture", "_ShadowMap"], m.Shader.TextureSlots);
    }
}
