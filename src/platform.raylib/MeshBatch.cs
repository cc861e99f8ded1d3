using System.Numerics;
using Raylib_cs;

namespace Platform.RaylibHost;

/// <summary>
/// Many small parts drawn in one call: their triangles are transformed on the processor into one
/// dynamic mesh with per-vertex colours. A software OpenGL pays about as much for each draw call
/// as for hundreds of vertices, and the crowd is thousands of small parts.
/// </summary>
public sealed unsafe class MeshBatch : IDisposable
{
    readonly int capacity;
    Mesh mesh;
    readonly float[] positions;
    readonly float[] normals;
    readonly byte[] colors;
    int count;

    public MeshBatch(int capacityVertices)
    {
        capacity = capacityVertices;
        positions = new float[capacity * 3];
        normals = new float[capacity * 3];
        colors = new byte[capacity * 4];
        mesh = new Mesh { VertexCount = capacity, TriangleCount = capacity / 3 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTexCoords(); // zeros: the lit shader samples its white texture there
        Raylib.UploadMesh(ref mesh, true);
    }

    public int Count => count;
    public bool Full(int more) => count + more > capacity;

    public void Clear() => count = 0;

    /// <summary>Appends a shape's triangles placed by a (mirrored, row-vector) world matrix.</summary>
    public void Add(ShapeData shape, in Matrix4x4 world, in Matrix4x4 normalMatrix, Raylib_cs.Color color, bool withNormals)
    {
        int n = shape.Positions.Length;
        if (count + n > capacity) return;
        int p = count * 3, c = count * 4;
        var src = shape.Positions;
        var srcN = shape.Normals;
        for (int i = 0; i < n; i++)
        {
            var v = Vector3.Transform(src[i], world);
            positions[p] = v.X; positions[p + 1] = v.Y; positions[p + 2] = v.Z;
            if (withNormals)
            {
                var nn = Vector3.TransformNormal(srcN[i], normalMatrix);
                normals[p] = nn.X; normals[p + 1] = nn.Y; normals[p + 2] = nn.Z;
            }
            p += 3;
            colors[c] = color.R; colors[c + 1] = color.G; colors[c + 2] = color.B; colors[c + 3] = color.A;
            c += 4;
        }
        count += n;
    }

    /// <summary>Sends what was added and draws it with the material; then starts empty.</summary>
    public void Flush(Material material)
    {
        if (count == 0) return;
        fixed (float* pp = positions) Raylib.UpdateMeshBuffer(mesh, 0, pp, count * 3 * sizeof(float), 0);
        fixed (float* np = normals) Raylib.UpdateMeshBuffer(mesh, 2, np, count * 3 * sizeof(float), 0);
        fixed (byte* cp = colors) Raylib.UpdateMeshBuffer(mesh, 3, cp, count * 4, 0);
        var draw = mesh;
        draw.VertexCount = count;
        draw.TriangleCount = count / 3;
        Raylib.DrawMesh(draw, material, Matrix4x4.Identity);
        count = 0;
    }

    public void Dispose() => Raylib.UnloadMesh(mesh);
}

/// <summary>The triangles of a primitive as plain arrays (one position and normal per corner).</summary>
public sealed unsafe class ShapeData
{
    public readonly Vector3[] Positions;
    public readonly Vector3[] Normals;

    public ShapeData(Mesh m)
    {
        int corners = m.Indices != null ? m.TriangleCount * 3 : m.VertexCount;
        Positions = new Vector3[corners];
        Normals = new Vector3[corners];
        for (int i = 0; i < corners; i++)
        {
            int v = m.Indices != null ? m.Indices[i] : i;
            Positions[i] = new Vector3(m.Vertices[v * 3], m.Vertices[v * 3 + 1], m.Vertices[v * 3 + 2]);
            Normals[i] = m.Normals != null ? new Vector3(m.Normals[v * 3], m.Normals[v * 3 + 1], m.Normals[v * 3 + 2]) : Vector3.UnitY;
        }
    }
}
