using Platform;

namespace Platform.Tests;

/// <summary>The characters the window rasterises: filled on a worker at start-up, never read half filled.</summary>
public sealed class GlyphRepertoireTests
{
    [Fact]
    public async Task A_repertoire_filled_on_a_worker_is_read_only_once_the_filling_is_done()
    {
        var repertoire = new GlyphRepertoire();
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        repertoire.FillOnWorker(r =>
        {
            r.Add("Fruit");
            started.Set();
            release.Wait(TimeSpan.FromSeconds(10));
            r.Add("상점 ショップ");
        });
        started.Wait(TimeSpan.FromSeconds(10));
        int before = 0;
        var reader = Task.Run(() => { before = repertoire.Snapshot().Length; return repertoire.Contains('상'); });
        // the reader is held while the filling runs
        Assert.NotSame(reader, await Task.WhenAny(reader, Task.Delay(200)));
        release.Set();

        Assert.True(await reader);
        Assert.Equal(repertoire.Snapshot().Length, before);
        Assert.True(repertoire.Contains('シ'));
        Assert.True(repertoire.Version > 0);
    }
}
