using System.Numerics;
using Game;
using Platform;

namespace Game.Tests;

public sealed class FollowCameraTests
{
    [Fact]
    public void Debug()
    {
        using var game = new BootedGame();
        var engine = game.Engine;
        GameBoot.Start(engine);
        Assert.True(engine.StepUntil(() => engine.Scenes.ActiveScene?.name == "Level1", 600));
        engine.Step(10);
        var p = engine.FindObjectOfType<CharacterPlayer>();
        var cam = Camera.main!;
        Assert.Fail($"player {p?.transform.position} cam {cam.transform.position} {cam.transform.eulerAngles} {cam.GetComponent<FollowCamera>() != null}");
    }
}
