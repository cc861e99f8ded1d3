using Platform;
using Xunit.Sdk;

namespace Platform.Tests;

/// <summary>The check that fails a test on an error logged during it (run here on a watch of its own).</summary>
public class ErrorLogTests
{
    static void Watched(Action during, params string[] expectedSources)
    {
        ErrorLog.Begin();
        try { during(); }
        finally { ErrorLog.End(expectedSources.ToHashSet()); }
    }

    // the test's own watch hears these lines too, and expects them
    [ExpectErrorLog("Engine", "Physics")]
    [Theory]
    [InlineData("Engine")]
    [InlineData("Physics")]
    public void An_error_the_test_did_not_expect_fails_it_and_names_the_line(string source)
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();

        var failure = Assert.Throws<XunitException>(() => Watched(() => Log.Error("the gears slipped", source)));

        Assert.Contains($"[{source}] the gears slipped", failure.Message);
    }

    [ExpectErrorLog("Resources", "Anything")]
    [Fact]
    public void Errors_from_an_expected_source_or_with_an_expected_text_pass()
    {
        Watched(() => Log.Error("a content file is broken", "Resources"), "Resources");
        Watched(() =>
        {
            ErrorLog.Expect("is broken");
            Log.Error("a content file is broken", "Anything");
        });
        Watched(() => Log.Warning("only a warning", "Anything"));
    }

    [Fact]
    public void An_error_on_another_flow_of_work_is_not_this_tests()
    {
        Watched(() =>
        {
            var other = new Thread(() => Log.Error("someone else's fault", "Elsewhere"));
            other.UnsafeStart(); // nothing of this test's flow goes with it
            other.Join();
        });
    }
}
