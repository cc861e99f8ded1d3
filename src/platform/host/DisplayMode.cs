namespace Platform;

/// <summary>
/// Whether the game fills the screen. The windowed host provides one; headless runs have none, so
/// the interface remembers the player's choice and a window applies it when there is one.
/// </summary>
public interface IDisplayMode
{
    bool Fullscreen { get; set; }
}
