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
/// File layout: "FRS1" | nonce (12 bytes) | tag (16 bytes) | ciphertext of the table's UTF-8 JSON.
///
/// Every save is atomic and first keeps the previous good file as "name.bak". When the file does
/// not open (cut short, damaged, written with another key), it is never overwritten: it is moved
/// aside as "name.bad-stamp" in the same folder, the reason is logged, and the store continues
/// from the backup when that is good, otherwise empty. <see cref="LoadOutcome"/> says which.
/// </summary>
public sealed class SecurePreferenceStore : PreferenceStoreBase
{
    static readonly NamedLog log = Log.For("SecureStore");
    static readonly byte[] Magic = "FRS1"u8.ToArray();
    static readonly byte[] KeyInfo = "aes-256-gcm file key v1"u8.ToArray();
    const int NonceSize = 12, TagSize = 16;
    static readonly int HeaderSize = Magic.Length + NonceSize + TagSize;

    readonly byte[] key;
    /// <summary>The bytes of the file on disk that are known to be good (loaded or written by us).</summary>
    byte[]? lastGoodFile;
    /// <summary>True when the file at <see cref="FilePath"/> is one we read or wrote; anything else there is kept, not overwritten.</summary>
    bool mainIsOurs;
    readonly List<string> keptAside = new();

    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";
    public StoreLoadOutcome LoadOutcome { get; }
    /// <summary>Files moved aside because they could not be read, in the order that happened.</summary>
    public IReadOnlyList<string> KeptAsidePaths => keptAside;

    public SecurePreferenceStore(string filePath, string keyText, string salt)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        if (string.IsNullOrEmpty(keyText)) throw new ArgumentException("the store needs a non-empty key text", nameof(keyText));
        if (string.IsNullOrEmpty(salt)) throw new ArgumentException("the store needs a non-empty salt", nameof(salt));
        FilePath = Path.GetFullPath(filePath);
        key = DeriveKey(keyText, salt);
        LoadOutcome = Load();
    }

    static byte[] DeriveKey(string keyText, string salt) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(keyText), 32, Encoding.UTF8.GetBytes(salt), KeyInfo);

    StoreLoadOutcome Load()
    {
        bool damaged = false;
        if (File.Exists(FilePath))
        {
            if (TryOpen(FilePath, out var table, out var bytes, out var reason))
            {
                ReplaceAll(table);
                lastGoodFile = bytes;
                mainIsOurs = true;
                return StoreLoadOutcome.Loaded;
            }
            damaged = true;
            var aside = SetAside(FilePath);
            log.Error($"save file {FilePath} could not be opened: {reason}. " +
                      (aside is null ? "It could not be moved aside and will not be overwritten." : $"Kept aside as {aside}."));
        }

        if (File.Exists(BackupPath))
        {
            if (TryOpen(BackupPath, out var table, out var bytes, out var reason))
            {
                ReplaceAll(table);
                lastGoodFile = bytes;
                log.Error(damaged
                    ? $"continuing from the backup {BackupPath}; progress made after that backup is in the file kept aside"
                    : $"save file {FilePath} is missing; continuing from the backup {BackupPath}");
                RestoreMainFrom(bytes);
                return StoreLoadOutcome.RecoveredFromBackup;
            }
            damaged = true;
            var aside = SetAside(BackupPath);
            log.Error($"backup file {BackupPath} could not be opened either: {reason}." +
                      (aside is null ? "" : $" Kept aside as {aside}."));
        }

        if (!damaged) return StoreLoadOutcome.Fresh;
        log.Error($"no readable save data in {Path.GetDirectoryName(FilePath)}; starting with an empty store");
        return StoreLoadOutcome.StartedEmptyAfterCorruption;
    }

    void RestoreMainFrom(byte[] bytes)
    {
        if (File.Exists(FilePath)) return; // the damaged file could not be moved; leave it for the player
        try
        {
            AtomicFile.WriteAllBytes(FilePath, bytes);
            mainIsOurs = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"could not restore {FilePath} from its backup now ({ex.Message}); the next save writes it");
        }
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

    bool TryOpen(string path, out List<KeyValuePair<string, string>> table, out byte[] bytes, out string reason)
    {
        table = new();
        bytes = Array.Empty<byte>();
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = "it could not be read (" + ex.Message + ")";
            return false;
        }
        if (bytes.Length < HeaderSize)
        {
            reason = $"it is too short ({bytes.Length} bytes), probably cut off while being written";
            return false;
        }
        if (!bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            reason = "it does not start like a save file of this game";
            return false;
        }
        byte[] plain;
        try { plain = Unseal(bytes); }
        catch (AuthenticationTagMismatchException)
        {
            reason = "it failed the integrity check (damaged, edited, or written with a different key)";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(plain);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw new JsonException("a value is not a text");
                table.Add(new(p.Name, p.Value.GetString()!));
            }
        }
        catch (JsonException)
        {
            reason = "its content is not a preference table";
            return false;
        }
        reason = "";
        return true;
    }

    byte[] Seal(ReadOnlySpan<byte> plain)
    {
        var file = new byte[HeaderSize + plain.Length];
        Magic.CopyTo(file, 0);
        var nonce = file.AsSpan(Magic.Length, NonceSize);
        var tag = file.AsSpan(Magic.Length + NonceSize, TagSize);
        var cipher = file.AsSpan(HeaderSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, cipher, tag, Magic);
        return file;
    }

    byte[] Unseal(byte[] file)
    {
        var nonce = file.AsSpan(Magic.Length, NonceSize);
        var tag = file.AsSpan(Magic.Length + NonceSize, TagSize);
        var cipher = file.AsSpan(HeaderSize);
        var plain = new byte[cipher.Length];
        using var aes = new AesGcm(key, TagSize);
        aes.Decrypt(nonce, cipher, tag, plain, Magic);
        return plain;
    }

    protected override bool Persist(IReadOnlyDictionary<string, string> snapshot)
    {
        var sealedFile = Seal(JsonSerializer.SerializeToUtf8Bytes(snapshot));
        try
        {
            // A file here that we never managed to read (it could not be moved aside at start-up,
            // or it appeared later) is kept rather than overwritten.
            if (!mainIsOurs && File.Exists(FilePath) && SetAside(FilePath) is null) return false;
            if (lastGoodFile is not null) AtomicFile.WriteAllBytes(BackupPath, lastGoodFile);
            AtomicFile.WriteAllBytes(FilePath, sealedFile);
            lastGoodFile = sealedFile;
            mainIsOurs = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"save file {FilePath} could not be written ({ex.Message}); changes are kept for the next save");
            return false;
        }
    }
}
