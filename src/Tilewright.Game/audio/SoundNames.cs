namespace Tilewright.Game.Audio;


/// <summary>
/// Names of the clips in the "Sounds" folder. The first group is played by the game's code; the second group is
/// what scenes and templates configure on resource nodes, melee units, potions and the tile and level effects.
/// </summary>
public static class SoundNames
{
    /// <summary>A punching button is pressed.</summary>
    public const string PressButton = "PressButton";

    /// <summary>A flying resource piece arrives at its miner.</summary>
    public const string PickUpRes4 = "PickUpRes4";

    /// <summary>Resources dropped one by one.</summary>
    public const string ResFly = "ResFly";

    /// <summary>Resources exchanged or collected into the stock.</summary>
    public const string CoinsGet = "CoinsGet";

    /// <summary>A unit vanishes after death, a hostage is freed.</summary>
    public const string Poof = "Poof";

    /// <summary>The hero's sword lands, an arrow hits.</summary>
    public const string SwordHit = "SwordHit";

    /// <summary>An arrow leaves the bow.</summary>
    public const string BowFire = "BowFire";

    /// <summary>A bow is drawn.</summary>
    public const string BowPrep = "BowPrep";

    /// <summary>A melee unit's blow lands (the units' default hit sound).</summary>
    public const string Hit = "Hit";

    /// <summary>An axe bites a tree.</summary>
    public const string Chop = "Chop";

    /// <summary>A pick strikes a rock.</summary>
    public const string Mine = "Mine";

    /// <summary>A pick strikes a crystal vein.</summary>
    public const string Crystal = "Crystal";

    /// <summary>A melee unit starts its swing.</summary>
    public const string Swing = "Swing";

    /// <summary>A potion is drunk.</summary>
    public const string Potion = "Potion";

    /// <summary>A tile pops open.</summary>
    public const string TileOpen = "TileOpen";

    /// <summary>The hero reaches a new level.</summary>
    public const string LevelUp = "LevelUp";

    /// <summary>Every sound the game and its content name.</summary>
    public static readonly IReadOnlyList<string> All = new[]
    {
        PressButton, PickUpRes4, ResFly, CoinsGet, Poof, SwordHit, BowFire, BowPrep,
        Hit, Chop, Mine, Crystal, Swing, Potion, TileOpen, LevelUp,
    };
}
