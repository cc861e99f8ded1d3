using System.Collections.Concurrent;
using System.Text.Json;

namespace Platform;

/// <summary>A text file loaded as content (CSV tables, text tables, JSON).</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text) { this.name = name; this.text = text; }
    public string name { get; }
    public string text { get; }
}

/// <summary>A picture on disk. Its pixels are read by the renderer; the game only holds the handle.</summary>
public sealed class Texture2D
{
    public Texture2D(string path, string file, int width, int height) { Path = path; File = file; this.width = width; this.height = height; }
    public string Path { get; }
    public string File { get; }
    public int width { get; }
    public int height { get; }
}

/// <summary>
/// The resource store: content by path under the resource root ("Managers/GameManager",
/// "Scenes/Level1", "Localization/en/localize"). Paths have no extension; each kind of resource
/// knows its file extensions. An unknown path gives null; content that fails validation gives
/// null and an error that names the file and the field. Loaded resources are cached.
/// </summary>
public sealed class Resources
{
    static readonly NamedLog log = Log.For("Resources");

    sealed class Loader
    {
        public required string[] Extensions;
        public required Func<string, string, object?> Load; // (resource path, file) -> resource
    }

    readonly Dictionary<Type, Loader> loaders = new();
    readonly ConcurrentDictionary<(Type, string), object?> cache = new();

    public string Root { get; }

    public Resources(string root)
    {
        Root = Path.GetFullPath(root);
        Register<ObjectTemplate>(new[] { ".json" }, (p, f) => LoadTemplate(p, f));
        Register<TextAsset>(new[] { ".txt", ".csv", ".json", ".tsv" }, (p, f) => new TextAsset(Path.GetFileNameWithoutExtension(f), File.ReadAllText(f)));
        Register<Texture2D>(new[] { ".png" }, (p, f) => LoadPng(p, f));
    }

    /// <summary>Teaches the store a kind of resource (sounds, fonts ...).</summary>
    public void Register<T>(string[] extensions, Func<string, string, T?> load) where T : class
    {
        lock (loaders) loaders[typeof(T)] = new Loader { Extensions = extensions, Load = (p, f) => load(p, f) };
    }

    /// <summary>Whether the store has been taught to load <typeparamref name="T"/>.</summary>
    public bool Knows<T>() where T : class
    {
        lock (loaders) return loaders.ContainsKey(typeof(T));
    }

    /// <summary>The file for a path, trying the extensions in order; null when none exists or the path leaves the root.</summary>
    public string? FileFor(string path, params string[] extensions)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains("..") || Path.IsPathRooted(path)) return null;
        var basePath = Path.GetFullPath(Path.Combine(Root, path.Replace('\\', '/')));
        if (!basePath.StartsWith(Root, StringComparison.Ordinal)) return null;
        foreach (var ext in extensions)
        {
            var f = basePath + ext;
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public T? Load<T>(string path) where T : class
    {
        if (cache.TryGetValue((typeof(T), path), out var hit)) return (T?)hit;
        Loader? loader;
        lock (loaders) loaders.TryGetValue(typeof(T), out loader);
        object? result = null;
        if (loader != null)
        {
            var file = FileFor(path, loader.Extensions);
            if (file != null) result = TryLoad(path, file, loader.Load);
        }
        else
        {
            // a data asset: a JSON file read into T
            var file = FileFor(path, ".json");
            if (file != null) result = TryLoad(path, file, (p, f) => ReadData<T>(f));
        }
        if (result == null && loader != null) log.Debug($"no {typeof(T).Name} at {path}");
        cache[(typeof(T), path)] = result;
        return (T?)result;
    }

    static object? TryLoad(string path, string file, Func<string, string, object?> load)
    {
        try
        {
            return load(path, file);
        }
        catch (ContentException ex)
        {
            log.Error(ex.Message);
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            log.Error($"{file}: {ex.Message}");
        }
        return null;
    }

    public static T ReadData<T>(string file)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(file), ContentJson.Options) ?? throw new ContentException($"{file}: empty data asset");
        }
        catch (JsonException ex)
        {
            throw new ContentException($"{file}: {ex.Path}: {ex.Message}", ex);
        }
    }

    ObjectTemplate LoadTemplate(string path, string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var node = TemplateParser.ParseNode(doc.RootElement, file, "", p => Load<ObjectTemplate>(p));
        return new ObjectTemplate(path, node);
    }

    static Texture2D LoadPng(string path, string file)
    {
        Span<byte> head = stackalloc byte[24];
        using (var fs = File.OpenRead(file))
        {
            if (fs.Read(head) != 24) throw new InvalidDataException("not a PNG picture (too short)");
        }
        ReadOnlySpan<byte> sig = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        if (!head[..8].SequenceEqual(sig)) throw new InvalidDataException("not a PNG picture");
        int w = (head[16] << 24) | (head[17] << 16) | (head[18] << 8) | head[19];
        int h = (head[20] << 24) | (head[21] << 16) | (head[22] << 8) | head[23];
        if (w <= 0 || h <= 0) throw new InvalidDataException("PNG picture with no size");
        return new Texture2D(path, file, w, h);
    }

    /// <summary>Every resource path of a folder (without extension), for content tests and tools.</summary>
    public IEnumerable<string> List(string folder = "")
    {
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) yield break;
        foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(Root, f).Replace('\\', '/');
            var dot = rel.LastIndexOf('.');
            yield return dot > 0 ? rel[..dot] : rel;
        }
    }

    public void ClearCache() => cache.Clear();
}
