/*
 * Tests the encrypted preference store, which keeps a sealed file and a .bak copy of the same
 * table. Most tests save one or more generations, damage or remove a file, then construct a new
 * store on the same path, because loading, recovery and moving bad files aside happen in the
 * constructor. LoadOutcome, KeptAsidePaths and the captured log then show which route was taken.
 * Key and salt must both match for a file to open, and the key text must not turn up in the log.
 */
using System.Text;

namespace Platform.Tests.Storage;

public class SecurePreferenceStoreTests
{
    /// <summary>
    /// Holds a non-ASCII letter, so the key text must be turned into bytes the same way on each
    /// open.
    /// </summary>
    const string Key = "test-key-Ω-7731";
    const string Salt = "a-game/its-saves";
    const string RecordKey = "dataCreatePlayerObscured";

    /// <summary>
    /// Writes a first generation and returns the open store, so a test can add later generations
    /// through the same instance. After it returns, both the file and its .bak exist.
    /// </summary>
    static SecurePreferenceStore SaveGeneration(string path, string record, string key = Key)
    {
        var store = new SecurePreferenceStore(path, key, Salt);
        store.SetString(RecordKey, record);
        Assert.True(store.Save());
        return store;
    }

    [Fact]
    public void Round_trip_and_the_file_holds_nothing_readable()
    {
        using var dir = new TempFolder();
        var path = dir.File("player.dat");
        var record = "{\"level\":6,\"name\":\"secret-marker\"}";

        var first = new SecurePreferenceStore(path, Key, Salt);
        Assert.Equal(StoreLoadOutcome.Fresh, first.LoadOutcome);
        first.SetString(RecordKey, record);
        first.SetFloat("volume", 0.25f);
        first.Save();
        var bytes1 = File.ReadAllBytes(path);

        var again = new SecurePreferenceStore(path, Key, Salt);
        Assert.Equal(StoreLoadOutcome.Loaded, again.LoadOutcome);
        Assert.Equal(record, again.GetString(RecordKey));
        Assert.Equal(0.25f, again.GetFloat("volume"));

        // Latin-1 maps each byte to one character, so nothing is lost and any plain ASCII text in
        // the file would be found.
        var latin = Encoding.Latin1.GetString(bytes1);
        foreach (var readable in new[] { "\"level\"", "secret-marker", RecordKey, "volume", "0.25" })
            Assert.DoesNotContain(readable, latin);
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => System.Text.Json.JsonDocument.Parse(bytes1));

        // the same content sealed again uses a fresh nonce
        again.SetString("x", "1");
        // Adding and removing a key brings the table back to its earlier content but still counts
        // as a change, so Save really writes again.
        again.DeleteKey("x");
        Assert.True(again.HasPendingChanges);
        again.Save();
        // Bytes 4 to 15 must differ between the two files although the tables are equal; reusing a
        // nonce under one AES-GCM key would break its protection.
        Assert.NotEqual(bytes1.AsSpan(4, 12).ToArray(), File.ReadAllBytes(path).AsSpan(4, 12).ToArray());
    }

    [Fact]
    public void Each_save_writes_the_same_table_to_the_file_and_its_copy()
    {
        using var dir = new TempFolder();
        var path = dir.File("player.dat");
        var store = SaveGeneration(path, "gen1");
        store.SetString(RecordKey, "gen2");
        store.Save();
        store.SetString(RecordKey, "gen3");
        store.Save();

        // The copy is opened under a name of its own, as a main file without a backup, so its
        // content is read directly and not through recovery from a neighbour.
        File.Copy(path + ".bak", dir.File("probe.dat"));
        Assert.Equal("gen3", new SecurePreferenceStore(dir.File("probe.dat"), Key, Salt).GetString(RecordKey));
        Assert.Equal("gen3", new SecurePreferenceStore(path, Key, Salt).GetString(RecordKey));
    }

    /// <summary>
    /// Ways to ruin a save: the first two and Empty damage the bytes, WrongKey and WrongSalt put a
    /// valid file sealed with other secrets in place, and NotOurs is unsealed JSON.
    /// </summary>
    public enum Damage { Truncated, Garbled, WrongKey, WrongSalt, Empty, NotOurs }

    /// <summary>
    /// Changes just the file at the given path. A .bak beside it keeps its content, which the
    /// recovery tests rely on.
    /// </summary>
    static void Spoil(string path, Damage damage)
    {
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case Damage.Truncated: File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
            // Flips bits in the third byte from the end, keeping the length, so a size check alone
            // cannot notice it.
            case Damage.Garbled: bytes[^3] ^= 0x5A; File.WriteAllBytes(path, bytes); break;
            case Damage.WrongKey:
                // The foreign store is built under a neighbouring name and then moved over the
                // target, because opening it directly on the path would trigger that store's own
                // recovery.
                var other = new SecurePreferenceStore(path + ".other", "some other key", Salt);
                other.SetString(RecordKey, "from another install");
                other.Save();
                File.Move(path + ".other", path, overwrite: true);
                break;
            case Damage.WrongSalt:
                // Same key text, different salt: a save from another game must not open even when
                // the two share a key.
                var otherGame = new SecurePreferenceStore(path + ".other", Key, "another-game/its-saves");
                otherGame.SetString(RecordKey, "from another game");
                otherGame.Save();
                File.Move(path + ".other", path, overwrite: true);
                break;
            case Damage.Empty: File.WriteAllBytes(path, Array.Empty<byte>()); break;
            // Looks like the table before sealing, and must be rejected rather than read as plain
            // text.
            case Damage.NotOurs: File.WriteAllText(path, "{\"dataCreatePlayerObscured\":\"{}\"}"); break;
        }
    }

    [ExpectErrorLog("SecureStore")]
    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Garbled)]
    [InlineData(Damage.WrongKey)]
    [InlineData(Damage.WrongSalt)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.NotOurs)]
    public void A_damaged_file_is_kept_aside_and_the_good_backup_takes_over(Damage damage)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("player.dat");
        var store = SaveGeneration(path, "gen1");
        store.SetString(RecordKey, "gen2");
        store.Save();
        Spoil(path, damage);
        // Taken after the damage, to prove later that the kept file is byte for byte what was
        // found.
        var damagedBytes = File.ReadAllBytes(path);

        var reopened = new SecurePreferenceStore(path, Key, Salt);

        Assert.Equal(StoreLoadOutcome.RecoveredFromBackup, reopened.LoadOutcome);
        Assert.Equal("gen2", reopened.GetString(RecordKey)); // the last acknowledged save, not one behind
        var aside = Assert.Single(reopened.KeptAsidePaths);
        Assert.StartsWith("player.dat.bad-", Path.GetFileName(aside));
        // Staying in the same folder keeps the bad file next to the save it belongs to.
        Assert.Equal(dir.Path, Path.GetDirectoryName(aside));
        Assert.Equal(damagedBytes, File.ReadAllBytes(aside));
        Assert.Contains(log.Sink.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains(aside));
        Assert.DoesNotContain(Key, log.AllText);

        // the main file is whole again right away, and later saves never touch the kept file
        Assert.Equal("gen2", new SecurePreferenceStore(path, Key, Salt).GetString(RecordKey));
        // The next save must go to the normal path, leaving the kept file as it was.
        reopened.SetString(RecordKey, "gen3");
        reopened.Save();
        Assert.Equal(damagedBytes, File.ReadAllBytes(aside));
        Assert.Equal("gen3", new SecurePreferenceStore(path, Key, Salt).GetString(RecordKey));
    }

    [ExpectErrorLog("SecureStore")]
    [Theory]
    [InlineData(Damage.Truncated, true)]
    [InlineData(Damage.Garbled, true)]
    [InlineData(Damage.WrongKey, false)]
    [InlineData(Damage.Garbled, false)]
    public void With_no_good_backup_the_store_starts_empty_and_keeps_everything_aside(Damage damage, bool hasBackup)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("player.dat");
        var store = SaveGeneration(path, "gen1");
        // With a backup, both files are ruined and two are kept aside; without one, the .bak
        // written by the first save must be deleted, or the store would recover from it.
        if (hasBackup)
        {
            store.SetString(RecordKey, "gen2");
            store.Save();
            Spoil(path + ".bak", Damage.Garbled);
        }
        else File.Delete(path + ".bak");
        Spoil(path, damage);
        var damagedMain = File.ReadAllBytes(path);

        var reopened = new SecurePreferenceStore(path, Key, Salt);

        Assert.Equal(StoreLoadOutcome.StartedEmptyAfterCorruption, reopened.LoadOutcome);
        Assert.Empty(reopened.Keys);
        Assert.Equal(hasBackup ? 2 : 1, reopened.KeptAsidePaths.Count);
        // The main file is set aside first, so it is at index 0 and a spoiled backup follows.
        Assert.Equal(damagedMain, File.ReadAllBytes(reopened.KeptAsidePaths[0]));
        // Both names must be free after the empty start; the bad files were moved, not copied.
        Assert.False(File.Exists(path));
        Assert.False(File.Exists(path + ".bak"));
        Assert.True(log.Sink.Entries.Count(e => e.Level >= LogLevel.Warning) >= 2);
        Assert.DoesNotContain(Key, log.AllText);

        reopened.SetString(RecordKey, "new start");
        reopened.Save();
        // A save after the empty start must not remove the files kept for rescue.
        Assert.All(reopened.KeptAsidePaths, p => Assert.True(File.Exists(p)));
    }

    [ExpectErrorLog("SecureStore")]
    [Fact]
    public void A_missing_file_with_a_good_backup_is_recovered()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("player.dat");
        var store = SaveGeneration(path, "gen1");
        store.SetString(RecordKey, "gen2");
        store.Save();
        // Removes the main file alone, leaving the .bak with gen2 as the single source.
        File.Delete(path);

        var reopened = new SecurePreferenceStore(path, Key, Salt);

        Assert.Equal(StoreLoadOutcome.RecoveredFromBackup, reopened.LoadOutcome);
        Assert.Equal("gen2", reopened.GetString(RecordKey));
        // Nothing was damaged, so there is nothing to keep aside, although the loss is still
        // logged as an error.
        Assert.Empty(reopened.KeptAsidePaths);
        // Recovery writes the main file back during construction, before any Save.
        Assert.True(File.Exists(path));
        Assert.NotEmpty(log.Sink.Errors);
    }

    [Fact]
    public void A_file_that_appears_after_an_empty_start_is_kept_aside_rather_than_overwritten()
    {
        using var dir = new TempFolder();
        var path = dir.File("player.dat");
        var store = new SecurePreferenceStore(path, Key, Salt);
        // Written after the store found nothing, so the store has never read these bytes and may
        // not treat them as its own.
        File.WriteAllText(path, "copied in by hand");

        store.SetString(RecordKey, "mine");
        // The stranger's file is no reason to refuse: it is moved aside and the save still
        // succeeds.
        Assert.True(store.Save());

        var aside = Assert.Single(store.KeptAsidePaths);
        Assert.Equal("copied in by hand", File.ReadAllText(aside));
        Assert.Equal("mine", new SecurePreferenceStore(path, Key, Salt).GetString(RecordKey));
    }

    [Fact]
    public void An_empty_key_text_is_refused()
    {
        using var dir = new TempFolder();
        // Refused in the constructor, so no file can ever be sealed with an empty key text.
        Assert.Throws<ArgumentException>(() => new SecurePreferenceStore(dir.File("p.dat"), "", Salt));
    }
}
