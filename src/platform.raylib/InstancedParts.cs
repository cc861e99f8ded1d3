using System.Numerics;
using Raylib_cs;

namespace Platform.RaylibHost;

/// <summary>
/// Small parts of one shape drawn in one instanced call: the shape's mesh is uploaded once, and a
/// frame sends only each part's matrix (64 bytes) instead of its transformed vertices. The part's
/// colour rides in the matrix's unused fourth row, so one attribute carries both.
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
out vec3 fragPosition; out vec3 fragNormal; out vec2 fragTexCoord; out vec4 fragColor;
void main() {
  mat4 m = instanceTransform;
  fragColor = vec4(m[0][3], m[1][3], m[2][3], 1.0);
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
    Matrix4x4[] instances = new Matrix4x4[256];
    int count;

    public InstancedParts(Mesh mesh) => this.mesh = mesh;

    public int Count => count;
    public int Triangles => mesh.TriangleCount;

    /// <summary>Makes <paramref name="shader"/> read its per-instance matrices from <c>instanceTransform</c>.</summary>
    public static void BindInstanceAttribute(ref Shader shader)
    {
        if (shader.Id == 0) return;
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
    }

    /// <summary>Adds a part placed by a (mirrored, row-vector) world matrix, in the given colour.</summary>
    public void Add(in Matrix4x4 world, Vector3 color)
    {
        if (count == instances.Length) Array.Resize(ref instances, instances.Length * 2);
        // raylib takes column-major matrices: the transpose of ours; the colour goes where the
        // shader finds it (the fourth component of the first three columns)
        var m = Matrix4x4.Transpose(world);
        m.M41 = color.X; m.M42 = color.Y; m.M43 = color.Z;
        instances[count++] = m;
    }

    /// <summary>Draws the parts added since the last flush in one call.</summary>
    public void Flush(Material material)
    {
        if (count == 0) return;
        fixed (Matrix4x4* p = instances) Raylib.DrawMeshInstanced(mesh, material, p, count);
        count = 0;
    }

    public void Dispose() => Raylib.UnloadMesh(mesh);
}
