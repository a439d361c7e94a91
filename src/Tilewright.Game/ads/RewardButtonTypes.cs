namespace Tilewright.Game.Ads;


/// <summary>The layouts of reward buttons: a plain one (a label beside the badge) and one that shows a resource.</summary>
public enum RewardButtonType
{
    Ad = 0,
    AdResource = 1,
}

/// <summary>Where a button's title sits beside each badge, in canvas units from its place.</summary>
public sealed record RewardButtonOptionsData(float AdTitlePosX, float TicketTitlePosX)
{
    /// <summary>The layout values of every button type.</summary>
    public static Dictionary<RewardButtonType, RewardButtonOptionsData> Build() => new()
    {
        [RewardButtonType.Ad] = new(31.5f, 35.1f),
        [RewardButtonType.AdResource] = new(0f, 3.4f),
    };
}
