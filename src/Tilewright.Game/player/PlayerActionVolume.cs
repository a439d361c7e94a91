namespace Tilewright.Game.Player;

using Tilewright.Engine;

/// <summary>The hero's reach when it is a volume of its own: hands what enters and leaves it to his actions.</summary>
public sealed class PlayerActionVolume : Component
{
    [Runtime]
    public PlayerActions? owner;

    protected override void OnTriggerEnter(Collider other) => owner?.VolumeEnter(other);

    protected override void OnTriggerExit(Collider other) => owner?.VolumeExit(other);
}
