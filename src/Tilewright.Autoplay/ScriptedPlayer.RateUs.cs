namespace Tilewright.Autoplay;

using Tilewright.Engine;
using Tilewright.Game.UI;

/// <summary>The scripted player meets the rate-us window.</summary>
public sealed partial class ScriptedPlayer
{
    // Real seconds between two presses of the close button's key, as a player's second tap follows the first.
    private const double RateUsPressInterval = 0.3;

    private RateUsWindow? rateUsWindow;
    private double rateUsNextPress;
    private bool rateUsSeen;

    /// <summary>
    /// While the rate-us window is up (it holds the game still), the player closes it as a player would: the close
    /// button's key, Esc, pressed again until the window goes, which is twice the first time. Says whether it did.
    /// </summary>
    private bool ClosesRateUs(InputSnapshot input)
    {
        rateUsWindow ??= host.World.FindObjectOfType<RateUsWindow>(includeInactive: true);
        if (rateUsWindow is not { IsShow: true })
        {
            rateUsSeen = false;
            return false;
        }

        if (!rateUsSeen)
        {
            rateUsSeen = true;
            rateUsNextPress = now + RateUsPressInterval;
            log.Line(now, "the rate-us window is up: closing it");
        }

        if (now >= rateUsNextPress)
        {
            rateUsNextPress = now + RateUsPressInterval;
            input.SetTapped(Key.Escape, true);
        }

        return true;
    }
}
