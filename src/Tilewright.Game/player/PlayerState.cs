namespace Tilewright.Game.Player;

/// <summary>The hero's share of a run: the skins he may wear, the mounts of his stable and the one he rides.</summary>
public sealed class PlayerState
{
    internal readonly PlayerSkin.State Skins = new();
    internal readonly PlayerStableManager.State Stable = new();
    internal readonly PlayerMount.State Mount = new();
}
