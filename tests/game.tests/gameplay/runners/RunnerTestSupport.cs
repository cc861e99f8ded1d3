using System.Numerics;
using Game;
using Platform;

namespace Game.Tests;

/// <summary>The game booted into level 1, with the pointer and keys driven frame by frame.</summary>
sealed class LevelRig : IDisposable
{
    readonly BootedGame game = new();
    public Engine Engine => game.Engine;
    public CharacterPlayer Player { get; }
    public CharacterMove Move => Player.characterMove!;
    public List<(CharacterBase runner, int gun)> GunRequests { get; } = new();

    public InputFrame Input { get; } = new();

    public LevelRig()
    {
        GameBoot.Start(Engine);
        Assert.True(Engine.StepUntil(() => Engine.Scenes.ActiveScene?.name == "Level1", 600));
        Engine.Step(2);
        Player = Engine.FindObjectOfType<CharacterPlayer>() ?? throw new InvalidOperationException("level 1 has no player's runner");
        // a recording gun
        GameController.Instance!.OnGunShoot += (c, id) => GunRequests.Add((c, id));
    }

    /// <summary>Taps play on the main menu, as the player would.</summary>
    public void Play()
    {
        Engine.FindObjectOfType<MenuWindow>()!.PlayGame();
        Frames(1);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Input.BeginFrame(Input);
            Engine.Step(1);
        }
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f));

    /// <summary>Puts the finger (left button) down at a pixel position, y up.</summary>
    public void Press(Vector2 at)
    {
        Input.MousePosition = at;
        Input.MouseButtons[0] = true;
        Frames(1);
    }

    public void DragTo(Vector2 at, int frames = 1)
    {
        var from = Input.MousePosition;
        for (int i = 1; i <= frames; i++)
        {
            Input.MousePosition = Vector2.Lerp(from, at, i / (float)frames);
            Frames(1);
        }
    }

    public void Release()
    {
        Input.MouseButtons[0] = false;
        Frames(1);
    }

    public void Key(KeyCode k, bool down)
    {
        if (down) Input.KeysHeld.Add(k); else Input.KeysHeld.Remove(k);
    }

    /// <summary>The middle of the field on screen, clear of the interface.</summary>
    public static readonly Vector2 Field = new(640, 330);

    public void Dispose() => game.Dispose();
}

/// <summary>A bare runner for the base behaviour.</summary>
public sealed class TestRunner : CharacterBase
{
}
