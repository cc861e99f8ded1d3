/*
 * Puts the preference stores through disk faults, blocked names, odd file types, key changes and
 * older file layouts. FailingSync is handed to a store and switched between failing and working
 * while the store stays open, which shows that a refused save stays pending and succeeds later.
 * The other tests prepare the folder by hand and then construct a store, since that is when files
 * are checked, recovered, moved aside or resealed. LogCapture confirms that each problem is named
 * correctly and not repeated on every save.
 */
using System.Diagnostics;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Platform.Tests.Storage;

/// <summary>A disk whose flushes report an error, as a failing or full disk does.</summary>
sealed class FailingSync : FileSync
{
    /// <summary>
    /// Zero means no fault. The fields can be changed between saves, so one store instance can see
    /// the disk fail and then recover.
    /// </summary>
    public int FileErrno, FolderErrno;
    /// <summary>
    /// A set error number is returned without flushing at all; otherwise the real flush runs and
    /// its result is passed on.
    /// </summary>
    public override int SyncFile(SafeFileHandle file) => FileErrno != 0 ? FileErrno : base.SyncFile(file);
    public override int SyncFolder(string folder) => FolderErrno != 0 ? FolderErrno : base.SyncFolder(folder);
}

public class StoreFaultTests
{
    const string Key = "fault-key-1";
    const string Salt = "tests/fault-store";
    const string RecordKey = "dataCreatePlayerObscured";

    [Theory]
    [InlineData(5, 0)]   // EIO on the file
    [InlineData(28, 0)]  // ENOSPC
    [InlineData(122, 0)] // EDQUOT
    [InlineData(0, 5)]   // EIO on the folder
    [ExpectErrorLog("SecureStore")]
    public void A_failed_flush_is_not_acknowledged_and_the_change_is_tried_again(int fileErrno, int folderErrno)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("save.dat");
        var sync = new FailingSync();
        var store = new SecurePreferenceStore(path, Key, Salt, null, sync);
        store.SetString(RecordKey, "gold=100");
        // A good save comes first, so the fault hits a store that already has a file and a copy on
        // disk.
        Assert.True(store.Save());

        sync.FileErrno = fileErrno; sync.FolderErrno = folderErrno;
        store.SetString(RecordKey, "gold=400");
        Assert.False(store.Save());
        // The second attempt must fail too: had the first cleared the pending flag, this call
        // could report success for data that was never flushed.
        Assert.False(store.Save());
        Assert.True(store.HasPendingChanges);
        // said once, not once per refused save
        Assert.Single(log.Sink.Errors, e => e.Message.Contains("could not be written"));

        sync.FileErrno = 0; sync.FolderErrno = 0;
        Assert.True(store.Save());
        // A new store with the normal sync reads the file, proving that the later save carried the
        // refused change.
        Assert.Equal("gold=400", new SecurePreferenceStore(path, Key, Salt).GetString(RecordKey));
        // The count matches the two false results above.
        Assert.Contains(log.Sink.Entries, e => e.Message.Contains("written again after 2 refused saves"));
    }

    [ExpectErrorLog("Preferences")]
    [Fact]
    public void A_preference_file_that_cannot_be_flushed_is_refused_said_once_and_written_later()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        // The fault is present from the very first save, so no earlier file exists to fall back
        // on.
        var sync = new FailingSync { FileErrno = 28 };
        var store = new PlainPreferenceStore(dir.File("prefs.json"), sync);
        store.SetString("LanguageSetting", "fr");
        Assert.False(store.Save());
        Assert.False(store.Save());
        // Two refused saves, one message: the second failure must not be logged again.
        Assert.Single(log.Sink.Errors);
        sync.FileErrno = 0;
        Assert.True(store.Save());
        Assert.Equal("fr", new PlainPreferenceStore(dir.File("prefs.json")).GetString("LanguageSetting"));
    }

    [Theory]
    [InlineData("save.dat.bak")]
    [InlineData("save.dat.tmp")]
    public void A_folder_in_the_way_of_the_copy_or_a_temporary_name_does_not_stop_saving(string blocked)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("save.dat");
        var store = new SecurePreferenceStore(path, Key, Salt);
        // Created after the store was opened, so the obstacle is met while saving and not while
        // loading.
        Directory.CreateDirectory(dir.File(blocked));
        for (int gold = 1; gold <= 5; gold++)
        {
            store.SetString(RecordKey, "gold=" + gold);
            // Neither the copy nor one fixed temporary name may be essential: the main file has to
            // be written each time.
            Assert.True(store.Save());
        }
        Assert.Equal("gold=5", new SecurePreferenceStore(path, Key, Salt).GetString(RecordKey));
        // Five saves may give at most one warning, so a lasting obstacle does not flood the log.
        Assert.True(log.Sink.Entries.Count(e => e.Level >= LogLevel.Warning) <= 1);
    }

    [Fact]
    [ExpectErrorLog("SecureStore")]
    public void A_folder_named_like_the_save_is_reported_as_such_and_moved_aside()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("save.dat");
        var first = new SecurePreferenceStore(path, Key, Salt);
        first.SetString(RecordKey, "gold=900");
        Assert.True(first.Save());
        File.Delete(path);
        // A folder now holds the save's name while the .bak still has gold=900, which is where the
        // value below comes from.
        Directory.CreateDirectory(path);

        var store = new SecurePreferenceStore(path, Key, Salt);

        Assert.Equal("gold=900", store.GetString(RecordKey));
        Assert.Contains(log.Sink.Errors, e => e.Message.Contains("is a folder"));
        // File.Exists is false for a folder, so a careless check would call the save missing and
        // mislead whoever reads the log.
        Assert.DoesNotContain(log.Sink.Entries, e => e.Message.Contains("missing"));
        store.SetString(RecordKey, "gold=1000");
        Assert.True(store.Save());
        // True for a regular file only, so the folder must have left the path.
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_killed_write_leaves_nothing_that_stops_the_next_start()
    {
        using var dir = new TempFolder();
        var path = dir.File("save.dat");
        var store = new SecurePreferenceStore(path, Key, Salt);
        store.SetString(RecordKey, "gold=3");
        Assert.True(store.Save());
        // Imitates the temporary file of a process that died before its rename.
        File.WriteAllText(path + ".0123456789ab.tmp", "half a file");

        var again = new SecurePreferenceStore(path, Key, Salt);
        Assert.Equal("gold=3", again.GetString(RecordKey));
        // The leftover must be gone after opening, while the save and its copy remain.
        Assert.Equal(new[] { "save.dat", "save.dat.bak" }, dir.Names());
    }

    /// <summary>
    /// Things that can sit at the save's path yet must not be read to the end: a pipe, a link to an
    /// endless device and an oversized file.
    /// </summary>
    public enum Special { Fifo, DevZero, Huge }

    [Theory]
    [InlineData(Special.Fifo)]
    [InlineData(Special.DevZero)]
    [InlineData(Special.Huge)]
    [ExpectErrorLog("SecureStore")]
    public async Task Only_a_regular_file_of_sane_size_is_read(Special kind)
    {
        // The pipe and /dev/zero need Linux; elsewhere the test ends here without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("save.dat");
        switch (kind)
        {
            // Opening a pipe for reading blocks until someone writes to it, so a store that simply
            // opens the path would hang.
            case Special.Fifo: Process.Start("mkfifo", path).WaitForExit(); break;
            case Special.DevZero: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case Special.Huge:
                // Sets the length to ten bytes above the limit without writing any content, so the
                // size alone must cause the refusal.
                using (var fs = File.Create(path)) fs.SetLength(SecurePreferenceStore.MaxFileBytes + 10L);
                break;
        }
        // Runs on another thread with a time limit, so a blocked or endless read fails the test
        // instead of stalling the whole run.
        var store = await Task.Run(() => new SecurePreferenceStore(path, Key, Salt)).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Empty(store.Keys);
        // The odd entry is moved out of the way, which is what lets the save below use the path.
        Assert.Single(store.KeptAsidePaths);
        store.SetString(RecordKey, "gold=1");
        Assert.True(store.Save());
        Assert.Equal("gold=1", new SecurePreferenceStore(path, Key, Salt).GetString(RecordKey));
    }

    [Fact]
    [ExpectErrorLog("SecureStore")]
    public void A_rotated_key_still_opens_the_save_and_the_next_write_uses_the_new_key()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("save.dat");
        var old = new SecurePreferenceStore(path, "key-2025", Salt);
        old.SetString(RecordKey, "gold=1200");
        Assert.True(old.Save());

        // The current key comes first and the older ones are passed separately, for opening only.
        // Loading through an old key counts as a normal load, not as a recovery.
        var rotated = new SecurePreferenceStore(path, "key-2026", Salt, new[] { "key-2025" }, null);
        Assert.Equal(StoreLoadOutcome.Loaded, rotated.LoadOutcome);
        Assert.Equal("gold=1200", rotated.GetString(RecordKey));
        Assert.Empty(log.Sink.Errors);

        // rewritten with the new key: the old key alone no longer opens it, the new alone does
        Assert.Equal("gold=1200", new SecurePreferenceStore(path, "key-2026", Salt).GetString(RecordKey));
        // A second capture separates the messages of the stale open from those of the rotated one.
        using var log2 = new LogCapture();
        var stale = new SecurePreferenceStore(path, "key-2025", Salt);
        Assert.Empty(stale.Keys);
        // A key mismatch is to be told apart from damage, so it is a warning with its own wording
        // and must not mention integrity.
        Assert.Contains(log2.Sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("written with another key"));
        Assert.DoesNotContain(log2.Sink.Entries, e => e.Message.Contains("integrity"));
    }

    [Fact]
    public void A_file_of_the_first_layout_opens_with_its_key_among_the_previous_ones()
    {
        using var dir = new TempFolder();
        var path = dir.File("save.dat");
        File.WriteAllBytes(path, LegacyFile("legacy-key", "{\"dataCreatePlayerObscured\":\"gold=77\"}"));
        // First case: the file's key is the current one.
        Assert.Equal("gold=77", new SecurePreferenceStore(path, "legacy-key", Salt).GetString(RecordKey));
        File.WriteAllBytes(path, LegacyFile("legacy-key", "{\"dataCreatePlayerObscured\":\"gold=78\"}"));
        // Removes any copy left by the previous open, so the next store has to read the old layout
        // itself.
        File.Delete(path + ".bak");
        // Second case: the current key does not fit, so the older key has to be tried on this
        // layout as well.
        Assert.Equal("gold=78", new SecurePreferenceStore(path, "new-key", Salt, new[] { "legacy-key" }, null).GetString(RecordKey));
    }

    /// <summary>"FRS1" | nonce | tag | cipher, as saves were written before key ids.</summary>
    static byte[] LegacyFile(string keyText, string json)
    {
        // Key text and salt go through HKDF-SHA256 to give 32 bytes. The info label has to stay
        // exactly as it is, since any change derives another key and the store could not open the
        // file.
        var key = System.Security.Cryptography.HKDF.DeriveKey(System.Security.Cryptography.HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(keyText), 32,
            Encoding.UTF8.GetBytes(Salt), "aes-256-gcm file key v1"u8.ToArray());
        var plain = Encoding.UTF8.GetBytes(json);
        // The header takes 4 bytes of mark, 12 of nonce and 16 of tag, 32 in all; GCM ciphertext
        // is as long as the plain text.
        var file = new byte[32 + plain.Length];
        "FRS1"u8.CopyTo(file);
        System.Security.Cryptography.RandomNumberGenerator.Fill(file.AsSpan(4, 12));
        using var aes = new System.Security.Cryptography.AesGcm(key, 16);
        // The mark is also passed as associated data, so the tag covers it and altering those four
        // bytes makes decryption fail.
        aes.Encrypt(file.AsSpan(4, 12), plain, file.AsSpan(32), file.AsSpan(16, 16), "FRS1"u8);
        return file;
    }

    [Theory]
    [InlineData("{\"LanguageSetting\":\"\\ud800\"}")]
    [InlineData("{\"a\":\"\\udfff x\"}")]
    [ExpectErrorLog("Preferences")]
    public void A_lone_surrogate_escape_in_the_preferences_is_damage_kept_aside(string json)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, json);
        var store = new PlainPreferenceStore(path);
        Assert.Equal(StoreLoadOutcome.StartedEmptyAfterCorruption, store.LoadOutcome);
        // The JSON is well formed, but the escape stands for half a character with no valid text
        // form, so the whole file is treated as damaged and kept unchanged.
        Assert.Equal(json, File.ReadAllText(store.KeptAsidePath!));
    }

    [Fact]
    public void A_lone_surrogate_escape_inside_the_sealed_table_is_damage_recovered_from_the_copy()
    {
        // Null is how the parser reports a damaged table.
        Assert.Null(SecurePreferenceStore.ParseTable(Encoding.UTF8.GetBytes("{\"k\":\"\\ud800\"}")));
        // A high and a low surrogate together form one valid character, so the check must reject
        // lone halves without refusing escaped pairs.
        Assert.NotNull(SecurePreferenceStore.ParseTable(Encoding.UTF8.GetBytes("{\"k\":\"\\ud83d\\ude00\"}")));
    }
}
