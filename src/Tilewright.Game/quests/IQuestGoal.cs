namespace Tilewright.Game.Quests;

/// <summary>
/// A quest target that knows whether the player can act on it right now: a tile whose price sign is up, a node that
/// stands, a building whose sign or panel is up. The way to the current quest leads only to such targets; a target
/// without this is taken as actionable while its object is active.
/// </summary>
public interface IQuestGoal
{
    /// <summary>Whether the player can walk up to it and make progress now.</summary>
    bool CanActNow { get; }
}
