/*
 * Checks that the sounds synthesised in code come out audible, within their expected length, with
 * the right loop flag and identical on every run. The clips are fetched through the audio service
 * after GameSounds has registered its recipes there, while the repeatability test calls a recipe
 * directly.
 */
using Game;
using Platform;

namespace Game.Tests;

/// <summary>The game's sounds made in code: each one audible, of its length, the same every time.</summary>
public class GameSoundsTests
{
    [Theory]
    [InlineData("BG3", 12f, 18f, true)]
    [InlineData("BossSong", 4.79f, 4.81f, false)]
    [InlineData("BossScan", 1f, 2f, false)]
    [InlineData("Gunfire", 0.2f, 0.6f, false)]
    [InlineData("Click", 0.02f, 0.1f, false)]
    [InlineData("Win", 1f, 2.5f, false)]
    [InlineData("Lose", 1f, 2.5f, false)]
    [InlineData("Coin", 0.2f, 0.5f, false)]
    [InlineData("Explosion", 0.8f, 2f, false)]
    [InlineData("Whoosh", 0.3f, 0.8f, false)]
    public void Each_recipe_makes_an_audible_clip_of_its_length(string recipe, float shortest, float longest, bool loops)
    {
        using var folder = new TempFolder();
        var engine = folder.CreateEngine();
        var audio = AudioService.For(engine);
        GameSounds.Register(audio);

        var clip = audio.GetClip(GameSounds.Ref(recipe));

        Assert.NotNull(clip);
        Assert.InRange(clip!.length, shortest, longest);
        Assert.Equal(loops, clip.loop);
        Assert.InRange(clip.Peak, 0.1f, 1f);
        Assert.Same(clip, audio.GetClip("synth:" + recipe)); // built once
    }

    [Fact]
    public void A_recipe_gives_the_same_samples_every_time()
    {
        var a = GameSounds.Explosion();
        var b = GameSounds.Explosion();

        // The samples are compared one by one, since the two calls may return separate clips.
        Assert.True(a.Data.SequenceEqual(b.Data));
    }
}
