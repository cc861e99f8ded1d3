/*
 * Tests the readable JSON preference store by writing a file, opening a second store on the same
 * path and comparing what it reads. LoadOutcome tells the cases apart: no file yet, a file that
 * loaded, or a damaged one that was moved aside. Changes reach the disk through Save, so the tests
 * call it before reopening.
 */
namespace Platform.Tests.Storage;

public class PlainPreferenceStoreTests
{
    [Fact]
    public void Values_survive_a_restart_in_invariant_form_under_a_decimal_comma_culture()
    {
        // German formatting would write 0,75, so a store that formats with the current culture
        // fails the text check below.
        using var culture = new CultureScope("de-DE");
        using var dir = new TempFolder();
        var path = dir.File("preferences.json");

        var store = new PlainPreferenceStore(path);
        Assert.Equal(StoreLoadOutcome.Fresh, store.LoadOutcome);
        store.SetString("LanguageSetting", "vi");
        store.SetFloat("VolumeMusic", 0.75f);
        store.SetInt("CountNumberlevel", -12);
        Assert.True(store.Save());

        var text = File.ReadAllText(path);
        // The float is kept as a quoted string with a decimal point.
        Assert.Contains("\"0.75\"", text);

        var again = new PlainPreferenceStore(path);
        Assert.Equal(StoreLoadOutcome.Loaded, again.LoadOutcome);
        Assert.Equal("vi", again.GetString("LanguageSetting"));
        Assert.Equal(0.75f, again.GetFloat("VolumeMusic"));
        Assert.Equal(-12, again.GetInt("CountNumberlevel"));
        // The key exists but holds "vi", which is no integer, so the caller's default comes back
        // instead of an exception.
        Assert.Equal(3, again.GetInt("LanguageSetting", 3));
        Assert.Equal("", again.GetString("missing"));

        again.DeleteKey("LanguageSetting");
        again.Save();
        // A third store reads the file anew, so the deletion must have reached the disk and not
        // just memory.
        Assert.False(new PlainPreferenceStore(path).HasKey("LanguageSetting"));
    }

    [ExpectErrorLog("Preferences")]
    [Theory]
    [InlineData("this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"VolumeMusic\": ")]
    [InlineData("{\"VolumeMusic\": {\"nested\": 1}}")]
    public void A_malformed_file_is_kept_aside_logged_and_the_store_starts_empty(string content)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("preferences.json");
        File.WriteAllText(path, content);

        var store = new PlainPreferenceStore(path);

        Assert.Equal(StoreLoadOutcome.StartedEmptyAfterCorruption, store.LoadOutcome);
        Assert.Empty(store.Keys);
        Assert.NotNull(store.KeptAsidePath);
        Assert.StartsWith("preferences.json.bad-", Path.GetFileName(store.KeptAsidePath));
        // The damaged text must survive unchanged under the new name, so that it can still be
        // repaired by hand.
        Assert.Equal(content, File.ReadAllText(store.KeptAsidePath!));
        Assert.Contains(log.Sink.Errors, e => e.Message.Contains(store.KeptAsidePath!));

        store.SetString("LanguageSetting", "en");
        store.Save();
        Assert.Equal("en", new PlainPreferenceStore(path).GetString("LanguageSetting"));
        // Saving after the empty start writes the normal path and must leave the kept copy alone.
        Assert.Equal(content, File.ReadAllText(store.KeptAsidePath!));
    }

    [Fact]
    public void Numbers_written_by_hand_are_read_as_their_text()
    {
        using var dir = new TempFolder();
        var path = dir.File("preferences.json");
        // These are bare JSON numbers, whereas the store itself writes strings; both forms must
        // load.
        File.WriteAllText(path, "{\"VolumeSoundFx\": 0.5, \"count_level_3\": 7}");
        var store = new PlainPreferenceStore(path);
        Assert.Equal(0.5f, store.GetFloat("VolumeSoundFx"));
        Assert.Equal(7, store.GetInt("count_level_3"));
    }
}
