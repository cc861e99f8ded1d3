using System.Numerics;
using Raylib_cs;

namespace Platform.RaylibHost;

/// <summary>What a frame sent to OpenGL: the figures a software OpenGL's cost follows.</summary>
public struct DrawCounts
{
    public int Calls, Triangles, Vertices;

    public void Add(in Mesh mesh, int instances = 1)
    {
        Calls++;
        Triangles += mesh.TriangleCount * instances;
        Vertices += mesh.VertexCount * instances;
    }
}

/// <summary>
/// Small parts of one shape drawn in one instanced call: the shape's mesh is uploaded once, and a
/// frame sends only each part's matrix (64 bytes) instead of its transformed vertices. The part's
/// colour and the light it gives off ride in the matrix's unused fourth row, so one attribute carries all.
///
/// <para>raylib 5.5 (Raylib-cs 7.0.2) takes the instance matrix attribute from the shader's model
/// matrix location, which nobody sets by default: then an instanced draw draws nothing and leaves
/// broken attribute state on the mesh's vertex array. So the shaders here set that location to
/// their <c>instanceTransform</c> attribute, and the meshes drawn instanced are never drawn any
/// other way.</para>
/// </summary>
public sealed unsafe class InstancedParts : IDisposable
{
    public const string VS = @"#version 330
in vec3 vertexPosition; in vec3 vertexNormal;
in mat4 instanceTransform;
uniform mat4 mvp;
out vec3 fragPosition; out vec3 fragNormal; out vec2 fragTexCoord; out vec4 fragColor; out float fragEmission;
void main() {
  mat4 m = instanceTransform;
  fragColor = vec4(m[0][3], m[1][3], m[2][3], 1.0);
  fragEmission = m[3][3];
  m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
  vec4 world = m * vec4(vertexPosition, 1.0);
  fragPosition = world.xyz;
  // the parts are scaled nearly evenly: their own matrix turns normals well enough
  fragNormal = normalize(mat3(m) * vertexNormal);
  fragTexCoord = vec2(0.5);
  gl_Position = mvp * world;
}";

    /// <summary>A flat colour for the shadows (the instance colour is ignored).</summary>
    public const string FlatFS = @"#version 330
in vec3 fragPosition; in vec3 fragNormal; in vec2 fragTexCoord; in vec4 fragColor;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main() { finalColor = colDiffuse; }";

    readonly Mesh mesh;
    Matrix4x4[] instances;
    int count;

    /// <param name="capacity">instances held before the list grows: a merged look starts small, as most are drawn a few times</param>
    public InstancedParts(Mesh mesh, int capacity = 256)
    {
        this.mesh = mesh;
        instances = new Matrix4x4[Math.Max(1, capacity)];
    }

    public int Count => count;
    /// <summary>The shape drawn, with its arrays still on the processor's side.</summary>
    public Mesh Shape => mesh;
    public int Triangles => mesh.TriangleCount;

    /// <summary>Makes <paramref name="shader"/> read its per-instance matrices from <c>instanceTransform</c>.</summary>
    public static void BindInstanceAttribute(ref Shader shader)
    {
        if (shader.Id == 0) return;
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
    }

    /// <summary>The lit fragment shader of single draws, with the emission taken per instance.</summary>
    public static string InstancedFragment(string litFragment) =>
        litFragment.Replace("uniform float emission;", "in float fragEmission;", StringComparison.Ordinal)
                   .Replace("* emission", "* fragEmission", StringComparison.Ordinal);

    /// <summary>Adds a part placed by a (mirrored, row-vector) world matrix, in the given colour, giving off <paramref name="emission"/>.</summary>
    public void Add(in Matrix4x4 world, Vector3 color, float emission = 0f)
    {
        if (count == instances.Length) Array.Resize(ref instances, instances.Length * 2);
        // raylib takes column-major matrices: the transpose of ours; the colour goes where the
        // shader finds it (the fourth component of the first three columns)
        var m = Matrix4x4.Transpose(world);
        m.M41 = color.X; m.M42 = color.Y; m.M43 = color.Z; m.M44 = emission;
        instances[count++] = m;
    }

    /// <summary>Adds an instance as its shader reads it: each row of <paramref name="columns"/> is one column (vec4) of <c>instanceTransform</c>.</summary>
    public void AddRaw(in Matrix4x4 columns)
    {
        if (count == instances.Length) Array.Resize(ref instances, instances.Length * 2);
        // raylib hands the matrices to OpenGL transposed
        instances[count++] = Matrix4x4.Transpose(columns);
    }

    /// <summary>Draws the parts added since the last flush in one call, counting what it sent.</summary>
    public void Flush(Material material, ref DrawCounts counts)
    {
        if (count == 0) return;
        fixed (Matrix4x4* p = instances) Raylib.DrawMeshInstanced(mesh, material, p, count);
        counts.Add(mesh, count);
        count = 0;
    }

    public void Dispose() => Raylib.UnloadMesh(mesh);

    /// <summary>
    /// The same shape with each distinct corner stored once and triangles as indices: raylib's
    /// generated shapes repeat every corner in every triangle, and the software OpenGL shades each
    /// stored vertex of every instance, so an indexed shape costs a third to a quarter as much.
    /// The source mesh is unloaded.
    /// </summary>
    public static Mesh Indexed(Mesh src)
    {
        if (src.Indices != null || src.VertexCount == 0 || src.VertexCount > ushort.MaxValue) return src;
        int n = src.VertexCount;
        var corners = new Dictionary<(Vector3, Vector3), ushort>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new ushort[n];
        for (int i = 0; i < n; i++)
        {
            var p = new Vector3(src.Vertices[i * 3], src.Vertices[i * 3 + 1], src.Vertices[i * 3 + 2]);
            var q = src.Normals != null ? new Vector3(src.Normals[i * 3], src.Normals[i * 3 + 1], src.Normals[i * 3 + 2]) : Vector3.UnitY;
            // corners that differ in the last bits are one corner
            var key = (Round(p), Round(q));
            if (!corners.TryGetValue(key, out var index))
            {
                index = (ushort)positions.Count;
                corners[key] = index;
                positions.Add(p);
                normals.Add(q);
            }
            indices[i] = index;
        }
        var m = FromCorners(positions, normals, indices);
        Raylib.UploadMesh(ref m, false);
        Raylib.UnloadMesh(src);
        return m;

        static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
    }

    /// <summary>
    /// A mesh of these corners and triangles, not yet uploaded; texture coordinates sit in the middle
    /// (the lit shaders take their colour from the instance or, when given, from each corner).
    /// </summary>
    public static Mesh FromCorners(List<Vector3> positions, List<Vector3> normals, ReadOnlySpan<ushort> indices, List<(byte R, byte G, byte B, byte A)>? colors = null)
    {
        var m = new Mesh { VertexCount = positions.Count, TriangleCount = indices.Length / 3 };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        if (colors != null) m.AllocColors();
        m.AllocIndices();
        for (int i = 0; i < positions.Count; i++)
        {
            m.Vertices[i * 3] = positions[i].X; m.Vertices[i * 3 + 1] = positions[i].Y; m.Vertices[i * 3 + 2] = positions[i].Z;
            m.Normals[i * 3] = normals[i].X; m.Normals[i * 3 + 1] = normals[i].Y; m.Normals[i * 3 + 2] = normals[i].Z;
            m.TexCoords[i * 2] = 0.5f; m.TexCoords[i * 2 + 1] = 0.5f;
            if (colors != null)
            {
                m.Colors[i * 4] = colors[i].R; m.Colors[i * 4 + 1] = colors[i].G; m.Colors[i * 4 + 2] = colors[i].B; m.Colors[i * 4 + 3] = colors[i].A;
            }
        }
        for (int i = 0; i < indices.Length; i++) m.Indices[i] = indices[i];
        return m;
    }
}
