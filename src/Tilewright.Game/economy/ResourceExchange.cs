namespace Tilewright.Game.Economy;

using System.Numerics;
using Tilewright.Game.Analytics;
using Tilewright.Game.Audio;

/// <summary>
/// What every exchange of the island does once its owner has decided the amounts: the amount received pops up a little
/// below where it is shown, the stock gives and receives (reported as a change of resources, with its notifications),
/// and the coins sound plays. The seller, the town hall and the governor differ only in what they offer.
/// </summary>
public static class ResourceExchange
{
    /// <summary>How far below the given spot the pop-up starts, so it rises from the middle of the hero or building.</summary>
    public const float PopUpDrop = 0.5f;

    public const float SoundVolume = 0.2f;

    /// <summary>Takes <paramref name="giveCount"/> of one type and adds <paramref name="receiveCount"/> of another.</summary>
    public static void Exchange(ResourceType give, int giveCount, ResourceType receive, int receiveCount, Vector3 popUpAt, ResourceType popUpIcon)
    {
        ResourceView.PopUp(receiveCount, popUpAt - new Vector3(0f, PopUpDrop, 0f), popUpIcon);
        Stock.Take(give, giveCount, GameAnalResType.changeResources);
        Stock.Add(receive, receiveCount, GameAnalResType.changeResources);
        ResourceSounds.Play(SoundNames.CoinsGet, SoundVolume);
    }

    /// <summary>
    /// Takes the first <paramref name="count"/> entries of <paramref name="give"/> (entries of nothing are passed over:
    /// they would only report empty changes) and adds <paramref name="receiveCount"/> of one type.
    /// </summary>
    public static void Exchange(IReadOnlyList<Cost> give, int count, ResourceType receive, int receiveCount, Vector3 popUpAt)
    {
        ResourceView.PopUp(receiveCount, popUpAt - new Vector3(0f, PopUpDrop, 0f), receive);
        for (var i = 0; i < count; i++)
        {
            var entry = give[i];
            if (entry.Count > 0)
            {
                Stock.Take(entry.ResourceType, entry.Count, GameAnalResType.changeResources);
            }
        }

        Stock.Add(receive, receiveCount, GameAnalResType.changeResources);
        ResourceSounds.Play(SoundNames.CoinsGet, SoundVolume);
    }
}
