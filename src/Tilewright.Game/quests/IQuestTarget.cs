namespace Tilewright.Game.Quests;


/// <summary>Something a quest can read a value from: a building's level, whether an enemy was killed.</summary>
public interface IQuestTarget
{
    /// <summary>This target's current value for <paramref name="eventName"/>; 0 for events it knows nothing of.</summary>
    int GetEventValue(string eventName);

    /// <summary>Whether this target can still make progress for <paramref name="eventName"/>.</summary>
    bool CanComplete(string eventName);
}
