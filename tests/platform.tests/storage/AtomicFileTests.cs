/*
 * Exercises AtomicFile against real files: a write either replaces the whole content or leaves the
 * previous one. The tests cover a writer callback that throws, a reader racing two hundred
 * replacements, a missing parent folder, and the folder flush on Linux. Each test works in its own
 * TempFolder, so directory listings show just what that test left.
 */
using System.Text;

namespace Platform.Tests.Storage;

public class AtomicFileTests
{
    [Fact]
    public void A_write_that_fails_midway_leaves_the_old_content_and_no_temporary_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("save.dat");
        AtomicFile.WriteAllText(path, "old content");

        var ex = Assert.Throws<IOException>(() => AtomicFile.Write(path, s =>
        {
            // Some bytes go out before the exception, so writing straight into the target would
            // already have damaged it.
            s.Write(Encoding.UTF8.GetBytes("new cont"));
            throw new IOException("disk gone");
        }));

        Assert.Equal("disk gone", ex.Message);
        Assert.Equal("old content", File.ReadAllText(path));
        Assert.Equal(new[] { "save.dat" }, dir.Names());

        AtomicFile.WriteAllText(path, "new content");
        Assert.Equal("new content", File.ReadAllText(path));
    }

    [Fact]
    public async Task Readers_see_either_the_old_or_the_new_content_never_a_part()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var a = Enumerable.Repeat((byte)'a', 256 * 1024).ToArray();
        // The two contents differ in length as well as in bytes, so a truncated file and a mixture
        // both count as torn.
        var b = Enumerable.Repeat((byte)'b', 64 * 1024).ToArray();
        AtomicFile.WriteAllBytes(path, a);

        using var done = new ManualResetEventSlim();
        int reads = 0, torn = 0;
        var reader = Task.Run(() =>
        {
            // The second condition forces at least one read even if the writer finishes before
            // this task gets going.
            while (!done.IsSet || reads == 0)
            {
                var got = File.ReadAllBytes(path);
                reads++;
                if (!got.AsSpan().SequenceEqual(a) && !got.AsSpan().SequenceEqual(b)) torn++;
            }
        });
        for (int i = 0; i < 200; i++) AtomicFile.WriteAllBytes(path, i % 2 == 0 ? b : a);
        done.Set();
        await reader;

        Assert.True(reads > 0);
        Assert.Equal(0, torn);
        // The last index is 199, which is odd, so a is the final content.
        Assert.Equal(a, File.ReadAllBytes(path));
    }

    [Fact]
    public void Creates_the_folder_when_it_is_missing()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "deeper", "record.txt");
        AtomicFile.WriteAllText(path, "é ✓");
        Assert.Equal("é ✓", File.ReadAllText(path, Encoding.UTF8));
        // Checked on raw bytes because ReadAllText would silently strip a byte-order mark.
        Assert.False(File.ReadAllBytes(path).AsSpan().StartsWith(Encoding.UTF8.Preamble), "no byte-order mark");
    }

    [Fact]
    public void On_Linux_the_folder_is_really_flushed()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        Assert.Equal(0, FileSync.System.SyncFolder(dir.Path));
    }
}
