using System.Numerics;
using Game;
using Game.Gameplay;
using Game.Gameplay.Props;
using Platform;

namespace Game.Tests;

/// <summary>
/// The level builds its blood and blasts while it loads and reuses them during play: a blood burst
/// handed out again for a later death must look like a new one (at the new victim, chunks back at
/// its centre in their own colours and sizes, the ground splat growing from nothing), not like the
/// old one ten seconds on.
/// </summary>
public class EffectReuseTests
{
    static List<BurstEffect> Bloods(Engine engine) =>
        engine.FindObjectsOfType<BurstEffect>(includeInactive: true).Where(b => b.splatSize > 0 && b.flashSize <= 0).ToList();

    [Fact]
    public void A_blood_burst_reused_for_a_later_death_plays_anew_at_the_new_victim()
    {
        using var game = new BootedGame(seed: 7);
        game.OpenLevel(1);
        var engine = game.Engine;
        var gc = GameController.Instance!;
        int built = Bloods(engine).Count;
        // one for every runner who can die, built at load and waiting unwoken
        Assert.Equal(gc.enemies.Count + 1, built);
        Assert.All(Bloods(engine), b => Assert.False(b.gameObject.activeSelf));
        Assert.All(Bloods(engine), b => Assert.Equal(b.chunkCount + 1, b.transform.childCount));

        ((MenuWindow)UIController.Instance!.Frame.Top!).PlayGame();
        var input = new InputFrame();
        var bloods = Bloods(engine);
        var uses = new int[bloods.Count];
        var wasOn = new bool[bloods.Count];
        BurstEffect? reused = null;
        for (int f = 0; f < 6000 && reused == null; f++)
        {
            engine.Input.BeginFrame(input);
            engine.Step(1);
            for (int i = 0; i < bloods.Count; i++)
            {
                bool on = bloods[i].gameObject.activeSelf;
                if (on && !wasOn[i] && ++uses[i] == 2) reused = bloods[i]; // handed out again
                wasOn[i] = on;
            }
        }
        Assert.True(reused != null, "a blood went back to the pool and was handed out again for a later death");
        // no blood was built in play
        Assert.Equal(built, Bloods(engine).Count);

        // a frame into its new life, as a fresh burst is
        Assert.True(reused.Age <= 1.5f / 60f, $"plays from the start (age {reused.Age})");
        var victims = engine.FindObjectsOfType<CharacterBase>(includeInactive: true).Where(c => c.isDeath);
        Assert.Contains(victims, v => Vector3.Distance(v.transform.position + new Vector3(0, 2, -0.3f), reused.transform.position) < 0.6f);
        var renderers = reused.gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var chunks = renderers.Where(r => r.gameObject.name.StartsWith("Chunk", StringComparison.Ordinal)).ToList();
        Assert.Equal(reused.chunkCount, chunks.Count);
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            Assert.Equal(reused.chunkColors[i % reused.chunkColors.Count], c.color);
            Assert.True(c.transform.localPosition.Length() < 0.25f, $"{c.gameObject.name} starts at the centre ({c.transform.localPosition})");
            float size = c.transform.localScale.X;
            Assert.InRange(size, reused.chunkSizeMin * 0.9f, reused.chunkSizeMax);
        }
        var splat = renderers.Single(r => r.gameObject.name == "Splat");
        Assert.Equal(reused.splatColor, splat.color);
        Assert.True(splat.transform.localScale.X < reused.splatSize * 0.2f, $"the splat grows again from nothing ({splat.transform.localScale.X})");
    }
}
