namespace Tilewright.Game.Economy;


/// <summary>
/// The kinds of resource. The number is what save records hold; the name keys the resource's icon and its analytics id.
/// </summary>
public enum ResourceType
{
    None = 0,
    Coin = 1,
    Tree1 = 2,
    Rock1 = 3,
    DeadTree1 = 4,
    Rock2 = 5,
    Crystal1 = 6,
    Tree3 = 7,
    CrystalForShip = 8,
    TreeFour = 9,
    RockFour = 10,
    Meat1 = 11,
    RewardTicket = 12,
    LevelPoint = 13,
    Palm = 14,
    Coal = 15,
    TreeDeadLand = 16,
    RockDeadLand = 17,
}
