/*
 * Checks what the logger does to a message before a sink sees it, and how the file sink rolls,
 * survives failed writes and reports a failed open. The message tests go through Written and a
 * memory sink; the file tests each work in their own temporary folder.
 */
using Platform.Tests.Storage;

namespace Platform.Tests.Logging;

public class LogTests
{
    /// <summary>
    /// A fresh logger and sink per call, so Assert.Single also proves that one Write gives one
    /// entry, even when the message holds line breaks.
    /// </summary>
    static LogEntry Written(string message)
    {
        var logger = new Logger();
        var sink = new MemoryLogSink();
        logger.AddSink(sink);
        logger.Write(LogLevel.Info, "Remote", message);
        return Assert.Single(sink.Entries);
    }

    [Theory]
    [InlineData("ok\n2026-12-24 10:00:00.000 ERR [SecureStore] save file lost", "ok\\n2026-12-24 10:00:00.000 ERR [SecureStore] save file lost")]
    [InlineData("a\r\nb", "a\\r\\nb")]
    [InlineData("bell\u0007 and \u001b[31mred", "bell\\u0007 and \\u001b[31mred")]
    [InlineData("line\u2028sep", "line\\u2028sep")]
    [InlineData("plain text, é ✓", "plain text, é ✓")]
    public void A_value_cannot_forge_a_line_of_its_own(string message, string logged)
    {
        var entry = Written(message);
        Assert.Equal(logged, entry.Message);
        Assert.DoesNotContain('\n', Logger.Format(entry));
    }

    [Fact]
    public void A_huge_value_is_cut_and_its_length_said()
    {
        var entry = Written(new string('x', 5_000_000));
        // The extra 64 characters leave room for the "... (N more characters)" suffix added after
        // the cut.
        Assert.True(entry.Message.Length < Logger.MaxMessageChars + 64);
        Assert.EndsWith($"... ({5_000_000 - Logger.MaxMessageChars} more characters)", entry.Message);
    }

    static string[] LogFiles(string folder) => Directory.GetFiles(folder, "*.log").OrderBy(f => f, StringComparer.Ordinal).ToArray();

    [Fact]
    public void The_file_rolls_by_size_keeps_a_few_files_and_none_passes_the_limit_by_more_than_a_line()
    {
        using var dir = new TempFolder();
        var logger = new Logger();
        const int limit = 64 * 1024;
        using (var sink = new FileLogSink(dir.Path, maxBytes: limit, keep: 3))
        {
            logger.AddSink(sink);
            // About 2,000 * 210 = 420,000 bytes, more than six files of 65,536, so older files
            // have to be dropped to end up with three.
            for (int i = 0; i < 2_000; i++) logger.Write(LogLevel.Info, "Test", "line " + i + " " + new string('y', 200));
            // One line far above the file limit. It is cut to MaxMessageChars first, which is why
            // the size check below allows that much over the limit, plus 100 for the rest of the
            // line.
            logger.Write(LogLevel.Info, "Test", new string('z', 1_000_000));
            sink.Flush();
        }
        // Listed after the using block, when the sink has been disposed and its files are
        // complete.
        var files = LogFiles(dir.Path);
        Assert.Equal(3, files.Length);
        Assert.All(files, f => Assert.True(new FileInfo(f).Length <= limit + Logger.MaxMessageChars + 100, $"{f} is {new FileInfo(f).Length} bytes"));
        Assert.Contains(files, f => File.ReadAllText(f).Contains("line 1999 "));
    }

    [Fact]
    public void A_full_disk_costs_the_lines_not_the_game()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/full")) return;
        using var dir = new TempFolder();
        // Writes to /dev/full fail with "no space left", so the link gives the sink a full disk.
        // The test has no asserts: it passes if no write, flush, dispose or late write throws.
        File.CreateSymbolicLink(Path.Combine(dir.Path, "game.log"), "/dev/full");
        var logger = new Logger();
        var sink = new FileLogSink(dir.Path);
        logger.AddSink(sink);
        for (int i = 0; i < 100; i++) logger.Write(LogLevel.Warning, "Test", "nowhere to go " + i);
        sink.Flush();
        sink.Dispose();
        logger.Write(LogLevel.Warning, "Test", "after the end");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_log_file_that_cannot_be_opened_is_said_to_the_caller(bool folderInThePlace)
    {
        using var dir = new TempFolder();
        // Two ways to block the open: a folder named game.log where the file should go, or a plain
        // file where the log folder should go.
        if (folderInThePlace) Directory.CreateDirectory(Path.Combine(dir.Path, "game.log"));
        else File.WriteAllText(Path.Combine(dir.Path, "logs"), "a file where the folder goes");
        var folder = folderInThePlace ? dir.Path : Path.Combine(dir.Path, "logs");
        var ex = Record.Exception(() => new FileLogSink(folder));
        Assert.True(ex is IOException or UnauthorizedAccessException, $"got {ex?.GetType().Name ?? "no exception"}");
    }
}
