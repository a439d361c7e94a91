namespace Tilewright.Engine;

/// <summary>
/// Finds the clicks of a button that the once-a-frame look at it missed. A host has two reports of the same presses:
/// the button's state as it looks each frame, which misses a press and release that both fall between two frames,
/// and a queue of every press from a second source, which may see a press a frame before or after the state does
/// (the two read the device at slightly different moments). Each queued press is matched with a press the state
/// shows on its own frame or a neighbour; one left without a match by the frame after it is a click the state
/// missed, and counts then, once. A press the state shows counts only as that. Two missed clicks between the same two
/// frames count as one.
/// </summary>
public sealed class QuickClicks
{
    private int unmatchedQueued;
    private bool unmatchedSeen;
    private bool wasDown;

    /// <summary>
    /// Takes one frame: <paramref name="queuedPresses"/> presses the queue reported since the frame before, and whether
    /// the button looks down now. Returns whether this frame should get a click the state does not show.
    /// </summary>
    public bool Step(int queuedPresses, bool isDown)
    {
        var seen = isDown && !wasDown;
        wasDown = isDown;
        var queued = Math.Max(queuedPresses, 0);

        // Last frame's queued presses may be this frame's seen press; this frame's may be last frame's seen one.
        if (unmatchedQueued > 0 && seen)
        {
            unmatchedQueued--;
            seen = false;
        }

        if (queued > 0 && unmatchedSeen)
        {
            queued--;
        }

        if (queued > 0 && seen)
        {
            queued--;
            seen = false;
        }

        // What is still unmatched from last frame has had both its chances: a missed click. While the button is down
        // for another press it cannot also be a click; that press is what the player is doing now.
        var click = unmatchedQueued > 0 && !isDown;
        unmatchedQueued = queued;
        unmatchedSeen = seen;
        return click;
    }
}
