using System.Globalization;

namespace Platform;

/// <summary>
/// Names for data files that could not be read and are kept next to the original instead of being
/// overwritten: "name.bad-20250131T101500123Z". The player's data is never thrown away.
/// </summary>
public static class KeptAside
{
    public static string Stamp(DateTime utcNow) =>
        utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);

    /// <summary>A path "<paramref name="path"/>.bad-stamp<paramref name="extension"/>" that does not exist yet.</summary>
    public static string FreePath(string path, string extension = "")
    {
        var stem = path + ".bad-" + Stamp(DateTime.UtcNow);
        var candidate = stem + extension;
        for (int n = 1; File.Exists(candidate) || Directory.Exists(candidate); n++)
            candidate = stem + "-" + n.ToString(CultureInfo.InvariantCulture) + extension;
        return candidate;
    }

    /// <summary>Renames the file (or a folder standing in its place) to a free ".bad-stamp" name in the same folder and returns that name.</summary>
    public static string Move(string path)
    {
        var target = FreePath(path);
        if (Directory.Exists(path)) Directory.Move(path, target);
        else File.Move(path, target);
        AtomicFile.SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return target;
    }
}
