namespace Tilewright.Game.Quests;

/// <summary>
/// The three-level name of what happened, or of what a quest counts: the kind of thing (<see cref="FirstName"/>),
/// which one (<see cref="SecondName"/>, "All" in a quest for any), one particular target (<see cref="UniqueName"/>)
/// and what happened to it (<see cref="EventName"/>). Names are compared exactly, case included.
/// </summary>
[Serializable]
public sealed class QuestEvents
{
    /// <summary>The kind of thing, one of the catalogue's first names (<see cref="Quests"/>).</summary>
    public string FirstName = "";

    /// <summary>Which one; "All" in a quest means any.</summary>
    public string SecondName = Quests.All;

    /// <summary>One particular target; when set in a quest it replaces the second-name test.</summary>
    public string UniqueName = "";

    /// <summary>What happened, one of the catalogue's event names for the first name.</summary>
    public string EventName = "";

    public QuestEvents()
    {
    }

    public QuestEvents(string firstName, string secondName, string eventName, string uniqueName = "")
    {
        FirstName = firstName;
        SecondName = secondName;
        EventName = eventName;
        UniqueName = uniqueName;
    }

    public override string ToString() =>
        UniqueName.Length > 0 ? $"{FirstName}/{SecondName}/{UniqueName} {EventName}" : $"{FirstName}/{SecondName} {EventName}";
}
