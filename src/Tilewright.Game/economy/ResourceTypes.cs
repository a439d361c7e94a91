namespace Tilewright.Game.Economy;

using Tilewright.Engine;

/// <summary>Per-type facts the views need often: the name (icon key and analytics id) without a new string each time, and a tint.</summary>
public static class ResourceTypes
{
    private static readonly string[] Names = BuildNames();

    /// <summary>The enumeration name of <paramref name="type"/>; numbers outside the enumeration as digits.</summary>
    public static string NameOf(ResourceType type)
    {
        var index = (int)type;
        return index >= 0 && index < Names.Length ? Names[index] : type.ToString();
    }

    /// <summary>The colour a piece of this resource is drawn in when its model is a plain shape.</summary>
    public static Color ColorOf(ResourceType type) => type switch
    {
        ResourceType.Coin => new Color(1f, 0.82f, 0.2f, 1f),
        ResourceType.Tree1 or ResourceType.Tree3 or ResourceType.TreeFour => new Color(0.55f, 0.35f, 0.18f, 1f),
        ResourceType.DeadTree1 or ResourceType.TreeDeadLand => new Color(0.4f, 0.33f, 0.28f, 1f),
        ResourceType.Palm => new Color(0.7f, 0.55f, 0.3f, 1f),
        ResourceType.Rock1 or ResourceType.Rock2 or ResourceType.RockFour => new Color(0.6f, 0.6f, 0.62f, 1f),
        ResourceType.RockDeadLand => new Color(0.42f, 0.4f, 0.45f, 1f),
        ResourceType.Coal => new Color(0.15f, 0.15f, 0.17f, 1f),
        ResourceType.Crystal1 => new Color(0.45f, 0.8f, 1f, 1f),
        ResourceType.CrystalForShip => new Color(0.75f, 0.45f, 1f, 1f),
        ResourceType.Meat1 => new Color(0.85f, 0.3f, 0.3f, 1f),
        ResourceType.RewardTicket => new Color(0.3f, 0.9f, 0.45f, 1f),
        ResourceType.LevelPoint => new Color(0.3f, 0.5f, 1f, 1f),
        _ => Color.White,
    };

    private static string[] BuildNames()
    {
        var max = 0;
        foreach (var value in Enum.GetValues<ResourceType>())
        {
            max = Math.Max(max, (int)value);
        }

        var result = new string[max + 1];
        for (var i = 0; i <= max; i++)
        {
            result[i] = ((ResourceType)i).ToString();
        }

        return result;
    }
}
