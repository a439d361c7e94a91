namespace Tilewright.Game.Player;

using Tilewright.Engine;

/// <summary>One target in the hero's reach.</summary>
public sealed class TriggerData
{
    public TriggerData(Collider volume, bool isActive)
    {
        Volume = volume;
        IsActive = isActive;
    }

    /// <summary>The target's volume; its object carries the target's health or node.</summary>
    public Collider Volume { get; private set; }

    /// <summary>The target can be worked now (alive; the node not used up).</summary>
    public bool IsActive { get; set; }

    /// <summary>The target lies inside the hero's facing cone.</summary>
    public bool CorrectPos { get; set; }

    /// <summary>Later hits of a swing still to land on this target.</summary>
    internal int PendingHits { get; set; }

    /// <summary>Out of the hero's lists: kept again once no hit holds it.</summary>
    internal bool Released { get; set; }

    /// <summary>A spare made the entry of another target, as a new one would be.</summary>
    internal TriggerData Reuse(Collider volume, bool isActive)
    {
        Volume = volume;
        IsActive = isActive;
        CorrectPos = false;
        return this;
    }
}
