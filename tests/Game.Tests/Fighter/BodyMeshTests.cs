using System.Numerics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Fighter;
using Xunit;

namespace Marrowsteel.Game.Tests.Fighter;

/// <summary>The fighter's and the equipment's generated meshes fit together and face outward.</summary>
public class BodyMeshTests
{
    /// <summary>
    /// The hand's wrist ball, centred on the wrist's pivot, holds the whole end of the forearm around the pivot,
    /// so turning the hand any way about the pivot never opens a gap between them.
    /// </summary>
    [Theory]
    [InlineData(0, "Right")]
    [InlineData(0, "Left")]
    [InlineData(1, "Right")]
    [InlineData(1, "Left")]
    public void TheForearmEndsInsideTheWristBall(int skin, string side)
    {
        using var host = new HeadlessHost();
        var fighter = FighterStage.Spawn(Vector3.Zero);
        var skinRoot = fighter.buildTools[skin].Transform;
        var forearm = skinRoot.Find("MeshArm" + side)!.GameObject.GetComponent<MeshFilter>()!.Mesh!;
        var hand = skinRoot.Find("MeshHand" + side)!.GameObject.GetComponent<MeshFilter>()!.Mesh!;
        var sign = side == "Right" ? 1f : -1f;
        // The forearm's mesh sits in the elbow's frame, the wrist's pivot a forearm's length out along x.
        var pivot = new Vector3(sign * Game.Control.FighterTemplate.Forearm, 0f, 0f);
        var ball = hand.Vertices.Where(v => MathF.Abs(v.X) < 0.001f && MathF.Abs(v.Z) < 0.001f).Max(v => MathF.Abs(v.Y));
        var end = forearm.Vertices.Where(v => sign * (v.X - pivot.X) > -0.005f).ToList();
        Assert.NotEmpty(end);
        Assert.All(end, v => Assert.True(Vector3.Distance(v, pivot) <= ball, "forearm vertex " + v + " sticks out of the wrist ball"));
    }

    [Fact]
    public void ABowedBoardIsOnePieceFacingOutwardEverywhere()
    {
        var mesh = new MeshKit().Bowed(0.7f, 1.05f, 0.025f, 0.7f, new Vector3(-0.05f, 0f, 0f)).Build("Board");
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var facing = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(facing, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, "triangle " + i / 3 + " faces inward");
        }
        // The face is at the given point in the middle and curves back toward +x at both edges.
        Assert.Equal(-0.05f, v.Min(p => p.X), 3);
        var edge = v.Where(p => MathF.Abs(MathF.Abs(p.Y) - v.Max(q => q.Y)) < 1e-4f).Min(p => p.X);
        Assert.True(edge > 0f, "the edges do not curve back");
        Assert.Equal(1.05f, v.Max(p => p.Z) - v.Min(p => p.Z), 3);
    }

    /// <summary>
    /// Kits appended to one kit, a section after each (as an arena's sectors are merged), give the mesh that
    /// adding each kit's built mesh gave: the same vertices, faces and index runs.
    /// </summary>
    [Fact]
    public void KitsAppendedInSectionsGiveTheMeshOfTheirBuiltMeshesAdded()
    {
        var a = new MeshKit().Box(new Vector3(1f, 2f, 0.5f), new Vector3(2f, 0f, 0f), new Vector3(0f, 30f, 0f));
        var b = new MeshKit().Cylinder(0.2f, 1f, new Vector3(0f, 0f, 3f)).Sphere(0.3f, new Vector3(0f, 1f, 3f));
        var appended = new MeshKit().Append(a).EndSection().Append(b).EndSection().Build("Appended");
        var added = new MeshKit().Add(a.Build("A"), Vector3.Zero, Quaternion.Identity).EndSection()
            .Add(b.Build("B"), Vector3.Zero, Quaternion.Identity).EndSection().Build("Added");
        Assert.Equal(added.Vertices, appended.Vertices);
        Assert.Equal(added.Normals, appended.Normals);
        Assert.Equal(added.UV, appended.UV);
        Assert.Equal(added.Triangles, appended.Triangles);
        Assert.Equal(added.Sections, appended.Sections);
        Assert.Equal(2, appended.Sections!.Length);
    }
}
