using System.Numerics;
using Raylib_cs;

namespace Marrowsteel.Engine.Rendering;

/// <summary>
/// Draws meshes as raylib's DrawMesh does (the same uniforms, matrices and texture maps) without undoing its
/// state after every draw. DrawMesh unbinds the program and every texture map when it is done, so the GL
/// driver had to take up the whole program again at the next draw (on the software rasterizer its shader
/// variants, sampler views and constants, each time); binding what is already bound costs it nearly
/// nothing. The draws of a pass run between <see cref="Begin"/> and <see cref="End"/>, which leaves GL as
/// DrawMesh would. A draw can take a run of the mesh's indices: the pieces of a merged mesh that a view
/// sees, without a draw call for each piece.
/// </summary>
internal static unsafe class MeshDraws
{
    private const int MapCount = 12;

    // Raylib binds these map slots as cube maps.
    private const int FirstCubeMap = (int)MaterialMapIndex.Cubemap, LastCubeMap = (int)MaterialMapIndex.Prefilter;

    private static int boundSlots;

    /// <summary>Starts a run of draws.</summary>
    public static void Begin() => boundSlots = 0;

    /// <summary>
    /// Draws <paramref name="indexCount"/> indices of <paramref name="mesh"/> from <paramref name="firstIndex"/>
    /// (all of them when the count is negative) with <paramref name="material"/>'s program and maps, placed by
    /// <paramref name="transform"/> (in raylib's layout) on top of rlgl's current model-view and projection.
    /// </summary>
    public static void Draw(in Raylib_cs.Mesh mesh, in Raylib_cs.Material material, in Matrix4x4 transform, int firstIndex = 0, int indexCount = -1)
    {
        var shader = material.Shader;
        var locs = shader.Locs;
        Rlgl.EnableShader(shader.Id);
        var maps = material.Maps;
        SetColour(locs[(int)ShaderLocationIndex.ColorDiffuse], maps[(int)MaterialMapIndex.Albedo].Color);
        SetColour(locs[(int)ShaderLocationIndex.ColorSpecular], maps[(int)MaterialMapIndex.Metalness].Color);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        SetMatrix(locs[(int)ShaderLocationIndex.MatrixView], view);
        SetMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], projection);
        var model = Raymath.MatrixMultiply(transform, Rlgl.GetMatrixTransform());
        SetMatrix(locs[(int)ShaderLocationIndex.MatrixModel], model);
        var modelView = Raymath.MatrixMultiply(model, view);
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1)
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        for (var i = 0; i < MapCount; i++)
        {
            var id = maps[i].Texture.Id;
            if (id == 0)
                continue;
            Rlgl.ActiveTextureSlot(i);
            if (i is >= FirstCubeMap and <= LastCubeMap)
                Rlgl.EnableTextureCubemap(id);
            else
                Rlgl.EnableTexture(id);
            var unit = i;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo + i], &unit, (int)ShaderUniformDataType.Int, 1);
            boundSlots |= 1 << i;
        }
        // The OpenGL 3.3 we draw with always has vertex arrays. Without them raylib's own draw would bind the
        // buffers one by one but draw every index, so a run of a mesh's indices would come out as the whole mesh.
        if (!Rlgl.EnableVertexArray(mesh.VaoId))
            throw new InvalidOperationException("Drawing needs OpenGL vertex arrays (OpenGL 3.3), which this GL context lacks");
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(modelView, projection));
        if (mesh.Indices != null)
            Rlgl.DrawVertexArrayElements(firstIndex, indexCount < 0 ? mesh.TriangleCount * 3 : indexCount, null);
        else
            Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    /// <summary>Ends a run of draws: the maps, vertex array and program are unbound as after raylib's own draw.</summary>
    public static void End()
    {
        for (var i = 0; i < MapCount; i++)
        {
            if ((boundSlots & (1 << i)) == 0)
                continue;
            Rlgl.ActiveTextureSlot(i);
            if (i is >= FirstCubeMap and <= LastCubeMap)
                Rlgl.DisableTextureCubemap();
            else
                Rlgl.DisableTexture();
        }
        boundSlots = 0;
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }

    private static void SetColour(int loc, Raylib_cs.Color c)
    {
        if (loc == -1)
            return;
        var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static void SetMatrix(int loc, in Matrix4x4 m)
    {
        if (loc != -1)
            Rlgl.SetUniformMatrix(loc, m);
    }
}
