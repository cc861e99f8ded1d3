using System.Diagnostics;

namespace Platform;

/// <summary>
/// The fonts text is laid out with, in order of preference. Text layout asks only this, so a test
/// can lay text out with the very fonts the window draws with, or with a small made-up face.
/// </summary>
public interface IFontMetrics
{
    int FaceCount { get; }
    string FaceName(int face);
    bool Covers(int face, int codepoint);
    /// <summary>Pen advance in pixels of <paramref name="codepoint"/> drawn at <paramref name="size"/> with this face.</summary>
    float Advance(int face, int codepoint, float size);
    /// <summary>How much larger this face is drawn than the text's size, so that every face shows letters of one size.</summary>
    float SizeScale(int face) => 1f;
    /// <summary>How far (in text sizes) this face is drawn lower than the first face, so that baselines line up.</summary>
    float BaselineShift(int face) => 0f;
    /// <summary>The face's weight (400 regular, 700 bold).</summary>
    int Weight(int face) => 400;
}

/// <summary>
/// The interface's fonts, found through fontconfig as the window finds them. No single system font
/// covers Latin, Cyrillic, Vietnamese, Chinese, Japanese, Korean and Thai, so several files are used
/// and each line of text takes the first face that has all of its characters: bold faces come first
/// so that a line keeps one weight, and the regular faces only fill what the bold ones lack.
/// </summary>
public sealed class SystemFonts : IFontMetrics
{
    static readonly NamedLog log = Log.For("Fonts");

    /// <summary>One place in the order of preference: the first installed file of its names, minus the characters it leaves to a later face.</summary>
    public sealed record Slot(string[] Files, (int From, int To)[] Leaves);

    static readonly (int, int)[] Hangul = { (0x1100, 0x11FF), (0x3130, 0x318F), (0xA960, 0xA97F), (0xAC00, 0xD7AF), (0xD7B0, 0xD7FF) };

    /// <summary>Font files in order of preference.</summary>
    public static readonly Slot[] Preference =
    {
        new(new[] { "DejaVuSans-Bold.ttf", "DejaVuSans.ttf" }, Array.Empty<(int, int)>()),
        new(new[] { "Loma-Bold.ttf", "Garuda-Bold.ttf", "Loma.ttf", "Garuda.ttf", "Kinnari-Bold.ttf", "Norasi.ttf", "TlwgTypist.ttf" }, Array.Empty<(int, int)>()),
        // the Chinese and Japanese face also has Hangul, in a lighter weight than the Korean face
        new(new[] { "DroidSansFallbackFull.ttf", "DroidSansFallback.ttf" }, Hangul),
        new(new[] { "NanumGothicBold.ttf", "NanumBarunGothicBold.ttf", "NanumGothic.ttf" }, Array.Empty<(int, int)>()),
        new(new[] { "DejaVuSans.ttf" }, Array.Empty<(int, int)>()), // symbols the bold face lacks (gear, check marks, arrows)
    };

    readonly List<FontFile> faces;
    readonly List<(int From, int To)[]> leaves;

    public SystemFonts(IEnumerable<FontFile> faces, IEnumerable<(int From, int To)[]>? leaves = null)
    {
        this.faces = faces.ToList();
        this.leaves = leaves?.ToList() ?? this.faces.Select(_ => Array.Empty<(int, int)>()).ToList();
    }

    public IReadOnlyList<FontFile> Faces => faces;
    public int FaceCount => faces.Count;
    public string FaceName(int face) => faces[face].Name;

    public bool Covers(int face, int codepoint)
    {
        if (!faces[face].Has(codepoint)) return false;
        foreach (var (from, to) in leaves[face])
            if (codepoint >= from && codepoint <= to)
            {
                // left to a later face only when one is installed that has it
                for (int later = face + 1; later < faces.Count; later++) if (faces[later].Has(codepoint)) return false;
                return true;
            }
        return true;
    }
    public float Advance(int face, int codepoint, float size) => faces[face].Advance(codepoint, size * SizeScale(face));

    // Fonts spread their ems differently over a line (Thai fonts keep room for stacked marks), so at
    // one drawn size Thai letters came out a third smaller than the Latin ones; every face is drawn
    // with the em of the first.
    public int Weight(int face) => faces[face].Weight;

    public float SizeScale(int face) => faces.Count == 0 ? 1f : faces[face].HeightPerEm / faces[0].HeightPerEm;

    public float BaselineShift(int face) => faces.Count == 0 ? 0f : (faces[0].AscentPerEm - faces[face].AscentPerEm) / faces[0].HeightPerEm;

    /// <summary>
    /// The installed fonts of <see cref="Preference"/>. A slot with no installed file is skipped with a
    /// warning (those characters then fall to another face, or have none); unreadable files likewise.
    /// </summary>
    public static SystemFonts Find() => FromFiles(ListFontFiles());

    public static SystemFonts FromFiles(IReadOnlyDictionary<string, string> files)
    {
        var list = new List<FontFile>();
        var left = new List<(int From, int To)[]>();
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var slot in Preference)
        {
            FontFile? face = null;
            foreach (var name in slot.Files)
            {
                if (!files.TryGetValue(name, out var file)) continue;
                if (used.Contains(file)) { face = null; break; }
                try { face = FontFile.Read(file); break; }
                catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    log.Warning($"cannot read the font {file}: {ex.Message}");
                }
            }
            if (face == null)
            {
                if (!slot.Files.Any(n => files.TryGetValue(n, out var f) && used.Contains(f)))
                    log.Warning($"no font among {string.Join(", ", slot.Files)}; those characters draw with another font");
                continue;
            }
            used.Add(face.Path);
            list.Add(face);
            left.Add(slot.Leaves);
        }
        if (list.Count == 0) log.Warning("no system font found; text draws with the built-in font (Latin only)");
        return new SystemFonts(list, left);
    }

    /// <summary>Font files by file name, from fontconfig, or from /usr/share/fonts when fontconfig is missing.</summary>
    public static IReadOnlyDictionary<string, string> ListFontFiles()
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            var psi = new ProcessStartInfo("fc-list", "--format=%{file}\\n") { RedirectStandardOutput = true, UseShellExecute = false, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal))
            {
                var name = System.IO.Path.GetFileName(line.Trim());
                if (name.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                    map.TryAdd(name, line.Trim());
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"fontconfig is not available ({ex.Message}); looking in /usr/share/fonts");
            if (Directory.Exists("/usr/share/fonts"))
                foreach (var f in Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                    map.TryAdd(System.IO.Path.GetFileName(f), f);
        }
        return map;
    }
}
