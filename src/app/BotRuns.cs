using Game;
using Platform;

namespace App;

/// <summary>Something that drives a running game in place of the person at the desk, and sums up at the end.</summary>
public interface IGameDriver
{
    void Drive(Engine engine, InputFrame input);
    /// <summary>Writes the outcome; returns the exit code.</summary>
    int Finish(TextWriter output);
}

/// <summary>The runs of `--bot`, `--balance` and `--tour`.</summary>
public static class BotRuns
{
    /// <summary>The driver the command line asks for, or none when a person plays.</summary>
    public static IGameDriver? Driver(CommandLine cl, Engine game)
    {
        if (cl.Play.TourDir != null) return new Tour(game, cl.Play.TourDir);
        if (cl.Play.Bot is { } style) return new BotDriver(game, style, cl.Play.LevelsToWin);
        return null;
    }

    public static int Balance(CommandLine cl) => BalanceReport.Run(cl, Console.Out);
}

/// <summary>`--bot`: the bot plays level after level, until the frames run out or it has won the levels asked for.</summary>
public sealed class BotDriver : IGameDriver
{
    readonly BotPlayer bot;
    readonly int levelsToWin;
    int recordLevel;

    public BotDriver(Engine game, BotStyle style, int levelsToWin)
    {
        bot = new BotPlayer(game, style);
        this.levelsToWin = levelsToWin;
    }

    public void Drive(Engine engine, InputFrame input)
    {
        if (levelsToWin > 0 && bot.LevelsWon >= levelsToWin)
        {
            // let the popup's going-on land first, so the record holds the level reached
            if (bot.PlayingLevel < 0 && GameStates.Instance?.GameState == GameState.Prepare) engine.RequestQuit();
        }
        bot.Drive(input);
        if (bot.PlayingLevel >= 0 || GameStates.Instance?.GameState == GameState.Prepare)
            recordLevel = GameManager.Instance?.dataCreatePlayer.level ?? recordLevel;
    }

    public int Finish(TextWriter output)
    {
        output.WriteLine($"bot ({BalanceReport.Name(bot.Style)}): {bot.LevelsWon} levels won, {bot.LevelsLost} lost, {bot.Replays} replays; the record is at level {recordLevel}");
        return 0;
    }
}
