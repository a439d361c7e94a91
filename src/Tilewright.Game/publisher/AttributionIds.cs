namespace Velmor.Analytics;

/// <summary>
/// What the attribution, messaging and advertising services know this installation by, as every payload carries it.
/// It is one value, passed on whole: the session's builder holds the current one and gives it to each payload it
/// fills, so a payload keeps the ids of the moment it was filled. A new id is a copy: <c>ids with { Gaid = … }</c>.
/// </summary>
public sealed record AttributionIds
{
    public string? AppsflyerId { get; init; }

    /// <summary>The attribution service's device id; on the wire "adjust_device_id".</summary>
    public string? AdjustId { get; init; }

    public string? AdjustNetwork { get; init; }

    public string? AdjustAdGroup { get; init; }

    public string? AdjustCampaign { get; init; }

    public string? AdjustCreative { get; init; }

    public string? AdjustClickLabel { get; init; }

    public string? AdjustTrackerName { get; init; }

    public string? AdjustTrackerToken { get; init; }

    public string? AdjustCostType { get; init; }

    /// <summary>The install's cost; a value that is not finite is sent as null.</summary>
    public double? AdjustCostAmount { get; init; }

    public string? AdjustCostCurrency { get; init; }

    public string? FacebookId { get; init; }

    public string? OneSignalId { get; init; }

    public string? OneSignalPushToken { get; init; }

    public string? Idfa { get; init; }

    public string? Gaid { get; init; }
}
