namespace Tilewright.Game.App;

/// <summary>
/// Everything a player can do with a key or a pad button. Each action has one keyboard key and one gamepad button
/// (either may be none), rebindable unless <see cref="Controls.IsFixed"/> says otherwise. The developer keys (F1 to F10,
/// J, L) are not actions: they stay where they are and are never offered for rebinding.
/// </summary>
public enum GameAction
{
    /// <summary>No action: what <see cref="Controls.Rebind"/> answers when the key was free.</summary>
    None,

    MoveUp,
    MoveDown,
    MoveLeft,
    MoveRight,

    /// <summary>A world panel's main button: hire, train, buy the next level, sell a batch, take a reward; the town hall's picked offer on the pad.</summary>
    PanelMain,

    /// <summary>A world panel's second button: sell every whole batch, the workshop's offer of a missing resource.</summary>
    PanelSecond,

    TownHallOffer1,
    TownHallOffer2,
    TownHallOffer3,
    TownHallOffer4,

    /// <summary>Picks the town hall's next offer (the pad has fewer buttons than offers).</summary>
    TownHallNextOffer,

    /// <summary>Sends the army out and calls it back.</summary>
    Battle,

    /// <summary>Slides the list of upgraded equipment in and out.</summary>
    Inventory,

    /// <summary>The HUD's gear: unfolds the sound, music and vibration toggles.</summary>
    Settings,

    /// <summary>The HUD's button beside the gear that opens the rate-us window.</summary>
    RateUs,

    Mount,

    PauseMenu,
    Fullscreen,

    MenuConfirm,
    MenuBack,
    MenuUp,
    MenuDown,
    MenuLeft,
    MenuRight,
}

/// <summary>
/// When an action is live, which says which two actions may share a key: two actions conflict on a key only when one
/// press could reach both.
/// </summary>
public enum ControlScope
{
    /// <summary>Walking: live whenever the hero is.</summary>
    Walk,

    /// <summary>A world panel's buttons: of the panels near the hero, the nearest that takes the key answers.</summary>
    Panel,

    /// <summary>The HUD's buttons: they yield a shared key to a world panel, so a panel key may also be a HUD key.</summary>
    Hud,

    /// <summary>Live at any time: the pause menu and fullscreen.</summary>
    Global,

    /// <summary>Inside an open menu or window, where the game under it does not hear the keys.</summary>
    Menu,
}
