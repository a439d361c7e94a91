namespace Tilewright.Game.Player;

/// <summary>The records of things the hero owns and wears or rides: a list of owned kinds and the current one.</summary>
internal static class OwnedRecord
{
    /// <summary>
    /// Mends a damaged record: it keeps the kinds it can name (never <paramref name="none"/>), never loses
    /// <paramref name="always"/>, which every player owns from the start, and a <paramref name="current"/> it does not
    /// own gives way to the first kind owned, which is returned.
    /// </summary>
    public static T Repair<T>(List<T> owned, T always, T none, T current)
        where T : struct, Enum
    {
        owned.RemoveAll(t => !Enum.IsDefined(t) || EqualityComparer<T>.Default.Equals(t, none));
        if (!owned.Contains(always))
        {
            owned.Insert(0, always);
        }

        return owned.Contains(current) ? current : owned[0];
    }
}
