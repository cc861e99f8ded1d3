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
/// <para>A body drawn merged costs the frame its anchor's matrix and nothing per part. A part that
/// joins or leaves it (a skin put on, a part hidden) makes it drawn part by part for a frame and
/// baked again; its parts' shapes and colours are compared with the bake every eighth frame, so a
/// part recoloured in place shows within that. One that keeps changing (a flashing or fading
/// body) stays drawn part by part for a while.</para>
/// </summary>
sealed unsafe class MergedBodies : IDisposable
{
    /// <summary>Below this many pixels tall a body is drawn merged.</summary>
    public const float MergeBelow = 72f;
    // below this, the coarser of the two bakes
    const float CoarseBelow = 36f;
    const int MaxModels = 1024;
    // a merged body's parts are compared with its bake once in this many frames
    const int CheckEvery = 8;

    /// <summary>The vertex shader of the merged bodies: colour and light given off come with each vertex.</summary>
    public static string VertexShader => InstancedParts.VS
        .Replace("in vec3 vertexPosition; in vec3 vertexNormal;", "in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexColor;", StringComparison.Ordinal)
        .Replace("fragColor = vec4(m[0][3], m[1][3], m[2][3], 1.0);", "fragColor = vec4(vertexColor.rgb, 1.0);", StringComparison.Ordinal)
        .Replace("fragEmission = m[3][3];", "fragEmission = vertexColor.a * 2.0;", StringComparison.Ordinal);

    /// <summary>What is known about a body's look: its bake, and how it is drawn this frame.</summary>
    sealed class Body
    {
        public bool Seen3D;            // in the picture this frame
        public Model? Fine, Coarse;
        public Transform? Anchor;
        public float HeightPerAnchor;  // the body's height in units of its anchor's largest scale
        public long BakedPrint; public int BakedParts, BakedChanges;
        public int Changes; public int CalmUntil;  // a body that keeps changing rests from merging until then
        public readonly List<(MeshRenderer r, Matrix4x4 world)> Gathered = new();
        // parts a bake leaves out (a picture, a see-through part): drawn on their own
        public readonly List<MeshRenderer> Unbaked = new();
        // made with the body: a runner first far enough away to be a picture is often seen long after
        // the level started, and its frame must allocate nothing
        public readonly Impostors.Slot Picture = new();
    }

    sealed class Model
    {
        public required InstancedParts Parts;
        // the ball that holds the mesh, in its own units
        public required Vector3 Centre;
        public required float Radius;
    }

    /// <summary>When set, bodies small enough are drawn as pictures of their merged mesh.</summary>
    public Impostors? Pictures { get; set; }

    readonly Func<PrimitiveMesh, float, Mesh> shapeFor;
    readonly Dictionary<(string, long, int, bool), Model> models = new();
    readonly List<Model> drawnModels = new();
    readonly List<Vector3> bakePositions = new(), bakeNormals = new();
    readonly List<(byte, byte, byte, byte)> bakeColors = new();
    readonly List<ushort> bakeIndices = new();
    readonly List<(BodyParts.Group Group, Body Body)> collecting = new();
    readonly List<MeshRenderer> none = new();
    int frame;

    /// <param name="shapeFor">the shape the instanced parts use for a kind at a size on screen (its arrays are read, never drawn)</param>
    public MergedBodies(Func<PrimitiveMesh, float, Mesh> shapeFor) => this.shapeFor = shapeFor;

    int stamp;
    float ppu;
    Vector3 eye, viewDir;
    ViewVolume view;

    /// <param name="stamp">the renderer's frame stamp for world matrices</param>
    public void BeginFrame(int stamp, float pixelsPerUnitAtOne, Vector3 eye, Vector3 viewDir, ViewVolume view)
    {
        this.view = view;
        frame++;
        this.stamp = stamp;
        ppu = pixelsPerUnitAtOne;
        this.eye = eye;
        this.viewDir = viewDir;
        collecting.Clear();
    }

    /// <summary>
    /// Called once a frame for each object with parts. Returns true when the body is drawn
    /// merged this frame, or not at all (it is out of the picture): its parts need nothing, but
    /// those in <paramref name="own"/> (drawn on their own), and the body's shadow when
    /// <paramref name="seen"/>. False: each part is to be drawn as usual.
    /// </summary>
    public bool TakeWhole(BodyParts.Group group, out List<MeshRenderer> own, out bool seen)
    {
        own = none;
        seen = false;
        if (!group.IsBody) return false;
        if (group.Drawn is not Body body) group.Drawn = body = new Body();
        body.Seen3D = false;
        if (frame < body.CalmUntil) return false;
        if (body.Fine != null && (group.Changes != body.BakedChanges
            || ((frame + group.Index) % CheckEvery == 0 && Print(group.Parts) != body.BakedPrint)))
        {
            // its parts are no longer what was baked: part by part until baked again
            body.Fine = body.Coarse = null;
            if (++body.Changes > 3) { body.CalmUntil = frame + 240; body.Changes = 0; return false; }
        }
        if (body.Fine == null || body.Anchor == null || !body.Anchor.gameObject.activeInHierarchy)
        {
            // drawn part by part this frame, and baked at its end
            body.Gathered.Clear();
            foreach (var r in group.Parts)
                if (Plain(r)) body.Gathered.Add((r, r.transform.WorldMatrixForStamp(stamp)));
            if (body.Gathered.Count > 0) collecting.Add((group, body));
            return false;
        }
        var a = body.Anchor.WorldMatrixForStamp(stamp);
        var pos = new Vector3(a.M41, a.M42, a.M43);
        float depth = Vector3.Dot(pos - eye, viewDir);
        float scale = LargestScale(a);
        own = body.Unbaked;
        // the anchor sits about mid-body: a ball of the body's height round it holds all of it.
        // A body out of the picture (behind the camera, beside it) skips its parts, near or far
        if (!view.MaySee(pos, body.HeightPerAnchor * scale)) return true;
        float pixels = body.HeightPerAnchor * scale * ppu / MathF.Max(depth, 0.5f);
        if (pixels >= MergeBelow) { own = none; return false; }
        body.Seen3D = seen = true;
        var model = pixels < CoarseBelow ? body.Coarse! : body.Fine;
        var placed = Mirrored(a);
        if (Pictures != null && Pictures.TryDraw(body.Picture, model, model.Parts.Shape, placed, model.Centre, model.Radius))
            return true;
        if (model.Parts.Count == 0) drawnModels.Add(model);
        model.Parts.Add(placed, Vector3.One);
        return true;
    }

    // only plain opaque parts go into the mesh; a picture or a see-through part is drawn on its own
    static bool Plain(MeshRenderer r) => r.texture.Length == 0 && r.color.a >= 0.999f && !r.overInterface;

    /// <summary>After every body was seen: the new ones and those that changed are baked.</summary>
    public void EndFrame()
    {
        foreach (var (g, b) in collecting)
        {
            Bake(g, b);
            b.Gathered.Clear();
        }
        collecting.Clear();
    }

    public void Flush(Material material, ref DrawCounts counts)
    {
        foreach (var m in drawnModels) m.Parts.Flush(material, ref counts);
        drawnModels.Clear();
    }

    // the look of a body's parts: shapes, colours, light, and which of them a bake takes
    static long Print(List<MeshRenderer> parts)
    {
        long print = 0;
        foreach (var r in parts) print += Plain(r) ? Fingerprint(r) : Fingerprint(r) ^ 0x5BD1E995L;
        return print;
    }

    static long Fingerprint(MeshRenderer r)
    {
        // which shape, what colour and light: not the pose, nor the sizes its animation squashes
        long h = (long)r.mesh * 0x1E3779B97F4A7C15L;
        h ^= (long)(int)(r.color.r * 255) << 8 ^ (long)(int)(r.color.g * 255) << 16 ^ (long)(int)(r.color.b * 255) << 24;
        h ^= (long)(int)(r.emission * 64) << 32;
        return h * 31 + (h >> 29);
    }

    void Bake(BodyParts.Group g, Body b)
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
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var (_, w) in b.Gathered)
        {
            float s = LargestScale(w) / 2;
            lo = MathF.Min(lo, w.M42 - s);
            hi = MathF.Max(hi, w.M42 + s);
        }
        b.HeightPerAnchor = MathF.Max(hi - lo, bestScale) / MathF.Max(bestScale, 1e-4f);
        // what later frames compare with
        long print = Print(g.Parts);
        b.BakedPrint = print;
        b.BakedParts = b.Gathered.Count;
        b.BakedChanges = g.Changes;
        b.Unbaked.Clear();
        foreach (var r in g.Parts) if (!Plain(r)) b.Unbaked.Add(r);
        // bodies made from one template that look alike share a mesh: their proportions are the
        // template's, and the first one seen gives the pose (the sizes its animation squashes at
        // that moment would otherwise make every body a mesh of its own)
        var template = g.Root.gameObject.name;
        b.Fine = ModelFor(b, anchorWorld, template, print, coarse: false);
        b.Coarse = ModelFor(b, anchorWorld, template, print, coarse: true);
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
        // the scratch lists of every bake: a crowd bakes new looks while it plays, and fresh lists
        // were most of what a frame allocated
        var positions = bakePositions; positions.Clear();
        var normals = bakeNormals; normals.Clear();
        var colors = bakeColors; colors.Clear();
        var indices = bakeIndices; indices.Clear();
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
                for (int i = 0; i < shape.TriangleCount * 3; i++) indices.Add((ushort)(first + shape.Indices[i]));
            else
                for (int i = 0; i < shape.VertexCount; i++) indices.Add((ushort)(first + i));
        }
        if (positions.Count == 0 || positions.Count > ushort.MaxValue) return null;
        // a body past 65,535 corners was turned down above, so no index has wrapped
        var m = InstancedParts.FromCorners(positions, normals, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices), colors);
        Raylib.UploadMesh(ref m, false);
        Vector3 lo = positions[0], hi = positions[0];
        foreach (var p in positions) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        var centre = (lo + hi) / 2;
        float radius = 0;
        foreach (var p in positions) radius = MathF.Max(radius, Vector3.Distance(p, centre));
        model = new Model { Parts = new InstancedParts(m, capacity: 8), Centre = centre, Radius = radius };
        models[key] = model;
        return model;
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
