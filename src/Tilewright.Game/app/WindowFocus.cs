namespace Tilewright.Game.App;

/// <summary>
/// The game window's focus as a holder of a pause: a window that loses focus (or is minimised) in a game the player
/// plays by hand stops the game under it, and getting it back lets go of that pause alone.
/// </summary>
public sealed class WindowFocus
{
    /// <summary>Whether the window is away now and holds its pause.</summary>
    public bool IsAway { get; private set; }

    /// <summary>The window went away (true) or came back (false).</summary>
    public void SetAway(bool away)
    {
        if (away == IsAway)
        {
            return;
        }

        IsAway = away;
        if (away)
        {
            PauseManager.Pause(this);
        }
        else
        {
            PauseManager.Unpause(this);
        }
    }

    public override string ToString() => "the window's focus";
}
