using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>
/// The tamper-resistant store that holds the save record. The whole table (names and values) is
/// sealed with AES-256-GCM under a key derived from a key text and the game's salt (the same two
/// must open the file again), with a fresh random nonce on every save, so the file shows nothing
/// readable and any change to it is detected.
///
/// File layout: "FRS2" | key id (8 bytes) | nonce (12 bytes) | tag (16 bytes) | ciphertext of the
/// table's UTF-8 JSON; the magic and the key id are authenticated too. Files of the first layout
/// ("FRS1", no key id) still open. The key id names the key a file was written with, so a file of
/// a key this build does not hold is told apart from a damaged one. Keys are rotated by moving the
/// old key text to the previous keys: those are tried for reading, the current key writes.
///
/// Every save writes the same sealed table to the file and then to its copy "name.bak" (each atomic,
/// the folder flushed once), and is acknowledged only when the file is on the disk, so damage to
/// either file at rest is repaired from the other without losing an acknowledged save. A file that
/// does not open is never overwritten: it is moved aside as "name.bad-stamp", the reason is logged,
/// and the store continues from the copy when that is good, otherwise empty.
/// </summary>
public sealed class SecurePreferenceStore : PreferenceStoreBase
{
    static readonly NamedLog log = Log.For("SecureStore");
    static readonly byte[] MagicV1 = "FRS1"u8.ToArray();
    static readonly byte[] MagicV2 = "FRS2"u8.ToArray();
    static readonly byte[] KeyInfo = "aes-256-gcm file key v1"u8.ToArray();
    const int MagicSize = 4, KeyIdSize = 8, NonceSize = 12, TagSize = 16;
    const int HeaderV1 = MagicSize + NonceSize + TagSize;
    const int HeaderV2 = MagicSize + KeyIdSize + NonceSize + TagSize;

    /// <summary>Largest file read: a save table is a few kilobytes; anything near this is not ours.</summary>
    public const int MaxFileBytes = 16 << 20;

    sealed record StoreKey(byte[] Bytes, byte[] Id, bool Current)
    {
        public string IdText => Convert.ToHexString(Id).ToLowerInvariant();
    }

    readonly StoreKey current;
    readonly StoreKey[] readKeys;
    readonly FileSync sync;
    /// <summary>True when the file at <see cref="FilePath"/> is one we read or wrote; anything else there is kept, not overwritten.</summary>
    bool mainIsOurs;
    bool backupIsOurs;
    readonly List<string> keptAside = new();
    int refusedSaves;
    int backupFailures;

    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";
    public StoreLoadOutcome LoadOutcome { get; }
    /// <summary>Files moved aside because they could not be read, in the order that happened.</summary>
    public IReadOnlyList<string> KeptAsidePaths => keptAside;
    /// <summary>The id written in the header of files this store writes (hex).</summary>
    public string CurrentKeyId => current.IdText;

    /// <param name="salt">The game's own salt: the same key text and salt open the file again.</param>
    /// <param name="previousKeys">Key texts used before the current one; files written with them still open and are rewritten with the current key.</param>
    /// <param name="sync">How writes reach the disk (tests inject a failing one).</param>
    public SecurePreferenceStore(string filePath, string keyText, string salt, IEnumerable<string>? previousKeys = null, FileSync? sync = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        if (string.IsNullOrEmpty(keyText)) throw new ArgumentException("the store needs a non-empty key text", nameof(keyText));
        if (string.IsNullOrEmpty(salt)) throw new ArgumentException("the store needs a non-empty salt", nameof(salt));
        FilePath = Path.GetFullPath(filePath);
        this.sync = sync ?? FileSync.System;
        var saltBytes = Encoding.UTF8.GetBytes(salt);
        current = MakeKey(keyText, saltBytes, true);
        readKeys = new[] { current }
            .Concat((previousKeys ?? Array.Empty<string>()).Where(k => !string.IsNullOrEmpty(k) && k != keyText).Distinct().Select(k => MakeKey(k, saltBytes, false)))
            .ToArray();
        AtomicFile.RemoveLeftovers(FilePath);
        AtomicFile.RemoveLeftovers(BackupPath);
        LoadOutcome = Load();
    }

    static StoreKey MakeKey(string keyText, byte[] salt, bool isCurrent)
    {
        var bytes = HKDF.DeriveKey(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(keyText), 32, salt, KeyInfo);
        var id = HMACSHA256.HashData(bytes, "store key id v1"u8)[..KeyIdSize];
        return new StoreKey(bytes, id, isCurrent);
    }

    StoreLoadOutcome Load()
    {
        bool damaged = false;
        var main = TryOpen(FilePath);
        var backup = TryOpen(BackupPath);

        if (main.Table is not null)
        {
            ReplaceAll(main.Table);
            mainIsOurs = true;
            backupIsOurs = backup.Table is not null;
            if (backup.Problem is not null) KeepAsideLogged(BackupPath, backup.Problem, "the copy");
            if (main.Key is { Current: false } || backup.Table is null) Rewrite(main.Key!);
            return StoreLoadOutcome.Loaded;
        }
        if (main.Problem is not null)
        {
            damaged = true;
            KeepAsideLogged(FilePath, main.Problem, "the save file");
        }

        if (backup.Table is not null)
        {
            ReplaceAll(backup.Table);
            backupIsOurs = true;
            log.Error(damaged
                ? $"continuing from the copy {BackupPath}, which holds the last acknowledged save"
                : $"save file {FilePath} is missing; continuing from the copy {BackupPath}");
            Rewrite(backup.Key!);
            return StoreLoadOutcome.RecoveredFromBackup;
        }
        if (backup.Problem is not null)
        {
            damaged = true;
            KeepAsideLogged(BackupPath, backup.Problem, "the copy");
        }

        if (!damaged) return StoreLoadOutcome.Fresh;
        log.Error($"no readable save data in {Path.GetDirectoryName(FilePath)}; starting with an empty store");
        return StoreLoadOutcome.StartedEmptyAfterCorruption;
    }

    /// <summary>Writes what was loaded back to both files now (a missing copy, a previous key).</summary>
    void Rewrite(StoreKey loadedWith)
    {
        if (!loadedWith.Current)
            log.Info($"the save was written with a previous key (id {loadedWith.IdText}); it is rewritten with the current key (id {current.IdText})");
        lock (Gate) Persist(Snapshot());
    }

    void KeepAsideLogged(string path, string problem, string what)
    {
        var aside = SetAside(path);
        var line = $"{what} {path} could not be opened: {problem}. " +
                   (aside is null ? "It could not be moved aside and will not be overwritten." : $"Kept aside as {aside}.");
        if (problem.StartsWith("it was written with another key", StringComparison.Ordinal)) log.Warning(line);
        else log.Error(line);
    }

    string? SetAside(string path)
    {
        try
        {
            var aside = KeptAside.Move(path);
            keptAside.Add(aside);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"could not move {path} aside: {ex.Message}");
            return null;
        }
    }

    readonly record struct Opened(List<KeyValuePair<string, string>>? Table, StoreKey? Key, string? Problem);

    /// <summary>The table in <paramref name="path"/>; no table and no problem when nothing is there.</summary>
    Opened TryOpen(string path)
    {
        if (Directory.Exists(path)) return new(null, null, "it is a folder, not a file");
        if (!File.Exists(path) && !IsLink(path)) return default;
        if (!BoundedFile.TryReadAllBytes(path, MaxFileBytes, out var read, out var why)) return new(null, null, "it " + why);
        var bytes = read!;
        if (bytes.Length < HeaderV1) return new(null, null, $"it is too short ({bytes.Length} bytes), probably cut off while being written");
        var magic = bytes.AsSpan(0, MagicSize);
        byte[]? plain = null;
        StoreKey? key = null;
        if (magic.SequenceEqual(MagicV2))
        {
            if (bytes.Length < HeaderV2) return new(null, null, $"it is too short ({bytes.Length} bytes), probably cut off while being written");
            var id = bytes[MagicSize..(MagicSize + KeyIdSize)];
            key = readKeys.FirstOrDefault(k => id.AsSpan().SequenceEqual(k.Id));
            if (key is null)
                return new(null, null, $"it was written with another key (id {Convert.ToHexString(id).ToLowerInvariant()}), neither Storage:SecureKey (id {current.IdText}) nor one of Storage:PreviousSecureKeys");
            plain = Unseal(bytes, key, v2: true);
            if (plain is null) return new(null, null, "it failed the integrity check (damaged or edited)");
        }
        else if (magic.SequenceEqual(MagicV1))
        {
            foreach (var k in readKeys)
            {
                plain = Unseal(bytes, k, v2: false);
                if (plain is not null) { key = k; break; }
            }
            if (plain is null) return new(null, null, "it failed the integrity check (damaged, edited, or written with a key this build does not hold)");
        }
        else return new(null, null, "it does not start like a save file of this game");

        var table = ParseTable(plain);
        return table is null ? new(null, null, "its content is not a preference table") : new(table, key, null);
    }

    static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>A JSON object of texts, or null for anything else (malformed text, a lone surrogate escape, other kinds of values).</summary>
    public static List<KeyValuePair<string, string>>? ParseTable(byte[] plain)
    {
        try
        {
            using var doc = JsonDocument.Parse(plain);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var table = new List<KeyValuePair<string, string>>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) return null;
                table.Add(new(p.Name, p.Value.GetString()!));
            }
            return table;
        }
        // GetString throws InvalidOperationException for a lone surrogate escape: damage like any other
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException) { return null; }
    }

    byte[] Seal(ReadOnlySpan<byte> plain)
    {
        var file = new byte[HeaderV2 + plain.Length];
        MagicV2.CopyTo(file, 0);
        current.Id.CopyTo(file, MagicSize);
        var nonce = file.AsSpan(MagicSize + KeyIdSize, NonceSize);
        var tag = file.AsSpan(MagicSize + KeyIdSize + NonceSize, TagSize);
        var cipher = file.AsSpan(HeaderV2);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(current.Bytes, TagSize);
        aes.Encrypt(nonce, plain, cipher, tag, file.AsSpan(0, MagicSize + KeyIdSize));
        return file;
    }

    static byte[]? Unseal(byte[] file, StoreKey key, bool v2)
    {
        int at = v2 ? MagicSize + KeyIdSize : MagicSize;
        int header = v2 ? HeaderV2 : HeaderV1;
        var nonce = file.AsSpan(at, NonceSize);
        var tag = file.AsSpan(at + NonceSize, TagSize);
        var cipher = file.AsSpan(header);
        var plain = new byte[cipher.Length];
        try
        {
            using var aes = new AesGcm(key.Bytes, TagSize);
            aes.Decrypt(nonce, cipher, tag, plain, file.AsSpan(0, at));
            return plain;
        }
        catch (AuthenticationTagMismatchException) { return null; }
    }

    SortedDictionary<string, string> Snapshot() => new(Keys.ToDictionary(k => k, k => GetString(k)), StringComparer.Ordinal);

    protected override bool Persist(IReadOnlyDictionary<string, string> snapshot)
    {
        var sealedFile = Seal(JsonSerializer.SerializeToUtf8Bytes(snapshot));
        var folder = Path.GetDirectoryName(FilePath)!;
        try
        {
            // A file here that we never managed to read (it could not be moved aside at start-up,
            // or it appeared later) is kept rather than overwritten.
            if (!mainIsOurs && (File.Exists(FilePath) || Directory.Exists(FilePath)) && SetAside(FilePath) is null)
                throw new IOException($"{FilePath} holds something this store did not write and it could not be moved aside");
            AtomicFile.ReplaceWithoutFolderSync(FilePath, s => s.Write(sealedFile), sync);
            mainIsOurs = true;
            WriteCopy(sealedFile);
            AtomicFile.SyncFolderOrThrow(folder, sync);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // said once, then counted: a blocked disk must not fill the log with one line per grant
            refusedSaves++;
            if (refusedSaves == 1)
                log.Error($"save file {FilePath} could not be written ({ex.Message}); changes are kept in memory and tried again on the next save");
            else if (refusedSaves % 100 == 0)
                log.Error($"save file {FilePath} still cannot be written: {refusedSaves} saves refused so far");
            return false;
        }
        if (refusedSaves > 0)
        {
            log.Info($"save file {FilePath} written again after {refusedSaves} refused saves");
            refusedSaves = 0;
        }
        return true;
    }

    /// <summary>
    /// The copy holds the same table as the file, so either repairs the other. Its failure is said
    /// once and does not stop the save: the file itself is what is acknowledged.
    /// </summary>
    void WriteCopy(byte[] sealedFile)
    {
        try
        {
            if (!backupIsOurs && (File.Exists(BackupPath) || Directory.Exists(BackupPath)) && SetAside(BackupPath) is null)
                throw new IOException($"{BackupPath} holds something this store did not write and it could not be moved aside");
            AtomicFile.ReplaceWithoutFolderSync(BackupPath, s => s.Write(sealedFile), sync);
            backupIsOurs = true;
            if (backupFailures > 0)
            {
                log.Info($"the copy {BackupPath} is written again after {backupFailures} failures");
                backupFailures = 0;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            backupFailures++;
            if (backupFailures == 1)
                log.Warning($"the copy {BackupPath} could not be written ({ex.Message}); saves go on to {FilePath} alone");
        }
    }
}
