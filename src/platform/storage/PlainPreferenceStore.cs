using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>
/// The plain preference store (language, volumes, analytics counters): a readable JSON object of
/// texts in one file, read when the store is created and rewritten atomically by <see cref="PreferenceStoreBase.Save"/>.
/// A file that is not such an object is kept aside as "name.bad-stamp", logged, and the store starts empty.
/// </summary>
public sealed class PlainPreferenceStore : PreferenceStoreBase
{
    static readonly NamedLog log = Log.For("Preferences");
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>Largest preference file read; preferences are a few hundred bytes.</summary>
    public const int MaxFileBytes = 1 << 20;
    static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public string FilePath { get; }
    public StoreLoadOutcome LoadOutcome { get; }
    /// <summary>Where an unreadable file was moved to, when that happened.</summary>
    public string? KeptAsidePath { get; }

    readonly FileSync sync;
    int refused;

    public PlainPreferenceStore(string filePath) : this(filePath, null) { }

    /// <param name="sync">How writes reach the disk (tests inject a failing one).</param>
    public PlainPreferenceStore(string filePath, FileSync? sync)
    {
        this.sync = sync ?? FileSync.System;
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        AtomicFile.RemoveLeftovers(FilePath);
        if (!File.Exists(FilePath) && !Directory.Exists(FilePath) && new FileInfo(FilePath).LinkTarget is null)
        {
            LoadOutcome = StoreLoadOutcome.Fresh;
            return;
        }
        try
        {
            if (!BoundedFile.TryReadAllBytes(FilePath, MaxFileBytes, out var bytes, out var why)) throw new IOException("it " + why);
            ReplaceAll(Parse(Strict.GetString(bytes!).TrimStart('\uFEFF')));
            LoadOutcome = StoreLoadOutcome.Loaded;
            return;
        }
        // InvalidOperationException: a lone surrogate escape ("\ud800") that GetString cannot turn into text
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException or InvalidOperationException)
        {
            LoadOutcome = StoreLoadOutcome.StartedEmptyAfterCorruption;
            try
            {
                KeptAsidePath = KeptAside.Move(FilePath);
                log.Error($"preference file {FilePath} could not be read ({ex.Message}); kept aside as {KeptAsidePath}, starting with default preferences");
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                log.Error($"preference file {FilePath} could not be read ({ex.Message}) nor moved aside ({moveEx.Message}); starting with default preferences");
            }
        }
    }

    /// <summary>Values are texts; numbers and booleans written by hand are taken as their JSON text.</summary>
    static IEnumerable<KeyValuePair<string, string>> Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("the top level is not an object");
        var result = new List<KeyValuePair<string, string>>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var text = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString()!,
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => p.Value.GetRawText(),
                _ => throw new JsonException($"the value of \"{p.Name}\" is not a text or a number"),
            };
            result.Add(new(p.Name, text));
        }
        return result;
    }

    protected override bool Persist(IReadOnlyDictionary<string, string> snapshot)
    {
        try
        {
            AtomicFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(snapshot, Indented), sync);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // said once, then counted
            refused++;
            if (refused == 1) log.Error($"preference file {FilePath} could not be written ({ex.Message}); changes are kept for the next save");
            else if (refused % 100 == 0) log.Error($"preference file {FilePath} still cannot be written: {refused} saves refused so far");
            return false;
        }
        if (refused > 0)
        {
            log.Info($"preference file {FilePath} written again after {refused} refused saves");
            refused = 0;
        }
        return true;
    }
}
