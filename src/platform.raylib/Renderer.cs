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
    // small parts and all shadows go instanced: each shape uploaded once, a frame sends matrices only
    static readonly int Kinds = Enum.GetValues<PrimitiveMesh>().Length;
    readonly InstancedParts[] lowParts = new InstancedParts[Kinds], tinyParts = new InstancedParts[Kinds];
    readonly InstancedParts[] lowShadows = new InstancedParts[Kinds], tinyShadows = new InstancedParts[Kinds];
    // parts of a dozen pixels or so: a handful of triangles reads the same
    readonly InstancedParts[] microParts = new InstancedParts[Kinds], microShadows = new InstancedParts[Kinds];
    // big plain parts go instanced too: fewer calls, corners shaded once
    readonly InstancedParts[] fullParts = new InstancedParts[Kinds], midParts = new InstancedParts[Kinds];
    readonly List<InstancedParts> allInstanced = new();
    Shader instancedLit, instancedFlat, mergedLit, pictureLit;
    readonly Impostors pictures;
    int[] pictureLocs = Array.Empty<int>();
    Material instancedMaterial, flatMaterial, mergedMaterial;
    readonly MergedBodies merged;
    readonly BodyParts bodies;
    readonly Mesh[] nanoShapes;
    int[] instancedLocs = Array.Empty<int>(), mergedLocs = Array.Empty<int>();
    // the lit shaders' uniforms, in the order SetLights fills them
    static readonly string[] LightUniforms = { "lightDir", "lightColor", "ambient", "emission", "fogColor", "fogDensity", "viewPos" };
    static int[] LightLocations(Shader shader) => Array.ConvertAll(LightUniforms, n => Raylib.GetShaderLocation(shader, n));
    Vector3 eye, viewDir;
    ViewVolume view;
    float pixelsPerUnitAtOne;
    Material material;
    // textured surfaces and the rest: most of the field is untextured
    Shader lit, litPlain, litPlane, skyShader;
    int[] litLocs = Array.Empty<int>(), plainLocs = Array.Empty<int>(), planeLocs = Array.Empty<int>();

    readonly FontSet fonts;
    readonly TextureCache textures;
    readonly InterfacePainter painter;
    readonly OutlinedLabels labels;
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
  float facing = dot(n, -lightDir);
  float diff = max(facing, 0.0);
  // soft wrap so the shaded side keeps its colour (toy-like look)
  float wrap = diff * 0.75 + 0.25 * max(facing * 0.5 + 0.5, 0.0);
  vec3 sky = mix(ambient * 0.8, ambient * 1.1, n.y * 0.5 + 0.5);
  vec3 base = colDiffuse.rgb * tex.rgb * fragColor.rgb;
  vec3 c = base * (sky * 0.8 + lightColor * wrap * 0.55) + base * emission;
  // every pixel of the field runs this on the processor: the distance squared serves the fog and
  // the view direction, and the highlight's 32nd power is five squarings, not a logarithm and an exponential
  vec3 toEye = viewPos - fragPosition;
  float d2 = dot(toEye, toEye);
  vec3 h = normalize(toEye * inversesqrt(d2) - lightDir);
  float shine = max(dot(n, h), 0.0);
  shine *= shine; shine *= shine; shine *= shine; shine *= shine; shine *= shine;
  c += lightColor * shine * 0.18;
  float fog = 1.0 - exp(-fogDensity * fogDensity * d2);
  c = mix(c, fogColor, clamp(fog, 0.0, 1.0));
  finalColor = vec4(c, colDiffuse.a * tex.a * fragColor.a);
}";

    // A ground plane faces one way all over, so its light (all but the highlight and the fog, which
    // follow the pixel) is worked out at its corners, once, with the same sums the lit shader does
    // per pixel; the field's planes cover most of the screen.
    const string PlaneVS = @"#version 330
in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexColor;
uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
uniform vec4 colDiffuse; uniform vec3 lightDir; uniform vec3 lightColor; uniform vec3 ambient; uniform float emission;
out vec3 fragPosition; flat out vec4 fragShade; flat out vec3 fragNormal;
void main() {
  fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
  vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
  float facing = dot(n, -lightDir);
  float diff = max(facing, 0.0);
  float wrap = diff * 0.75 + 0.25 * max(facing * 0.5 + 0.5, 0.0);
  vec3 sky = mix(ambient * 0.8, ambient * 1.1, n.y * 0.5 + 0.5);
  vec3 base = colDiffuse.rgb * vertexColor.rgb;
  fragShade = vec4(base * (sky * 0.8 + lightColor * wrap * 0.55) + base * emission, colDiffuse.a * vertexColor.a);
  fragNormal = n;
  gl_Position = mvp * vec4(vertexPosition, 1.0);
}";
    const string PlaneFS = @"#version 330
in vec3 fragPosition; flat in vec4 fragShade; flat in vec3 fragNormal;
uniform vec3 lightDir; uniform vec3 lightColor; uniform vec3 fogColor; uniform float fogDensity; uniform vec3 viewPos;
out vec4 finalColor;
void main() {
  vec3 toEye = viewPos - fragPosition;
  float d2 = dot(toEye, toEye);
  vec3 h = normalize(toEye * inversesqrt(d2) - lightDir);
  float shine = max(dot(fragNormal, h), 0.0);
  shine *= shine; shine *= shine; shine *= shine; shine *= shine; shine *= shine;
  vec3 c = fragShade.rgb + lightColor * shine * 0.18;
  float fog = 1.0 - exp(-fogDensity * fogDensity * d2);
  finalColor = vec4(mix(c, fogColor, clamp(fog, 0.0, 1.0)), fragShade.a);
}";

    // the sky's gradient is its corners' colours and nothing else: no texel to read
    const string SkyVS = @"#version 330
in vec3 vertexPosition; in vec4 vertexColor;
uniform mat4 mvp;
out vec4 fragColor;
void main() { fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }";
    const string SkyFS = @"#version 330
in vec4 fragColor;
out vec4 finalColor;
void main() { finalColor = fragColor; }";

    /// <summary>The lit shader of untextured surfaces: the white texel every pixel would read is left out.</summary>
    static string Untextured(string fragment) =>
        fragment.Replace("vec4 tex = texture(texture0, fragTexCoord);", "const vec4 tex = vec4(1.0);", StringComparison.Ordinal);

    /// <param name="systemFonts">the interface's fonts when already found (the window looks for them while it opens)</param>
    public Renderer(Engine engine, SystemFonts? systemFonts = null)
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
        foreach (var set in new[] { (lowParts, tinyParts, microParts), (lowShadows, tinyShadows, microShadows) })
            foreach (var kind in Enum.GetValues<PrimitiveMesh>())
            {
                set.Item1[(int)kind] = Instanced(LowShape(kind));
                set.Item2[(int)kind] = Instanced(TinyShape(kind));
                set.Item3[(int)kind] = Instanced(MicroShape(kind));
            }
        foreach (var kind in Enum.GetValues<PrimitiveMesh>())
        {
            fullParts[(int)kind] = Instanced(FullShape(kind));
            midParts[(int)kind] = Instanced(MidShape(kind));
        }
        LaunchTrace.Mark("renderer: meshes uploaded");
        lit = Raylib.LoadShaderFromMemory(VS, FS);
        if (lit.Id == 0) log.Error("the lighting shader did not compile; drawing unlit");
        litLocs = LightLocations(lit);
        litPlain = Raylib.LoadShaderFromMemory(VS, Untextured(FS));
        if (litPlain.Id == 0) { litPlain = lit; } // the textured one draws them too, a little slower
        plainLocs = LightLocations(litPlain);
        litPlane = Raylib.LoadShaderFromMemory(PlaneVS, PlaneFS);
        if (litPlane.Id == 0) litPlane = litPlain;
        planeLocs = LightLocations(litPlane);
        skyShader = Raylib.LoadShaderFromMemory(SkyVS, SkyFS);
        material = Raylib.LoadMaterialDefault();
        if (lit.Id != 0) material.Shader = lit;
        instancedLit = Raylib.LoadShaderFromMemory(InstancedParts.VS, InstancedParts.InstancedFragment(Untextured(FS)));
        instancedFlat = Raylib.LoadShaderFromMemory(InstancedParts.VS, InstancedParts.FlatFS);
        if (instancedLit.Id == 0 || instancedFlat.Id == 0) log.Error("the instancing shaders did not compile; small parts and shadows are not drawn");
        InstancedParts.BindInstanceAttribute(ref instancedLit);
        InstancedParts.BindInstanceAttribute(ref instancedFlat);
        instancedLocs = LightLocations(instancedLit);
        instancedMaterial = Raylib.LoadMaterialDefault();
        instancedMaterial.Shader = instancedLit;
        mergedLit = Raylib.LoadShaderFromMemory(MergedBodies.VertexShader, InstancedParts.InstancedFragment(Untextured(FS)));
        if (mergedLit.Id == 0) log.Error("the shader of distant runners did not compile; they are drawn part by part");
        InstancedParts.BindInstanceAttribute(ref mergedLit);
        mergedLocs = LightLocations(mergedLit);
        mergedMaterial = Raylib.LoadMaterialDefault();
        mergedMaterial.Shader = mergedLit;
        // the distant runners' pictures are lit by the same shader, fogged when drawn
        pictureLit = Raylib.LoadShaderFromMemory(MergedBodies.VertexShader, InstancedParts.InstancedFragment(Untextured(FS)));
        InstancedParts.BindInstanceAttribute(ref pictureLit);
        pictureLocs = LightLocations(pictureLit);
        LaunchTrace.Mark("renderer: shaders compiled");
        pictures = new Impostors(pictureLit);
        LaunchTrace.Mark("renderer: pictures' atlas made");
        if (!pictures.Ready) log.Warning("the pictures of distant runners could not be set up; they are drawn as meshes");
        // a merged body is a few hundred triangles at most: its parts a step coarser than drawn alone,
        // the smallest of them (eyes, hands, buttons) a handful of triangles each
        nanoShapes = Enum.GetValues<PrimitiveMesh>().Select(NanoShape).ToArray();
        merged = new MergedBodies((kind, pixels) =>
            pixels < 14f ? nanoShapes[(int)kind] : (pixels < 40f ? microParts : pixels < 72f ? tinyParts : lowParts)[(int)kind].Shape);
        if (pictures.Ready) merged.Pictures = pictures;
        flatMaterial = Raylib.LoadMaterialDefault();
        flatMaterial.Shader = instancedFlat;
        flatMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(60, 45, 40, 255);
        LaunchTrace.Mark("renderer: shaders and pictures ready");
        bodies = new BodyParts(RenderLists.Of(engine));
        textures = new TextureCache(engine.Resources);
        fonts = new FontSet(systemFonts ?? SystemFonts.Find(), GlyphRepertoire.Of(engine));
        LaunchTrace.Mark("renderer: fonts ready");
        painter = new InterfacePainter(engine, textures, fonts);
        labels = new OutlinedLabels();
    }

    InstancedParts Instanced(Mesh m)
    {
        var parts = new InstancedParts(InstancedParts.Indexed(m));
        allInstanced.Add(parts);
        return parts;
    }

    // a fresh mesh for each instanced set: an instanced draw leaves its attributes on the mesh
    static Mesh LowShape(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Cube => Raylib.GenMeshCube(1, 1, 1),
        PrimitiveMesh.Plane => Raylib.GenMeshPlane(1, 1, 1, 1),
        PrimitiveMesh.Sphere or PrimitiveMesh.Capsule => Raylib.GenMeshSphere(0.5f, 6, 8),
        PrimitiveMesh.Hemisphere => Raylib.GenMeshHemiSphere(0.5f, 4, 8),
        PrimitiveMesh.Cone => Raylib.GenMeshCone(0.5f, 1f, 8),
        PrimitiveMesh.Cylinder => CenteredCylinder(8),
        _ => Raylib.GenMeshTorus(0.25f, 1f, 8, 10),
    };

    static Mesh TinyShape(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Sphere or PrimitiveMesh.Capsule => Raylib.GenMeshSphere(0.5f, 4, 6),
        PrimitiveMesh.Hemisphere => Raylib.GenMeshHemiSphere(0.5f, 3, 6),
        PrimitiveMesh.Cone => Raylib.GenMeshCone(0.5f, 1f, 5),
        PrimitiveMesh.Cylinder => CenteredCylinder(5),
        _ => LowShape(kind),
    };

    static Mesh FullShape(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Cube => Raylib.GenMeshCube(1, 1, 1),
        PrimitiveMesh.Plane => Raylib.GenMeshPlane(1, 1, 1, 1),
        PrimitiveMesh.Sphere or PrimitiveMesh.Capsule => Raylib.GenMeshSphere(0.5f, 16, 20),
        PrimitiveMesh.Hemisphere => Raylib.GenMeshHemiSphere(0.5f, 12, 20),
        PrimitiveMesh.Cone => Raylib.GenMeshCone(0.5f, 1f, 20),
        PrimitiveMesh.Cylinder => CenteredCylinder(),
        _ => Raylib.GenMeshTorus(0.25f, 1f, 16, 24),
    };

    // a part up to a couple of hundred pixels: its outline still reads round
    static Mesh MidShape(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Sphere or PrimitiveMesh.Capsule => Raylib.GenMeshSphere(0.5f, 10, 14),
        PrimitiveMesh.Hemisphere => Raylib.GenMeshHemiSphere(0.5f, 8, 14),
        PrimitiveMesh.Cone => Raylib.GenMeshCone(0.5f, 1f, 14),
        PrimitiveMesh.Cylinder => CenteredCylinder(14),
        PrimitiveMesh.Torus => Raylib.GenMeshTorus(0.25f, 1f, 12, 16),
        _ => FullShape(kind),
    };

    static Mesh MicroShape(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Sphere or PrimitiveMesh.Capsule => Raylib.GenMeshSphere(0.5f, 3, 5),
        // raylib makes no hemisphere under three rings: the empty mesh left every distant cap undrawn
        PrimitiveMesh.Hemisphere => Raylib.GenMeshHemiSphere(0.5f, 3, 5),
        PrimitiveMesh.Cone => Raylib.GenMeshCone(0.5f, 1f, 4),
        PrimitiveMesh.Cylinder => CenteredCylinder(4),
        PrimitiveMesh.Torus => Raylib.GenMeshTorus(0.25f, 1f, 5, 6),
        _ => TinyShape(kind),
    };

    // shapes only ever baked into merged bodies: their arrays are read, they are never uploaded
    static Mesh NanoShape(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Sphere or PrimitiveMesh.Capsule or PrimitiveMesh.Hemisphere => Octahedron(),
        PrimitiveMesh.Torus => InstancedParts.Indexed(Raylib.GenMeshTorus(0.25f, 1f, 3, 4)),
        PrimitiveMesh.Cone => Frustum(0f, 1f, 0.5f, 0f, 5),
        PrimitiveMesh.Cylinder => Frustum(-0.5f, 0.5f, 0.5f, 0.5f, 5),
        PrimitiveMesh.Plane => InstancedParts.Indexed(Raylib.GenMeshPlane(1, 1, 1, 1)),
        _ => InstancedParts.Indexed(Raylib.GenMeshCube(1, 1, 1)),
    };

    /// <summary>Eight triangles, normals pointing out from the middle: reads as a ball at a few pixels.</summary>
    static Mesh Octahedron()
    {
        var m = new Mesh { VertexCount = 6, TriangleCount = 8 };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocIndices();
        Vector3[] corners = { new(0.5f, 0, 0), new(-0.5f, 0, 0), new(0, 0.5f, 0), new(0, -0.5f, 0), new(0, 0, 0.5f), new(0, 0, -0.5f) };
        for (int i = 0; i < 6; i++)
        {
            m.Vertices[i * 3] = corners[i].X; m.Vertices[i * 3 + 1] = corners[i].Y; m.Vertices[i * 3 + 2] = corners[i].Z;
            m.Normals[i * 3] = corners[i].X * 2; m.Normals[i * 3 + 1] = corners[i].Y * 2; m.Normals[i * 3 + 2] = corners[i].Z * 2;
        }
        // counter-clockwise seen from outside, as raylib's shapes
        ushort[] tris = { 2, 4, 0, 2, 0, 5, 2, 5, 1, 2, 1, 4, 3, 0, 4, 3, 5, 0, 3, 1, 5, 3, 4, 1 };
        for (int i = 0; i < tris.Length; i++) m.Indices[i] = tris[i];
        return m;
    }

    /// <summary>
    /// A cone or cylinder of one band round its axis (y), with its caps: raylib's stacks eight
    /// bands up the side, which a shape of a few pixels does not need.
    /// </summary>
    static Mesh Frustum(float y0, float y1, float r0, float r1, int slices)
    {
        int capped0 = 1, capped1 = r1 > 0 ? 1 : 0;
        var m = new Mesh { VertexCount = slices * 2 + (slices + 1) * (capped0 + capped1), TriangleCount = slices * (2 + capped0 + capped1) };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocIndices();
        int v = 0, t = 0;
        float slope = (r0 - r1) / (y1 - y0);
        void Vertex(float x, float y, float z, Vector3 n)
        {
            m.Vertices[v * 3] = x; m.Vertices[v * 3 + 1] = y; m.Vertices[v * 3 + 2] = z;
            n = Vector3.Normalize(n);
            m.Normals[v * 3] = n.X; m.Normals[v * 3 + 1] = n.Y; m.Normals[v * 3 + 2] = n.Z;
            v++;
        }
        void Triangle(int a, int b, int c) { m.Indices[t++] = (ushort)a; m.Indices[t++] = (ushort)b; m.Indices[t++] = (ushort)c; }
        for (int i = 0; i < slices; i++)
        {
            float a = MathF.Tau * i / slices, c = MathF.Cos(a), sn = MathF.Sin(a);
            Vertex(r0 * c, y0, r0 * sn, new Vector3(c, slope, sn));
            Vertex(r1 * c, y1, r1 * sn, new Vector3(c, slope, sn));
        }
        for (int i = 0; i < slices; i++)
        {
            int b0 = i * 2, t0 = b0 + 1, b1 = (i + 1) % slices * 2, t1 = b1 + 1;
            Triangle(b0, t0, b1);
            Triangle(t0, t1, b1);
        }
        void Cap(float y, float r, bool up)
        {
            int centre = v;
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            Vertex(0, y, 0, n);
            for (int i = 0; i < slices; i++)
            {
                float a = MathF.Tau * i / slices;
                Vertex(r * MathF.Cos(a), y, r * MathF.Sin(a), n);
            }
            for (int i = 0; i < slices; i++)
            {
                int p = centre + 1 + i, q = centre + 1 + (i + 1) % slices;
                if (up) Triangle(centre, q, p); else Triangle(centre, p, q);
            }
        }
        Cap(y0, r0, up: false);
        if (capped1 == 1) Cap(y1, r1, up: true);
        return m;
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

    DrawCounts counts;
    /// <summary>What the last frame's 3D view sent to OpenGL.</summary>
    public DrawCounts LastCounts { get; private set; }

    int stamp;
    public void Draw()
    {
        // a frame that failed halfway may have left the interface's clip on: it would cut this frame's field
        Raylib.EndScissorMode();
        stamp++;
        counts = default;
        var cam = Camera.main;
        var bg = cam?.backgroundColor ?? new PColor(0.1f, 0.1f, 0.14f);
        Raylib.ClearBackground(C(bg));
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (cam != null) Draw3D(cam);
        painter.Draw(w, h);
        if (cam != null && overlayCount > 0) DrawOverInterface();
        // the distant runners' pictures for the next frame, now that nothing more waits on this one
        pictures.DrawPictures(ref counts);
        LastCounts = counts;
    }

    Camera3D lastCamera;
    int overlayCount;

    /// <summary>The models shown over the interface, with the scene's camera and depth.</summary>
    void DrawOverInterface()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginMode3D(lastCamera);
        var meshes = RenderLists.Of(engine).Meshes;
        for (int i = 0; i < meshes.Count; i++) if (meshes[i].overInterface) DrawRenderer(meshes[i], overlay: true);
        FlushParts();
        Raylib.EndMode3D();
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
        SetLights(lit, litLocs);
        if (litPlain.Id != lit.Id) SetLights(litPlain, plainLocs);
        if (litPlane.Id != litPlain.Id) SetLights(litPlane, planeLocs);
        SetLights(instancedLit, instancedLocs);
        SetLights(mergedLit, mergedLocs);
        SetLights(pictureLit, pictureLocs);
        if (pictureLit.Id != 0) Raylib.SetShaderValue(pictureLit, pictureLocs[5], 0f, ShaderUniformDataType.Float);
        void SetLights(Shader shader, int[] l)
        {
            if (shader.Id == 0) return;
            Raylib.SetShaderValue(shader, l[0], M(lightDir), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, l[1], lightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, l[2], ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, l[3], 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, l[4], new Vector3(cam.backgroundColor.r, cam.backgroundColor.g, cam.backgroundColor.b), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, l[5], cam.fogDensity, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, l[6], rc.Position, ShaderUniformDataType.Vec3);
        }
        eye = t.position;
        viewDir = t.forward;
        pixelsPerUnitAtOne = Raylib.GetScreenHeight() / (2f * MathF.Tan(cam.fieldOfView * MathUtil.Deg2Rad / 2f));
        view = new ViewVolume(t.position, t.forward, t.up, cam.fieldOfView, Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib.GetScreenHeight()));
        lastCamera = rc;
        overlayCount = 0;
        bodies.Refresh();
        var planes = bodies.Planes;
        // The software OpenGL shades every pixel a draw covers unless the depth buffer already holds
        // something nearer, so what stands on the field is drawn before it and the sky only where
        // nothing else is. That order needs a field of opaque untextured planes (a see-through one
        // would show what is drawn behind it so far); otherwise the field and the sky go first.
        bool fieldLast = true;
        for (int i = 0; i < planes.Count && fieldLast; i++) fieldLast = planes[i].texture.Length == 0 && planes[i].color.a >= 1f;
        bool sky = cam.skyTop.a > 0;
        if (sky && !fieldLast) Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), C(cam.skyTop), C(cam.backgroundColor));
        Raylib.BeginMode3D(rc);
        // the ground planes before the shadows that fall on them
        if (!fieldLast) for (int i = 0; i < planes.Count; i++) DrawRenderer(planes[i]);
        // one pass over the parts: each one's matrix and size on screen once, for its shadow and itself
        // (the lists hold only enabled renderers on active objects)
        castShadows = (sun == null || sun.shadows) && lightDir.Y < -0.2f;
        flatten = new Matrix4x4(
            1, 0, 0, 0,
            -lightDir.X / lightDir.Y, 0, -lightDir.Z / lightDir.Y, 0,
            0, 0, 1, 0,
            0, 0.02f, 0, 1);
        blobOffset = new Vector3(-lightDir.X / lightDir.Y, 0, -lightDir.Z / lightDir.Y) * 0.45f;
        blobbed.Clear();
        unblobbed.Clear();
        merging = mergedLit.Id != 0 && instancedLit.Id != 0;
        if (merging) merged.BeginFrame(stamp, pixelsPerUnitAtOne, eye, viewDir, view);
        pictures.BeginFrame(M(eye), M(viewDir), pixelsPerUnitAtOne, cam.fogDensity, new Vector3(cam.backgroundColor.r, cam.backgroundColor.g, cam.backgroundColor.b));
        var groups = bodies.Groups;
        // the parts drawn alone (textured or see-through) wait for what is behind them
        deferSingles = fieldLast;
        for (int gi = 0; gi < groups.Count; gi++)
        {
            var g = groups[gi];
            if (merging && merged.TakeWhole(g, out var own, out bool seen))
            {
                // drawn merged or out of the picture: the body's blob, and the parts no bake takes
                if (castShadows && seen) BlobUnder(g.Root);
                for (int i = 0; i < own.Count; i++) DrawRenderer(own[i]);
                continue;
            }
            var parts = g.Parts;
            for (int i = 0; i < parts.Count; i++) DrawRenderer(parts[i]);
        }
        deferSingles = false;
        if (merging) merged.EndFrame();
        // everything up to the parts drawn alone is opaque: blending each pixel with what lies under
        // it would give the same colour at the cost of reading it
        Rlgl.DisableColorBlend();
        if (fieldLast)
        {
            FlushParts();
            for (int i = 0; i < planes.Count; i++) DrawRenderer(planes[i]);
            if (sky) DrawSkyBehind(C(cam.skyTop), C(cam.backgroundColor));
        }
        if (castShadows && instancedFlat.Id != 0)
        {
            // planar shadows, each caster flattened onto the ground along the light; drawn after the
            // ground and, not writing depth, kept by the depth test under the runners that stand on them
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            foreach (var parts in microShadows) parts.Flush(flatMaterial, ref counts);
            foreach (var parts in tinyShadows) parts.Flush(flatMaterial, ref counts);
            foreach (var parts in lowShadows) parts.Flush(flatMaterial, ref counts);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }
        if (!fieldLast) FlushParts();
        Rlgl.EnableColorBlend();
        for (int i = 0; i < singles.Count; i++) DrawSingle(singles[i].Renderer, singles[i].World, singles[i].Size);
        singles.Clear();
        Raylib.EndMode3D();
        DrawLabels(cam);
    }

    bool deferSingles;
    readonly List<(MeshRenderer Renderer, Matrix4x4 World, float Size)> singles = new();

    /// <summary>
    /// The sky's gradient, top to bottom of the screen, at the far end of the depth range: it lands
    /// only on pixels nothing has been drawn on, the same colours the whole screen had when it was
    /// painted first.
    /// </summary>
    void DrawSkyBehind(RlColor top, RlColor bottom)
    {
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        // the corners in clip space as they are: the screen's corners, just short of the far plane
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        bool opaque = top.A == 255 && bottom.A == 255;
        if (!opaque) Rlgl.EnableColorBlend();
        const float far = 0.9999999f;
        if (skyShader.Id != 0) Raylib.BeginShaderMode(skyShader);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex3f(-1, 1, far);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.Vertex3f(-1, -1, far);
        Rlgl.Vertex3f(1, -1, far);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex3f(1, 1, far);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (skyShader.Id != 0) Raylib.EndShaderMode();
        if (!opaque) Rlgl.DisableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    void FlushParts()
    {
        // the pictures first: the software OpenGL finishes what the frame has drawn so far before it
        // reads the texture they were drawn into, and here that is nothing but the cleared screen
        pictures.Flush(ref counts);
        if (merging) merged.Flush(mergedMaterial, ref counts);
        if (instancedLit.Id != 0)
        {
            // the largest on screen, mostly the nearest, first: what they hide is not shaded after them
            foreach (var parts in fullParts) parts.Flush(instancedMaterial, ref counts);
            foreach (var parts in midParts) parts.Flush(instancedMaterial, ref counts);
            foreach (var parts in lowParts) parts.Flush(instancedMaterial, ref counts);
            foreach (var parts in tinyParts) parts.Flush(instancedMaterial, ref counts);
            foreach (var parts in microParts) parts.Flush(instancedMaterial, ref counts);
        }
    }

    bool castShadows, merging;
    Matrix4x4 flatten;
    Vector3 blobOffset;
    // this frame's roots: those that got their one shadow blob, and those that are not runners
    readonly HashSet<Transform> blobbed = new(), unblobbed = new();

    /// <summary>
    /// A small part of something moved by a body (a runner) shares one soft blob under its root
    /// instead of casting its own shadow: at a few dozen pixels a blob reads the same and costs one
    /// instance per runner. Returns whether the part's shadow is taken care of that way.
    /// </summary>
    bool Blob(Transform part, float size)
    {
        if (size >= 80f) return false;
        var root = part;
        while (root.parent != null) root = root.parent;
        if (blobbed.Contains(root)) return true;
        if (unblobbed.Contains(root)) return false;
        if (root.gameObject.GetComponent<Rigidbody>() == null) { unblobbed.Add(root); return false; }
        BlobUnder(root);
        return true;
    }

    void BlobUnder(Transform root)
    {
        if (!blobbed.Add(root)) return;
        var p = root.position;
        var sc = root.lossyScale;
        // where the light puts the middle of a runner's shadow, about as wide as the runner
        var m = Matrix4x4.CreateScale(0.95f * sc.X, 0.001f, 0.95f * sc.Z) * Matrix4x4.CreateTranslation(p.X + blobOffset.X * sc.Y, 0.02f, p.Z + blobOffset.Z * sc.Y);
        microShadows[(int)PrimitiveMesh.Sphere].Add(Mirrored(m), Vector3.Zero);
    }

    void DrawRenderer(MeshRenderer r, bool overlay = false)
    {
        {
            if (r.overInterface && !overlay)
            {
                overlayCount++; // drawn once the interface is
                return;
            }
            bool plane = r.mesh == PrimitiveMesh.Plane;
            var world = r.transform.WorldMatrixForStamp(stamp);
            float size = plane ? float.MaxValue : ScreenSize(world);
            if (size < 2.5f) return; // behind the camera or a couple of pixels at most
            // a part wrapped round the lens would fill the picture; it is skipped until the camera is clear of it
            if (!plane && size > 400f && ViewGuard.WrapsTheEye(eye, world)) return;
            int kind = (int)r.mesh;
            // small parts cast no shadow worth its cost
            if (castShadows && !overlay && !plane && size >= 12f && r.castShadows && r.color.a >= 0.5f && world.M42 <= 30 && !Blob(r.transform, size))
                (size < 24f ? microShadows : size < 80f ? tinyShadows : lowShadows)[kind].Add(Mirrored(world * flatten), Vector3.Zero);
            // out of the picture: its shadow (above) may still fall into it, the part itself cannot
            if (!plane && !overlay && !view.MaySee(new Vector3(world.M41, world.M42, world.M43), BoundingRadius(r.mesh) * MergedBodies.LargestScale(world))) return;
            // the ground's planes lie millimetres apart: drawn one by one in their order, as always, so
            // that the nearer paint wins where the depth buffer cannot tell them apart
            if (!plane && r.texture.Length == 0 && r.color.a >= 0.999f && instancedLit.Id != 0)
            {
                // untextured and opaque: one instance of its shape's instanced draw, as coarse as its size on screen allows
                (size < 16f ? microParts : size < 40f ? tinyParts : size < 60f ? lowParts : size < 200f ? midParts : fullParts)[kind]
                    .Add(Mirrored(world), new Vector3(r.color.r, r.color.g, r.color.b), r.emission);
                return;
            }
            if (deferSingles && !plane) { singles.Add((r, world, size)); return; }
            DrawSingle(r, world, size);
        }
    }

    /// <summary>A part drawn on its own (a ground plane, a textured or see-through part) with the lit shader that fits it.</summary>
    void DrawSingle(MeshRenderer r, in Matrix4x4 world, float size)
    {
        var mesh = size < 60f ? lowMeshes[r.mesh] : meshes[r.mesh];
        var mat = material;
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = C(r.color);
        var tex = r.texture.Length > 0 ? textures.Get(r.texture) : null;
        mat.Maps[(int)MaterialMapIndex.Albedo].Texture = tex ?? new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (lit.Id != 0)
        {
            var (shader, locs) = tex != null ? (lit, litLocs) : r.mesh == PrimitiveMesh.Plane ? (litPlane, planeLocs) : (litPlain, plainLocs);
            mat.Shader = shader;
            Raylib.SetShaderValue(shader, locs[3], r.emission, ShaderUniformDataType.Float);
        }
        Raylib.DrawMesh(mesh, mat, Matrix4x4.Transpose(Mirror * world * Mirror));
        counts.Add(mesh);
    }

    // a ball round the shape's origin that holds it: a cone stands on its origin, a torus's ring is its size
    static float BoundingRadius(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Cone => 1.12f,
        PrimitiveMesh.Torus => 1.3f,
        _ => 0.87f,
    };

    /// <summary>Mirror * m * Mirror, without the two products: the x row and column change sign, their corner stays.</summary>
    static Matrix4x4 Mirrored(Matrix4x4 m)
    {
        m.M12 = -m.M12; m.M13 = -m.M13; m.M14 = -m.M14;
        m.M21 = -m.M21; m.M31 = -m.M31; m.M41 = -m.M41;
        return m;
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

    void DrawLabels(Camera cam)
    {
        foreach (var tm in RenderLists.Of(engine).Labels)
        {
            if (!tm.isActiveAndEnabled || tm.text.Length == 0) continue;
            var p = tm.transform.position;
            if (!view.MaySee(p, tm.characterSize * 4)) continue; // beside it: most of a wide crowd's numbers
            // behind the lens, too small, or crossing the lens's plane (where its letters would cover the field)
            if (!LabelPlacement.TryPlace(eye, cam.transform.rotation, cam.fieldOfView, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(),
                p, tm.characterSize, out var s0, out float size)) continue;
            // laid out once at a reference size and scaled: the label's size changes with every camera move
            var laid = painter.Layout(tm, tm.text, new TextBox(float.MaxValue, LabelReference * 2, LabelReference, Wrap: false, Shrink: false, Align: TextAlign.Left));
            if (laid.Lines.Count == 0) continue;
            var line = laid.Lines[0];
            float k = size / LabelReference;
            var at = new Vector2(s0.X - line.Width * k / 2, s0.Y - size / 2);
            float o = tm.outlineColor.a > 0 ? MathF.Max(1, size * 0.08f) : 0f;
            if (labels.Ready)
            {
                labels.Use(V(tm.color), tm.outlineColor.a > 0 ? V(tm.outlineColor) : Vector4.Zero);
                fonts.QueueOutlined(line, at, size, o, k);
                continue;
            }
            if (o > 0)
            {
                var oc = C(tm.outlineColor);
                fonts.DrawLine(line, at + new Vector2(-o, 0), size, oc, k);
                fonts.DrawLine(line, at + new Vector2(o, 0), size, oc, k);
                fonts.DrawLine(line, at + new Vector2(0, -o), size, oc, k);
                fonts.DrawLine(line, at + new Vector2(0, o), size, oc, k);
            }
            fonts.DrawLine(line, at, size, C(tm.color), k);
        }
        labels.End();
    }

    // as the colour reaches the screen through a byte per channel
    static Vector4 V(PColor c) => new(C(c).R / 255f, C(c).G / 255f, C(c).B / 255f, C(c).A / 255f);

    public void Dispose()
    {
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
        foreach (var parts in allInstanced) parts.Dispose();
        if (instancedLit.Id != 0) Raylib.UnloadShader(instancedLit);
        if (instancedFlat.Id != 0) Raylib.UnloadShader(instancedFlat);
        merged.Dispose();
        bodies.Dispose();
        foreach (var m in nanoShapes) Raylib.UnloadMesh(m);
        if (mergedLit.Id != 0) Raylib.UnloadShader(mergedLit);
        pictures.Dispose();
        if (pictureLit.Id != 0) Raylib.UnloadShader(pictureLit);
        foreach (var kv in lowMeshes) if (kv.Key is not (PrimitiveMesh.Cube or PrimitiveMesh.Plane or PrimitiveMesh.Capsule)) Raylib.UnloadMesh(kv.Value);
        painter.Dispose();
        labels.Dispose();
        textures.Dispose();
        if (skyShader.Id != 0) Raylib.UnloadShader(skyShader);
        if (litPlane.Id != 0 && litPlane.Id != litPlain.Id) Raylib.UnloadShader(litPlane);
        if (litPlain.Id != 0 && litPlain.Id != lit.Id) Raylib.UnloadShader(litPlain);
        if (lit.Id != 0) Raylib.UnloadShader(lit);
        fonts.Dispose();
    }
}
