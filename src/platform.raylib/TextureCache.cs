/*
 * Loads a picture through the resource store when its path is first asked for, uploads it with
 * raylib, and answers later requests from a dictionary until Dispose unloads the textures.
 */
using Raylib_cs;
using Platform;
using RlTexture = Raylib_cs.Texture2D;

namespace Platform.RaylibHost;

/// <summary>Pictures of the resource store uploaded once, shared by the 3D renderer and the interface painter.</summary>
public sealed class TextureCache : IDisposable
{
    static readonly NamedLog log = Log.For("Renderer");
    readonly Resources resources;
    readonly Dictionary<string, RlTexture?> textures = new();

    public TextureCache(Resources resources) => this.resources = resources;

    public RlTexture? Get(string path)
    {
        if (textures.TryGetValue(path, out var t)) return t;
        var res = resources.Load<Platform.Texture2D>(path);
        RlTexture? tex = null;
        if (res != null)
        {
            var loaded = Raylib.LoadTexture(res.File);
            // raylib reports a failed load as id 0, which leaves tex null.
            if (loaded.Id != 0) { Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear); tex = loaded; }
            else log.Error($"picture {path} could not be loaded");
        }
        else log.Warning($"no picture at {path}");
        // Failures are stored as null too, so a bad path is tried and logged once, not at every
        // call.
        textures[path] = tex;
        return tex;
    }

    public void Dispose()
    {
        // Null entries hold no texture to unload.
        foreach (var t in textures.Values) if (t is { } tx) Raylib.UnloadTexture(tx);
        textures.Clear();
    }
}
