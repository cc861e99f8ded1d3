/*
 * Checks which addresses an opener accepts and what a refusal leaves behind. RecordingUrlOpener
 * must list an accepted string and log one error for a refused one, SystemUrlOpener must turn down
 * plain http with a reason in the log, and a headless engine must get the recording kind. Log
 * capture starts before the call under test, so the refusal's message lands in it.
 */
using Platform;
using Platform.Services.Urls;

namespace Platform.Tests.Ads;

public class UrlOpenerTests
{
    [ExpectErrorLog("Url")]
    [Theory]
    [InlineData("https://store.example/store/apps/details?id=com.a.b", true)]
    [InlineData("http://store.example/store/apps/details?id=x", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://store.example/a b", false)]
    [InlineData("https://store.example/a\n--help", false)]
    [InlineData("https://user@store.example/", false)]
    [InlineData("--version", false)]
    [InlineData("", false)]
    [InlineData("https://store.example/details?id=com.\u202Egnp.exe", false)]
    [InlineData("https://store.example/\u200Bpay", false)]
    [InlineData("https://store.example/caf\u00e9", true)]
    [InlineData("https://store.example/\\ud800x", false)] // a lone surrogate, unescaped below (theory data cannot carry one)
    public void Only_plain_https_addresses_are_opened(string url, bool opened)
    {
        // Turns the six literal characters of that row into the single char U+D800; rows without
        // them pass through unchanged.
        url = url.Replace("\\ud800", "\ud800");
        using var logs = new EngineLogCapture();
        var opener = new RecordingUrlOpener();
        Assert.Equal(opened, opener.Open(url));
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), opener.Opened);
        // One error exactly: a silent refusal and a doubly reported one both fail.
        Assert.Equal(opened ? 0 : 1, logs.Errors.Count);
    }

    [ExpectErrorLog("Url")]
    [Fact]
    public void The_system_opener_refuses_what_the_rules_refuse_before_starting_anything()
    {
        using var logs = new EngineLogCapture();
        Assert.False(new SystemUrlOpener().Open("http://store.example/"));
        Assert.Contains(logs.Errors, e => e.Message.Contains("only https", StringComparison.Ordinal));
    }

    [Fact]
    public void A_headless_engine_records_instead_of_opening()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        Assert.IsType<RecordingUrlOpener>(UrlOpeners.For(engine));
        // Two lookups must share one instance, or addresses recorded through one would be missing
        // from the other.
        Assert.Same(UrlOpeners.For(engine), UrlOpeners.For(engine));
    }
}
