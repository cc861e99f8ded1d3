using System.Numerics;
using Raylib_cs;
using Platform;
using RlColor = Raylib_cs.Color;
using PColor = Platform.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Platform.RaylibHost;

/// <summary>
/// Draws a frame: the sky, every mesh renderer lit by the scene's sun with planar shadows on the
/// ground, the camera-facing labels, then hands the interface canvases to the <see cref="InterfacePainter"/>. The engine's world is
/// left-handed (x right, y up, z forward); raylib's is right-handed, so the x axis is mirrored on
/// the way in (on both sides of each model matrix, which keeps the meshes' winding).
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    static readonly NamedLog log = Log.For("Renderer");
    readonly Engine engine;
    readonly Dictionary<PrimitiveMesh, Mesh> meshes = new();
    // coarser copies for parts that are small on screen: the crowd is thousands of parts, and the
    // machine's OpenGL runs on the processor, so vertices are what a frame pays for
    readonly Dictionary<PrimitiveMesh, Mesh> lowMeshes = new();
    readonly Dictionary<PrimitiveMesh, ShapeData> lowShapes = new();
    readonly Dictionary<PrimitiveMesh, ShapeData> tinyShapes = new();
    readonly List<Mesh> tinyMeshes = new();
    MeshBatch? litBatch, shadowBatch;
    Vector3 eye, viewDir;
    float pixelsPerUnitAtOne;
    Material material;
    Material shadowMaterial;
    Shader lit;
    int locLightDir, locLightColor, locAmbient, locEmission, locFogColor, locFogDensity, locViewPos;
    readonly FontSet fonts;
    readonly TextureCache textures;
    readonly InterfacePainter painter;
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    const string VS = @"#version 330
in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
out vec3 fragPosition; out vec3 fragNormal; out vec2 fragTexCoord; out vec4 fragColor;
void main() {
  fragColor = vertexColor;
  fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
  fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
  fragTexCoord = vertexTexCoord;
  gl_Position = mvp * vec4(vertexPosition, 1.0);
}";
    const string FS = @"#version 330
in vec3 fragPosition; in vec3 fragNormal; in vec2 fragTexCoord; in vec4 fragColor;
uniform sampler2D texture0; uniform vec4 colDiffuse;
uniform vec3 lightDir; uniform vec3 lightColor; uniform vec3 ambient; uniform float emission;
uniform vec3 fogColor; uniform float fogDensity; uniform vec3 viewPos;
out vec4 finalColor;
void main() {
  vec4 tex = texture(texture0, fragTexCoord);
  vec3 n = normalize(fragNormal);
  float diff = max(dot(n, -lightDir), 0.0);
  // soft wrap so the shaded side keeps its colour (toy-like look)
  float wrap = diff * 0.75 + 0.25 * max(dot(n, -lightDir) * 0.5 + 0.5, 0.0);
  vec3 sky = mix(ambient * 0.8, ambient * 1.1, n.y * 0.5 + 0.5);
  vec3 base = colDiffuse.rgb * tex.rgb * fragColor.rgb;
  vec3 c = base * (sky * 0.8 + lightColor * wrap * 0.55) + base * emission;
  vec3 v = normalize(viewPos - fragPosition);
  vec3 h = normalize(v - lightDir);
  c += lightColor * pow(max(dot(n, h), 0.0), 32.0) * 0.18;
  float d = length(viewPos - fragPosition);
  float fog = 1.0 - exp(-fogDensity * fogDensity * d * d);
  c = mix(c, fogColor, clamp(fog, 0.0, 1.0));
  finalColor = vec4(c, colDiffuse.a * tex.a * fragColor.a);
}";

    public Renderer(Engine engine)
    {
        this.engine = engine;
        meshes[PrimitiveMesh.Cube] = Raylib.GenMeshCube(1, 1, 1);
        meshes[PrimitiveMesh.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 20);
        meshes[PrimitiveMesh.Cylinder] = CenteredCylinder();
        meshes[PrimitiveMesh.Cone] = Raylib.GenMeshCone(0.5f, 1f, 20);
        meshes[PrimitiveMesh.Capsule] = Raylib.GenMeshSphere(0.5f, 16, 20); // drawn stretched; reads as a capsule at this size
        meshes[PrimitiveMesh.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        meshes[PrimitiveMesh.Torus] = Raylib.GenMeshTorus(0.25f, 1f, 16, 24);
        meshes[PrimitiveMesh.Hemisphere] = Raylib.GenMeshHemiSphere(0.5f, 12, 20);
        lowMeshes[PrimitiveMesh.Cube] = meshes[PrimitiveMesh.Cube];
        lowMeshes[PrimitiveMesh.Plane] = meshes[PrimitiveMesh.Plane];
        lowMeshes[PrimitiveMesh.Sphere] = Raylib.GenMeshSphere(0.5f, 6, 8);
        lowMeshes[PrimitiveMesh.Capsule] = lowMeshes[PrimitiveMesh.Sphere];
        lowMeshes[PrimitiveMesh.Hemisphere] = Raylib.GenMeshHemiSphere(0.5f, 4, 8);
        lowMeshes[PrimitiveMesh.Cone] = Raylib.GenMeshCone(0.5f, 1f, 8);
        lowMeshes[PrimitiveMesh.Cylinder] = CenteredCylinder(8);
        lowMeshes[PrimitiveMesh.Torus] = Raylib.GenMeshTorus(0.25f, 1f, 8, 10);
        foreach (var kv in lowMeshes) lowShapes[kv.Key] = new ShapeData(kv.Value);
        Mesh Tiny(Mesh m) { tinyMeshes.Add(m); return m; }
        tinyShapes[PrimitiveMesh.Sphere] = tinyShapes[PrimitiveMesh.Capsule] = new ShapeData(Tiny(Raylib.GenMeshSphere(0.5f, 4, 6)));
        tinyShapes[PrimitiveMesh.Hemisphere] = new ShapeData(Tiny(Raylib.GenMeshHemiSphere(0.5f, 3, 6)));
        tinyShapes[PrimitiveMesh.Cone] = new ShapeData(Tiny(Raylib.GenMeshCone(0.5f, 1f, 5)));
        tinyShapes[PrimitiveMesh.Cylinder] = new ShapeData(Tiny(CenteredCylinder(5)));
        tinyShapes[PrimitiveMesh.Cube] = lowShapes[PrimitiveMesh.Cube];
        tinyShapes[PrimitiveMesh.Plane] = lowShapes[PrimitiveMesh.Plane];
        tinyShapes[PrimitiveMesh.Torus] = lowShapes[PrimitiveMesh.Torus];
        litBatch = new MeshBatch(240_000);
        shadowBatch = new MeshBatch(120_000);
        lit = Raylib.LoadShaderFromMemory(VS, FS);
        if (lit.Id == 0) log.Error("the lighting shader did not compile; drawing unlit");
        locLightDir = Raylib.GetShaderLocation(lit, "lightDir");
        locLightColor = Raylib.GetShaderLocation(lit, "lightColor");
        locAmbient = Raylib.GetShaderLocation(lit, "ambient");
        locEmission = Raylib.GetShaderLocation(lit, "emission");
        locFogColor = Raylib.GetShaderLocation(lit, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(lit, "fogDensity");
        locViewPos = Raylib.GetShaderLocation(lit, "viewPos");
        material = Raylib.LoadMaterialDefault();
        if (lit.Id != 0) material.Shader = lit;
        shadowMaterial = Raylib.LoadMaterialDefault();
        textures = new TextureCache(engine.Resources);
        fonts = new FontSet(SystemFonts.Find(), GlyphRepertoire.Of(engine));
        painter = new InterfacePainter(engine, textures, fonts);
    }

    static Mesh CenteredCylinder(int slices = 20)
    {
        // raylib's cylinder stands on y = 0; ours is centred like the other primitives
        var m = Raylib.GenMeshCylinder(0.5f, 1f, slices);
        for (int i = 0; i < m.VertexCount; i++) m.Vertices[i * 3 + 1] -= 0.5f;
        Raylib.UpdateMeshBuffer(m, 0, m.Vertices, m.VertexCount * 3 * sizeof(float), 0);
        return m;
    }

    static RlColor C(PColor c, float alpha = 1f) => new(
        (byte)Math.Clamp(c.r * 255f, 0, 255), (byte)Math.Clamp(c.g * 255f, 0, 255),
        (byte)Math.Clamp(c.b * 255f, 0, 255), (byte)Math.Clamp(c.a * alpha * 255f, 0, 255));

    static Vector3 M(Vector3 v) => new(-v.X, v.Y, v.Z);

    int stamp;
    public void Draw()
    {
        stamp++;
        var cam = Camera.main;
        var bg = cam?.backgroundColor ?? new PColor(0.1f, 0.1f, 0.14f);
        Raylib.ClearBackground(C(bg));
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (cam != null && cam.skyTop.a > 0) Raylib.DrawRectangleGradientV(0, 0, w, h, C(cam.skyTop), C(bg));
        if (cam != null) Draw3D(cam);
        painter.Draw(w, h);
    }

    void Draw3D(Camera cam)
    {
        var t = cam.transform;
        var rc = new Camera3D
        {
            Position = M(t.position),
            Target = M(t.position + t.forward),
            Up = M(t.up),
            FovY = cam.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        var lists = RenderLists.Of(engine);
        Light? sun = null;
        foreach (var l in lists.Lights) if (l.isActiveAndEnabled && l.type == LightType.Directional) { sun = l; break; }
        var lightDir = sun != null ? Vector3.Normalize(sun.transform.forward) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var lightColor = sun != null ? new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity : new Vector3(1, 1, 1);
        var ambient = sun != null ? new Vector3(sun.ambient.r, sun.ambient.g, sun.ambient.b) : new Vector3(0.4f, 0.4f, 0.45f);
        if (lit.Id != 0)
        {
            Raylib.SetShaderValue(lit, locLightDir, M(lightDir), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, locLightColor, lightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, locAmbient, ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, locFogColor, new Vector3(cam.backgroundColor.r, cam.backgroundColor.g, cam.backgroundColor.b), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, locFogDensity, cam.fogDensity, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit, locViewPos, rc.Position, ShaderUniformDataType.Vec3);
        }
        eye = t.position;
        viewDir = t.forward;
        pixelsPerUnitAtOne = Raylib.GetScreenHeight() / (2f * MathF.Tan(cam.fieldOfView * MathUtil.Deg2Rad / 2f));
        Raylib.BeginMode3D(rc);
        var renderers = lists.Meshes;
        // ground planes first, so the shadows fall on them
        foreach (var r in renderers) if (r.mesh == PrimitiveMesh.Plane) DrawRenderer(r);
        // planar shadows: each caster flattened onto the ground along the light
        bool shadows = sun == null || sun.shadows;
        if (shadows && lightDir.Y < -0.2f)
        {
            var flatten = new Matrix4x4(
                1, 0, 0, 0,
                -lightDir.X / lightDir.Y, 0, -lightDir.Z / lightDir.Y, 0,
                0, 0, 1, 0,
                0, 0.02f, 0, 1);
            shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(60, 45, 40, 255);
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            var shadowColor = new RlColor(60, 45, 40, 255);
            shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(255, 255, 255, 255);
            foreach (var r in renderers)
            {
                if (!r.isActiveAndEnabled || !r.castShadows || r.color.a < 0.5f || r.mesh == PrimitiveMesh.Plane) continue;
                var world = r.transform.WorldMatrixForStamp(stamp);
                if (world.M42 > 30) continue;
                // small parts cast no shadow worth its cost
                float size = ScreenSize(world);
                if (size < 12f) continue;
                var m = Mirror * (world * flatten) * Mirror;
                var shape = size < 80f ? tinyShapes[r.mesh] : lowShapes[r.mesh];
                if (shadowBatch!.Full(shape.Positions.Length)) shadowBatch.Flush(shadowMaterial);
                shadowBatch.Add(shape, m, m, shadowColor, withNormals: false);
            }
            shadowBatch!.Flush(shadowMaterial);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }
        foreach (var r in renderers) if (r.mesh != PrimitiveMesh.Plane) DrawRenderer(r);
        if (lit.Id != 0) Raylib.SetShaderValue(lit, locEmission, 0f, ShaderUniformDataType.Float);
        var batchMat = material;
        batchMat.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(255, 255, 255, 255);
        batchMat.Maps[(int)MaterialMapIndex.Albedo].Texture = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        litBatch!.Flush(batchMat);
        Raylib.EndMode3D();
        DrawLabels(rc);
    }

    void DrawRenderer(MeshRenderer r)
    {
        {
            if (!r.isActiveAndEnabled) return;
            var world = r.transform.WorldMatrixForStamp(stamp);
            float size = r.mesh == PrimitiveMesh.Plane ? float.MaxValue : ScreenSize(world);
            if (size < 2.5f) return; // behind the camera or a couple of pixels at most
            if (size < 60f && r.emission <= 0f && r.texture.Length == 0 && r.color.a >= 0.999f)
            {
                // small on screen: into the one-call batch
                var shape = size < 40f ? tinyShapes[r.mesh] : lowShapes[r.mesh];
                if (litBatch!.Full(shape.Positions.Length))
                {
                    var bm = material;
                    bm.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(255, 255, 255, 255);
                    if (lit.Id != 0) Raylib.SetShaderValue(lit, locEmission, 0f, ShaderUniformDataType.Float);
                    litBatch.Flush(bm);
                }
                // normals go through the same matrix: the parts are scaled nearly evenly, and the
                // shader normalises per pixel
                var m = Mirror * world * Mirror;
                litBatch.Add(shape, m, m, C(r.color), withNormals: true);
                return;
            }
            var mesh = size < 60f ? lowMeshes[r.mesh] : meshes[r.mesh];
            var mat = material;
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = C(r.color);
            var tex = r.texture.Length > 0 ? textures.Get(r.texture) : null;
            mat.Maps[(int)MaterialMapIndex.Albedo].Texture = tex ?? new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (lit.Id != 0) Raylib.SetShaderValue(lit, locEmission, r.emission, ShaderUniformDataType.Float);
            Raylib.DrawMesh(mesh, mat, Matrix4x4.Transpose(Mirror * world * Mirror));
        }
    }

    /// <summary>About how many pixels tall a unit primitive with this world matrix appears; 0 when behind the camera.</summary>
    float ScreenSize(in Matrix4x4 world)
    {
        var pos = new Vector3(world.M41, world.M42, world.M43);
        float depth = Vector3.Dot(pos - eye, viewDir);
        // the largest axis scale of the matrix
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        float scale = MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        if (depth < -scale) return 0f;
        return scale * pixelsPerUnitAtOne / MathF.Max(depth, 0.5f);
    }

    const float LabelReference = 64f;

    void DrawLabels(Camera3D rc)
    {
        foreach (var tm in RenderLists.Of(engine).Labels)
        {
            if (!tm.isActiveAndEnabled || tm.text.Length == 0) continue;
            var p = tm.transform.position;
            var toCam = rc.Position - M(p);
            var fwd = rc.Target - rc.Position;
            if (Vector3.Dot(toCam, fwd) > 0) continue; // behind the camera
            var s0 = Raylib.GetWorldToScreen(M(p), rc);
            var s1 = Raylib.GetWorldToScreen(M(p + new Vector3(0, tm.characterSize, 0)), rc);
            float size = MathF.Abs(s0.Y - s1.Y);
            if (size < 5) continue;
            // laid out once at a reference size and scaled: the label's size changes with every camera move
            var laid = painter.Layout(tm, tm.text, new TextBox(float.MaxValue, LabelReference * 2, LabelReference, Wrap: false, Shrink: false, Align: TextAlign.Left));
            if (laid.Lines.Count == 0) continue;
            var line = laid.Lines[0];
            float k = size / LabelReference;
            var at = new Vector2(s0.X - line.Width * k / 2, s0.Y - size / 2);
            if (tm.outlineColor.a > 0)
            {
                var oc = C(tm.outlineColor);
                float o = MathF.Max(1, size * 0.08f);
                fonts.DrawLine(line, at + new Vector2(-o, 0), size, oc, k);
                fonts.DrawLine(line, at + new Vector2(o, 0), size, oc, k);
                fonts.DrawLine(line, at + new Vector2(0, -o), size, oc, k);
                fonts.DrawLine(line, at + new Vector2(0, o), size, oc, k);
            }
            fonts.DrawLine(line, at, size, C(tm.color), k);
        }
    }

    public void Dispose()
    {
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
        foreach (var m in tinyMeshes) Raylib.UnloadMesh(m);
        litBatch?.Dispose();
        shadowBatch?.Dispose();
        foreach (var kv in lowMeshes) if (kv.Key is not (PrimitiveMesh.Cube or PrimitiveMesh.Plane or PrimitiveMesh.Capsule)) Raylib.UnloadMesh(kv.Value);
        painter.Dispose();
        textures.Dispose();
        if (lit.Id != 0) Raylib.UnloadShader(lit);
        fonts.Dispose();
    }
}
