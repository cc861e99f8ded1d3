using System.Numerics;
using Raylib_cs;

namespace Platform.RaylibHost;

/// <summary>
/// Distant runners drawn as pictures of themselves: each one's merged mesh is drawn, lit and
/// shaded as it stands, into its own square of a shared texture, as large as it is on screen,
/// texel for pixel; then every frame it is one camera-facing square of two triangles showing that
/// picture, fogged by its distance. The picture is drawn again when the runner has turned or
/// leaned against the camera by a few degrees or grown or shrunk on screen by a few per cent, a
/// few dozen runners a frame at most (the others keep theirs a frame longer). A software OpenGL
/// pays for every triangle it sets up, and a runner is a few hundred of them.
/// </summary>
sealed unsafe class Impostors : IDisposable
{
    static readonly NamedLog log = Log.For("Renderer");
    const int AtlasSize = 3072, CellSize = 96, PerRow = AtlasSize / CellSize;
    /// <summary>A runner whose picture would need more texels across than this is drawn as its mesh.</summary>
    public const float LargestTexels = CellSize - 2;
    const int RefreshesPerFrame = 40;
    // the picture is drawn again past these: about 5 degrees of turn, 6 per cent of size
    const float SameDirection = 0.9962f, SameSize = 0.06f;

    const string QuadVS = @"#version 330
in vec3 vertexPosition;
in mat4 instanceTransform;
uniform mat4 mvp;
out vec2 fragTexCoord; out float fragFog;
void main() {
  mat4 m = instanceTransform;
  vec3 world = m[3].xyz + m[0].xyz * vertexPosition.x + m[1].xyz * vertexPosition.y;
  fragTexCoord = vec2(m[0][3], m[1][3]) + (vertexPosition.xy * 0.5 + 0.5) * m[2].xy;
  fragFog = m[2][3];
  gl_Position = mvp * vec4(world, 1.0);
}";
    const string QuadFS = @"#version 330
in vec2 fragTexCoord; in float fragFog;
uniform sampler2D texture0; uniform vec3 fogColor;
out vec4 finalColor;
void main() {
  vec4 t = texture(texture0, fragTexCoord);
  if (t.a < 0.5) discard;
  finalColor = vec4(mix(t.rgb, fogColor, fragFog), 1.0);
}";

    /// <summary>A runner's square of the texture and what its picture shows.</summary>
    public sealed class Slot
    {
        public int Cell = -1;
        public object? Look;
        public Vector3 Facing, Up;  // the camera's direction and up in the runner's own frame
        public int Texels;          // the picture's size across
        public int Used;
    }

    readonly struct Refresh
    {
        public required Slot Slot { get; init; }
        public required object Look { get; init; }
        public required Mesh Mesh { get; init; }
        public required Matrix4x4 World { get; init; }
        public required Matrix4x4 ToCell { get; init; }
        public required int X { get; init; }
        public required int Y { get; init; }
        public required int Texels { get; init; }
    }

    // made in the frame after the first one that asks for pictures: clearing a texture this large
    // takes the software OpenGL tens of milliseconds, which the launch to the menu need not wait for
    RenderTexture2D atlas;
    bool atlasAsked;
    readonly Shader quadShader;
    readonly Material quadMaterial, bakeMaterial;
    readonly int locFog;
    readonly InstancedParts quads;
    readonly Stack<int> free = new();
    readonly List<Slot> held = new();
    readonly List<Refresh> refreshes = new();
    int frame;
    Vector3 eye, viewDir;
    float ppu, fogDensity;

    public bool Ready { get; private set; }

    /// <summary>Whether the pictures' texture has been made (the frame after pictures were first asked for).</summary>
    public bool HasAtlas => atlas.Id != 0;

    /// <param name="bake">the merged bodies' own lit shader, its fog off: the pictures are lit as the meshes are</param>
    public Impostors(Shader bake)
    {
        quadShader = Raylib.LoadShaderFromMemory(QuadVS, QuadFS);
        quads = new InstancedParts(Square());
        Ready = quadShader.Id != 0 && bake.Id != 0;
        if (!Ready) return;
        InstancedParts.BindInstanceAttribute(ref quadShader);
        locFog = Raylib.GetShaderLocation(quadShader, "fogColor");
        quadMaterial = Raylib.LoadMaterialDefault();
        quadMaterial.Shader = quadShader;
        bakeMaterial = Raylib.LoadMaterialDefault();
        bakeMaterial.Shader = bake;
        for (int i = PerRow * PerRow - 1; i >= 0; i--) free.Push(i);
    }

    static Mesh Square()
    {
        var m = new Mesh { VertexCount = 4, TriangleCount = 2 };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        float[] xy = { -1, -1, 1, -1, 1, 1, -1, 1 };
        for (int i = 0; i < 4; i++)
        {
            m.Vertices[i * 3] = xy[i * 2]; m.Vertices[i * 3 + 1] = xy[i * 2 + 1]; m.Vertices[i * 3 + 2] = 0;
            m.Normals[i * 3 + 2] = 1;
            m.TexCoords[i * 2] = (xy[i * 2] + 1) / 2; m.TexCoords[i * 2 + 1] = (xy[i * 2 + 1] + 1) / 2;
        }
        ushort[] tris = { 0, 1, 2, 0, 2, 3 };
        for (int i = 0; i < 6; i++) m.Indices[i] = tris[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>The camera in the window's (mirrored) axes.</summary>
    public void BeginFrame(Vector3 eye, Vector3 viewDir, float pixelsPerUnitAtOne, float fogDensity, Vector3 fogColor)
    {
        frame++;
        this.eye = eye;
        this.viewDir = viewDir;
        ppu = pixelsPerUnitAtOne;
        this.fogDensity = fogDensity;
        refreshes.Clear();
        if (atlasAsked && atlas.Id == 0 && Ready) MakeAtlas();
        if (Ready) Raylib.SetShaderValue(quadShader, locFog, fogColor, ShaderUniformDataType.Vec3);
        if ((frame & 63) == 0) LetGo();
    }

    /// <summary>
    /// Puts the body in the frame as its picture. <paramref name="world"/> places the look's mesh
    /// (window axes); <paramref name="centre"/> and <paramref name="radius"/> are the ball that holds
    /// it, in the mesh's own units. False: the body is to be drawn as its mesh this frame.
    /// </summary>
    public bool TryDraw(Slot slot, object look, Mesh mesh, in Matrix4x4 world, Vector3 centre, float radius)
    {
        if (!Ready) return false;
        var c = Vector3.Transform(centre, world);
        float r = radius * MergedBodies.LargestScale(world);
        var toEye = eye - c;
        float dist = toEye.Length();
        float depth = Vector3.Dot(c - eye, viewDir);
        if (dist < r * 3 || depth <= r) return false;
        float texels = 2 * r * ppu / depth;
        if (texels > LargestTexels) return false;
        var b = toEye / dist;
        var right = Vector3.Cross(Vector3.UnitY, b);
        if (right.LengthSquared() < 1e-4f) return false; // straight above it
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(b, right);
        // the camera as the body sees it: a turn, a lean or a nod all show here
        var ax = Vector3.Normalize(new Vector3(world.M11, world.M12, world.M13));
        var ay = Vector3.Normalize(new Vector3(world.M21, world.M22, world.M23));
        var az = Vector3.Normalize(new Vector3(world.M31, world.M32, world.M33));
        var facing = new Vector3(Vector3.Dot(b, ax), Vector3.Dot(b, ay), Vector3.Dot(b, az));
        var upLocal = new Vector3(Vector3.Dot(up, ax), Vector3.Dot(up, ay), Vector3.Dot(up, az));
        int size = Math.Max(2, (int)MathF.Ceiling(texels));
        bool stale = slot.Cell < 0 || !ReferenceEquals(slot.Look, look) || Vector3.Dot(facing, slot.Facing) < SameDirection
            || Vector3.Dot(upLocal, slot.Up) < SameDirection || MathF.Abs(size / (float)slot.Texels - 1f) > SameSize;
        bool usable = slot.Cell >= 0 && ReferenceEquals(slot.Look, look);
        // a picture is drawn again once the frame is done: this frame still shows the old one, a
        // body with none yet (or a new look) its mesh. Drawing into the texture mid-frame would make
        // the software OpenGL finish the frame so far first
        if (stale && refreshes.Count < RefreshesPerFrame && (slot.Cell >= 0 || free.Count > 0))
        {
            if (slot.Cell < 0) { slot.Cell = free.Pop(); held.Add(slot); }
            slot.Facing = facing;
            slot.Up = upLocal;
            int x = slot.Cell % PerRow * CellSize, y = slot.Cell / PerRow * CellSize;
            refreshes.Add(new Refresh { Slot = slot, Look = look, Mesh = mesh, World = world, ToCell = ToCell(c, r, right, up, b, x, y, size), X = x, Y = y, Texels = size });
        }
        slot.Used = frame;
        if (!usable) return false;
        float fog = 1f - MathF.Exp(-fogDensity * fogDensity * dist * dist);
        int cx = slot.Cell % PerRow * CellSize, cy = slot.Cell / PerRow * CellSize;
        // the columns of the instance: the square's half sides, where its picture sits, the fog, its middle
        var m = new Matrix4x4(
            right.X * r, right.Y * r, right.Z * r, cx / (float)AtlasSize,
            up.X * r, up.Y * r, up.Z * r, cy / (float)AtlasSize,
            slot.Texels / (float)AtlasSize, slot.Texels / (float)AtlasSize, 0, Math.Clamp(fog, 0f, 1f),
            c.X, c.Y, c.Z, 1);
        quads.AddRaw(m);
        return true;
    }

    /// <summary>
    /// World (window axes) to the cell's clip space: the body's ball seen along <paramref name="b"/>
    /// fills a square of <paramref name="texels"/> at the cell's corner, nearer points nearer.
    /// </summary>
    static Matrix4x4 ToCell(Vector3 c, float r, Vector3 right, Vector3 up, Vector3 b, int x, int y, int texels)
    {
        float s = texels / (r * AtlasSize);
        float tx = 2f * (x + texels / 2f) / AtlasSize - 1f, ty = 2f * (y + texels / 2f) / AtlasSize - 1f;
        float sz = -0.9f / r;
        return new Matrix4x4(
            right.X * s, up.X * s, b.X * sz, 0,
            right.Y * s, up.Y * s, b.Y * sz, 0,
            right.Z * s, up.Z * s, b.Z * sz, 0,
            tx - Vector3.Dot(c, right) * s, ty - Vector3.Dot(c, up) * s, -Vector3.Dot(c, b) * sz, 1);
    }

    void MakeAtlas()
    {
        atlas = Raylib.LoadRenderTexture(AtlasSize, AtlasSize);
        if (atlas.Id == 0)
        {
            log.Warning("the pictures of distant runners have no texture; they are drawn as meshes");
            Ready = false;
            return;
        }
        Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Point);
        quadMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = atlas.Texture;
    }

    /// <summary>Draws the pictures asked for this frame into their cells, for the next frame. Call once the frame is drawn.</summary>
    public void DrawPictures(ref DrawCounts counts)
    {
        if (refreshes.Count == 0) return;
        if (atlas.Id == 0)
        {
            // no texture yet: it is made as the next frame begins, and these bodies, still without a
            // picture, ask again then (drawn as their meshes meanwhile, as a body without one always is)
            atlasAsked = true;
            foreach (var f in refreshes) f.Slot.Look = null;
            refreshes.Clear();
            return;
        }
        Raylib.BeginTextureMode(atlas);
        Rlgl.EnableDepthTest();
        // the bakes are opaque where they cover and the cell is cleared round them: nothing to blend
        Rlgl.DisableColorBlend();
        Rlgl.EnableScissorTest();
        foreach (var f in refreshes)
        {
            Rlgl.Scissor(f.X, f.Y, f.Texels, f.Texels);
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(f.ToCell));
            var instance = Matrix4x4.Transpose(f.World);
            instance.M41 = 1; instance.M42 = 1; instance.M43 = 1; instance.M44 = 0;
            Raylib.DrawMeshInstanced(f.Mesh, bakeMaterial, &instance, 1);
            counts.Add(f.Mesh);
            f.Slot.Look = f.Look;
            f.Slot.Texels = f.Texels;
        }
        Rlgl.EnableColorBlend();
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
        refreshes.Clear();
    }

    public void Flush(ref DrawCounts counts)
    {
        if (Ready) quads.Flush(quadMaterial, ref counts);
    }

    void LetGo()
    {
        // squares of runners not drawn as pictures for a second go back to the pool
        for (int i = held.Count - 1; i >= 0; i--)
        {
            var s = held[i];
            if (frame - s.Used <= 60) continue;
            free.Push(s.Cell);
            s.Cell = -1;
            s.Look = null;
            held[i] = held[^1];
            held.RemoveAt(held.Count - 1);
        }
    }

    public void Dispose()
    {
        if (quadShader.Id != 0) Raylib.UnloadShader(quadShader);
        if (atlas.Id != 0) Raylib.UnloadRenderTexture(atlas);
        quads.Dispose();
    }
}
