namespace Tilewright.Game.Analytics;


/// <summary>
/// Where a resource movement comes from or goes to, as analytics sees it; passed with every stock change.
/// The names reach the event-analytics service as item types, so they keep their lower-case spelling.
/// </summary>
public enum GameAnalResType
{
    /// <summary>The movement is not reported.</summary>
    None = 0,
    collectResource = 1,
    enemyDeath = 2,
    changeResources = 3,
    openTile = 4,
    playerUpgrade = 5,
    questComplete = 6,
    playerActivity = 7,
    building = 9,
}

/// <summary>The currency class a resource movement is reported under; the names are sent as they are.</summary>
public enum GameAnalCurrencyType
{
    coin = 0,
    rewardTicket = 1,
    resource = 2,
    ad = 3,
    money = 4,
    levelPoint = 5,
}
