using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Platform;

namespace Platform.RaylibHost;

/// <summary>
/// Bodies that are small on screen (most of a crowd seen from behind its leader) drawn as one
/// mesh each instead of a couple of dozen parts: every part of the body, in the pose it stood in
/// when first seen, baked into one coloured mesh around its largest part. The mesh follows that
/// part, so the body still bobs, leans, turns and shrinks with it; only its limbs stop swinging,
/// which at a few dozen pixels nobody sees. Bodies of one template that look alike (same shapes and colours)
/// share one mesh, drawn for all of them in one instanced call.
///
/// <para>A body's parts are checked every frame (how many, which shapes, which colours): one
/// that changed is drawn part by part for a frame and baked again. One that keeps changing
/// (a flashing or fading body) stays drawn part by part for a while.</para>
/// </summary>
sealed unsafe class MergedBodies : IDisposable
{
    /// <summary>Below this many pixels tall a body is drawn merged.</summary>
    public const float MergeBelow = 72f;
    // below this, the coarser of the two bakes
    const float CoarseBelow = 36f;
    const int MaxModels = 1024;

    /// <summary>The vertex shader of the merged bodies: colour and light given off come with each vertex.</summary>
    public static string VertexShader => InstancedParts.VS
        .Replace("in vec3 vertexPosition; in vec3 vertexNormal;", "in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexColor;", StringComparison.Ordinal)
        .Replace("fragColor = vec4(m[0][3], m[1][3], m[2][3], 1.0);", "fragColor = vec4(vertexColor.rgb, 1.0);", StringComparison.Ordinal)
        .Replace("fragEmission = m[3][3];", "fragEmission = vertexColor.a * 2.0;", StringComparison.Ordinal);

    /// <summary>A body this frame: its parts' fingerprint as they are seen, and what it is drawn as.</summary>
    sealed class Body
    {
        public bool IsBody;            // moved by a body of its own (a runner), not scenery
        public int Seen = -1;          // the frame it was last looked at
        public bool Merged;            // drawn merged this frame (or not at all, out of the picture)
        public bool Seen3D;            // in the picture this frame
        public bool Collect;           // its parts are gathered this frame to bake it
        public Model? Fine, Coarse;
        public Transform? Anchor;
        public float HeightPerAnchor;
        public float AnchorScale = 1f;
        public string Template = "";
        public Transform? Root;  // the body's height in units of its anchor's largest scale
        public long Print; public int Parts;      // this frame's running fingerprint
        public long BakedPrint; public int BakedParts;
        public int Changes; public int CalmUntil;  // a body that keeps changing rests from merging until then
        public readonly List<(MeshRenderer r, Matrix4x4 world)> Gathered = new();
    }

    sealed class Model
    {
        public required InstancedParts Parts;
    }

    readonly Func<PrimitiveMesh, float, Mesh> shapeFor;
    readonly Dictionary<Transform, Body> bodies = new();
    readonly Dictionary<(string, long, int, bool), Model> models = new();
    readonly List<Model> drawnModels = new();
    readonly List<Body> collecting = new();
    readonly List<Transform> stale = new();
    Transform? lastRoot;
    Body? lastBody;
    int frame;

    /// <param name="shapeFor">the shape the instanced parts use for a kind at a size on screen (its arrays are read, never drawn)</param>
    public MergedBodies(Func<PrimitiveMesh, float, Mesh> shapeFor) => this.shapeFor = shapeFor;

    int stamp;
    float ppu;
    Vector3 eye, viewDir;

    /// <param name="stamp">the renderer's frame stamp for world matrices</param>
    ViewVolume view;

    public void BeginFrame(int stamp, float pixelsPerUnitAtOne, Vector3 eye, Vector3 viewDir, ViewVolume view)
    {
        this.view = view;
        frame++;
        this.stamp = stamp;
        ppu = pixelsPerUnitAtOne;
        this.eye = eye;
        this.viewDir = viewDir;
        lastRoot = null;
        lastBody = null;
        collecting.Clear();
        if ((frame & 255) == 0) ForgetGone();
    }

    /// <summary>
    /// Called for each part in the scene, however small. Returns true when the part is drawn as
    /// part of its body's merged mesh this frame, or not at all (its body is out of the picture):
    /// nothing else to do for it, but the body's shadow when <paramref name="seen"/>.
    /// </summary>
    public bool Take(MeshRenderer r, out Transform root, out bool seen)
    {
        seen = false;
        Body body;
        // the part's body as found before; now and then found again,
        // in case the part moved to another
        if (r.DrawnWith is Body known && known.Root != null && ((frame + RuntimeHelpers.GetHashCode(r)) & 63) != 0)
        {
            body = known;
            root = known.Root;
            if (body.Seen != frame) Start(body);
        }
        else
        {
            root = r.transform;
            while (root.parent != null) root = root.parent;
            body = BodyOf(root);
            r.DrawnWith = body;
        }
        if (!body.IsBody) return false;
        // only plain opaque parts go into the mesh; a picture or a see-through part is drawn on its own
        if (r.texture.Length > 0 || r.color.a < 0.999f || r.overInterface) return false;
        body.Parts++;
        body.Print += Fingerprint(r);
        // the part's world matrix is only worked out here when the body is baked: a merged body's parts need none
        if (body.Collect) body.Gathered.Add((r, r.transform.WorldMatrixForStamp(stamp)));
        seen = body.Seen3D;
        return body.Merged;
    }

    Body BodyOf(Transform root)
    {
        if (ReferenceEquals(root, lastRoot)) return lastBody!;
        if (!bodies.TryGetValue(root, out var body))
        {
            body = new Body { IsBody = root.gameObject.GetComponent<Rigidbody>() != null, Template = root.gameObject.name, Root = root };
            bodies[root] = body;
        }
        lastRoot = root;
        lastBody = body;
        if (body.Seen != frame) Start(body);
        return body;
    }

    void Start(Body body)
    {
        body.Seen = frame;
        body.Parts = 0;
        body.Print = 0;
        body.Merged = false;
        body.Seen3D = false;
        body.Collect = false;
        if (!body.IsBody || frame < body.CalmUntil) return;
        if (body.Fine == null || body.Anchor == null || !body.Anchor.gameObject.activeInHierarchy)
        {
            body.Collect = true;
            body.Gathered.Clear();
            collecting.Add(body);
            return;
        }
        var a = body.Anchor.WorldMatrixForStamp(stamp);
        var pos = new Vector3(a.M41, a.M42, a.M43);
        float depth = Vector3.Dot(pos - eye, viewDir);
        float scale = LargestScale(a);
        body.AnchorScale = scale;
        // the anchor sits about mid-body: a ball of the body's height round it holds all of it.
        // A body out of the picture (behind the camera, beside it) skips its parts, near or far
        body.Merged = true;
        if (!view.MaySee(pos, body.HeightPerAnchor * scale)) return;
        float pixels = body.HeightPerAnchor * scale * ppu / MathF.Max(depth, 0.5f);
        if (pixels >= MergeBelow) { body.Merged = false; return; }
        body.Seen3D = true;
        var model = pixels < CoarseBelow ? body.Coarse! : body.Fine;
        if (model.Parts.Count == 0) drawnModels.Add(model);
        model.Parts.Add(Mirrored(a), Vector3.One);
    }

    /// <summary>After every part was seen: bodies whose parts changed are baked again, new ones baked.</summary>
    public void EndFrame()
    {
        foreach (var kv in bodies)
        {
            var b = kv.Value;
            if (b.Seen != frame || !b.Merged) continue;
            if (b.Parts != b.BakedParts || b.Print != b.BakedPrint)
            {
                // seen merged with parts that are no longer what was baked: part by part until baked again
                b.Fine = b.Coarse = null;
                if (++b.Changes > 3) { b.CalmUntil = frame + 240; b.Changes = 0; }
            }
        }
        foreach (var b in collecting)
        {
            if (b.Gathered.Count == 0) continue;
            Bake(b);
            b.Gathered.Clear();
        }
    }

    public void Flush(Material material, ref DrawCounts counts)
    {
        foreach (var m in drawnModels) m.Parts.Flush(material, ref counts);
        drawnModels.Clear();
    }

    static long Fingerprint(MeshRenderer r)
    {
        // which shape, what colour and light: not the pose, nor the sizes its animation squashes
        long h = (long)r.mesh * 0x1E3779B97F4A7C15L;
        h ^= (long)(int)(r.color.r * 255) << 8 ^ (long)(int)(r.color.g * 255) << 16 ^ (long)(int)(r.color.b * 255) << 24;
        h ^= (long)(int)(r.emission * 64) << 32;
        return h * 31 + (h >> 29);
    }

    void Bake(Body b)
    {
        // the anchor is the largest part: a runner's body, which its animation bobs and leans
        int best = 0;
        float bestScale = -1;
        for (int i = 0; i < b.Gathered.Count; i++)
        {
            float s = LargestScale(b.Gathered[i].world);
            if (s > bestScale) { bestScale = s; best = i; }
        }
        b.Anchor = b.Gathered[best].r.transform;
        var anchorWorld = b.Gathered[best].world;
        b.AnchorScale = bestScale;
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var (_, w) in b.Gathered)
        {
            float s = LargestScale(w) / 2;
            lo = MathF.Min(lo, w.M42 - s);
            hi = MathF.Max(hi, w.M42 + s);
        }
        b.HeightPerAnchor = MathF.Max(hi - lo, bestScale) / MathF.Max(bestScale, 1e-4f);
        // the fingerprint again now that the anchor is known: what later frames compare with
        long print = 0;
        foreach (var (r, _) in b.Gathered) print += Fingerprint(r);
        b.BakedPrint = print;
        b.BakedParts = b.Gathered.Count;
        // bodies made from one template that look alike share a mesh: their proportions are the
        // template's, and the first one seen gives the pose (the sizes its animation squashes at
        // that moment would otherwise make every body a mesh of its own)
        b.Fine = ModelFor(b, anchorWorld, b.Template, print, coarse: false);
        b.Coarse = ModelFor(b, anchorWorld, b.Template, print, coarse: true);
        if (b.Fine == null || b.Coarse == null) { b.Fine = b.Coarse = null; b.CalmUntil = frame + 600; }
    }

    Model? ModelFor(Body b, in Matrix4x4 anchorWorld, string template, long print, bool coarse)
    {
        var key = (template, print, b.BakedParts, coarse);
        if (models.TryGetValue(key, out var model)) return model;
        if (models.Count >= MaxModels) return null;
        Matrix4x4.Invert(anchorWorld, out var toAnchor);
        float bodyWorld = b.HeightPerAnchor * LargestScale(anchorWorld);
        // each part as coarse as it would be drawn with the whole body at the top of this bake's range
        float bodyPixels = coarse ? CoarseBelow : MergeBelow;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<(byte, byte, byte, byte)>();
        var indices = new List<int>();
        foreach (var (r, w) in b.Gathered)
        {
            float partPixels = LargestScale(w) / MathF.Max(bodyWorld, 1e-4f) * bodyPixels;
            if (partPixels < 2f) continue;
            var shape = shapeFor(r.mesh, partPixels);
            // in the anchor's frame, and through the mirror the window's axes need, like the parts' own matrices
            var rel = Mirrored(w * toAnchor);
            int first = positions.Count;
            var c = (ToByte(r.color.r), ToByte(r.color.g), ToByte(r.color.b), ToByte(r.emission / 2f));
            for (int i = 0; i < shape.VertexCount; i++)
            {
                var v = new Vector3(shape.Vertices[i * 3], shape.Vertices[i * 3 + 1], shape.Vertices[i * 3 + 2]);
                var n = shape.Normals != null ? new Vector3(shape.Normals[i * 3], shape.Normals[i * 3 + 1], shape.Normals[i * 3 + 2]) : Vector3.UnitY;
                positions.Add(Vector3.Transform(v, rel));
                normals.Add(Vector3.TransformNormal(n, rel));
                colors.Add(c);
            }
            if (shape.Indices != null)
                for (int i = 0; i < shape.TriangleCount * 3; i++) indices.Add(first + shape.Indices[i]);
            else
                for (int i = 0; i < shape.VertexCount; i++) indices.Add(first + i);
        }
        if (positions.Count == 0 || positions.Count > ushort.MaxValue) return null;
        var m = new Mesh { VertexCount = positions.Count, TriangleCount = indices.Count / 3 };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        for (int i = 0; i < positions.Count; i++)
        {
            m.Vertices[i * 3] = positions[i].X; m.Vertices[i * 3 + 1] = positions[i].Y; m.Vertices[i * 3 + 2] = positions[i].Z;
            m.Normals[i * 3] = normals[i].X; m.Normals[i * 3 + 1] = normals[i].Y; m.Normals[i * 3 + 2] = normals[i].Z;
            m.TexCoords[i * 2] = 0.5f; m.TexCoords[i * 2 + 1] = 0.5f;
            m.Colors[i * 4] = colors[i].Item1; m.Colors[i * 4 + 1] = colors[i].Item2; m.Colors[i * 4 + 2] = colors[i].Item3; m.Colors[i * 4 + 3] = colors[i].Item4;
        }
        for (int i = 0; i < indices.Count; i++) m.Indices[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref m, false);
        model = new Model { Parts = new InstancedParts(m) };
        models[key] = model;
        return model;
    }

    void ForgetGone()
    {
        // bodies that left the scene (a reloaded crowd) are let go of; their shared meshes stay for the next crowd
        stale.Clear();
        foreach (var kv in bodies) if (frame - kv.Value.Seen > 200) stale.Add(kv.Key);
        foreach (var t in stale)
        {
            // its parts find their body again when they are next drawn
            bodies[t].Root = null;
            bodies.Remove(t);
        }
    }

    static byte ToByte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0, 255);

    internal static float LargestScale(in Matrix4x4 w)
    {
        float sx = new Vector3(w.M11, w.M12, w.M13).LengthSquared();
        float sy = new Vector3(w.M21, w.M22, w.M23).LengthSquared();
        float sz = new Vector3(w.M31, w.M32, w.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    static Matrix4x4 Mirrored(Matrix4x4 m)
    {
        m.M12 = -m.M12; m.M13 = -m.M13; m.M14 = -m.M14;
        m.M21 = -m.M21; m.M31 = -m.M31; m.M41 = -m.M41;
        return m;
    }

    public void Dispose()
    {
        foreach (var m in models.Values) m.Parts.Dispose();
        models.Clear();
    }
}
