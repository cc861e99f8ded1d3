using System.Numerics;

namespace Platform;

public enum PrimitiveMesh { Cube, Sphere, Cylinder, Cone, Capsule, Plane, Torus, Hemisphere }

/// <summary>
/// What the renderer draws, kept up to date as components are enabled and disabled, so a frame
/// never searches the scene (thousands of runner parts) or allocates to find them.
/// </summary>
public sealed class RenderLists
{
    public readonly List<MeshRenderer> Meshes = new();
    public readonly List<TextMesh> Labels = new();
    public readonly List<Canvas> Canvases = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();

    /// <summary>
    /// Told of each mesh renderer that joins <see cref="Meshes"/> (true) or leaves it (false), as it
    /// happens: a renderer that sorts the crowd's parts once follows along instead of going over the
    /// whole list every frame.
    /// </summary>
    public event Action<MeshRenderer, bool>? MeshesChanged;

    internal void MeshJoined(MeshRenderer r)
    {
        if (AddSlotted(Meshes, r)) MeshesChanged?.Invoke(r, true);
    }

    internal void MeshLeft(MeshRenderer r)
    {
        if (RemoveSlotted(Meshes, r)) MeshesChanged?.Invoke(r, false);
    }

    public static RenderLists Of(Engine e)
    {
        var r = e.GetService<RenderLists>();
        if (r == null) { r = new RenderLists(); e.SetService(r); }
        return r;
    }

    internal static void Add<T>(List<T> list, T item) { if (!list.Contains(item)) list.Add(item); }

    // the crowd-sized lists: each member knows its place, and one that leaves takes the last one's,
    // so a crowd of thousands joins and leaves in linear time (their drawing order does not matter)
    internal static bool AddSlotted<T>(List<T> list, T item) where T : class, ISlotted
    {
        if (item.Slot >= 0) return false;
        item.Slot = list.Count;
        list.Add(item);
        return true;
    }

    internal static bool RemoveSlotted<T>(List<T> list, T item) where T : class, ISlotted
    {
        int i = item.Slot;
        item.Slot = -1;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item)) return false;
        int last = list.Count - 1;
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            moved.Slot = i;
        }
        list.RemoveAt(last);
        return true;
    }
}

/// <summary>A member of a list that knows where it sits in it.</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>Draws one primitive mesh with the object's transform, in a flat colour lit by the scene's light.</summary>
public sealed class MeshRenderer : Behaviour, ISlotted
{
    int slot = -1;
    int ISlotted.Slot { get => slot; set => slot = value; }
    public override void OnEnable() => RenderLists.Of(Engine).MeshJoined(this);
    public override void OnDisable() => RenderLists.Of(Engine).MeshLeft(this);
    public PrimitiveMesh mesh = PrimitiveMesh.Cube;
    public Color color = Color.white;
    /// <summary>
    /// Drawn after the interface, through the same camera and casting no shadow: a model the
    /// interface shows off (a preview standing beside a window) stays in sight over the window's
    /// backdrop. The scene's depth still hides it behind nearer scene objects.
    /// </summary>
    public bool overInterface;
    /// <summary>Light it gives off itself (0: none); lamps and eyes' shine use it.</summary>
    public float emission;
    public bool castShadows = true;
    /// <summary>A picture on the mesh (resource path), or empty.</summary>
    public string texture = "";
    /// <summary>Repeats of the picture across the mesh.</summary>
    public Vector2 tiling = Vector2.One;
    /// <summary>
    /// Kept by the window's renderer: what it worked out about this part once (which body it
    /// belongs to, where it sits among that body's parts), so a frame over a crowd does not walk
    /// each part's parents. Not part of the scene.
    /// </summary>
    public object? DrawnWith { get; set; }
}

public enum LightType { Directional, Point }

/// <summary>The scene's sun (directional, along the object's forward) or a point light.</summary>
public sealed class Light : Behaviour
{
    public override void OnEnable() => RenderLists.Add(RenderLists.Of(Engine).Lights, this);
    public override void OnDisable() => RenderLists.Of(Engine).Lights.Remove(this);
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public Color ambient = new(0.45f, 0.45f, 0.5f);
    public bool shadows = true;
}

/// <summary>
/// A perspective camera. The one tagged "MainCamera" (or the first found) draws the scene.
/// Converts between world, viewport (0..1, y up) and screen (pixels, y up) points.
/// </summary>
public sealed class Camera : Behaviour
{
    public override void OnEnable() => RenderLists.Add(RenderLists.Of(Engine).Cameras, this);
    public override void OnDisable() => RenderLists.Of(Engine).Cameras.Remove(this);
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 500f;
    public Color backgroundColor = new(0.53f, 0.78f, 0.95f);
    /// <summary>Colour of the sky's top when drawing a gradient sky (alpha 0: flat background).</summary>
    public Color skyTop = Color.clear;
    public float fogDensity;

    public static Camera? main
    {
        get
        {
            var e = Engine.Ambient;
            if (e == null) return null;
            Camera? first = null;
            foreach (var c in RenderLists.Of(e).Cameras)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    float Aspect => Engine.Application.screenHeight <= 0 ? 16f / 9f : (float)Engine.Application.screenWidth / Engine.Application.screenHeight;

    /// <summary>World to clip space for the current window, in the engine's left-handed convention.</summary>
    public Matrix4x4 ViewProjection()
    {
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position), out var view);
        // left-handed view space: +z into the screen
        float f = 1f / MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f);
        float n = nearClipPlane, fa = farClipPlane;
        var proj = new Matrix4x4(
            f / Aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (fa - n), 1,
            0, 0, -2 * fa * n / (fa - n), 0);
        return view * proj;
    }

    /// <summary>Viewport point (x, y in 0..1 from the bottom-left, z = distance in front of the camera).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection());
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(0.5f, 0.5f, 0);
        return new Vector3((clip.X / clip.W + 1) / 2, (clip.Y / clip.W + 1) / 2, clip.W);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * Engine.Application.screenWidth, v.Y * Engine.Application.screenHeight, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / Math.Max(1, Engine.Application.screenWidth), screen.Y / Math.Max(1, Engine.Application.screenHeight), screen.Z);

    /// <summary>The world point at distance z in front of the camera under a screen pixel.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var vp = ScreenToViewportPoint(screen);
        float f = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f);
        var local = new Vector3((vp.X * 2 - 1) * f * Aspect * screen.Z, (vp.Y * 2 - 1) * f * screen.Z, screen.Z);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }
}

/// <summary>A number or word floating in the world, always facing the camera (runner labels).</summary>
public sealed class TextMesh : Behaviour, ISlotted
{
    int slot = -1;
    int ISlotted.Slot { get => slot; set => slot = value; }
    public override void OnEnable() => RenderLists.AddSlotted(RenderLists.Of(Engine).Labels, this);
    public override void OnDisable() => RenderLists.RemoveSlotted(RenderLists.Of(Engine).Labels, this);
    public string text = "";
    /// <summary>Letter height in world units.</summary>
    public float characterSize = 0.35f;
    public Color color = Color.white;
    public Color outlineColor = new(0, 0, 0, 0.85f);
}
