namespace Tilewright.Game.App;

using Tilewright.Engine;

/// <summary>
/// The island loaded now, as its scene answers for it: the facades of a world's own objects (its tiles manager, its
/// hero, its backpack, …) read it, so a journey to another island swaps all of them at once.
/// </summary>
public static class WorldScope
{
    /// <summary>What the loaded island's scene answers for.</summary>
    public static SceneServices Current => World.Current.Scenes.ActiveScene.Services;

    /// <summary>What the scene of <paramref name="component"/> answers for.</summary>
    public static SceneServices Of(Component component) =>
        (component.GameObject.Scene ?? component.GameObject.World.Scenes.ActiveScene).Services;
}
