namespace Tilewright.Game.World;

using Tilewright.Engine;
using Tilewright.Game.App;

/// <summary>
/// An invisible volume at a region's border: whoever it lets in (by default only the hero, so workers passing the
/// cave's gate leave the mood alone) puts the world in this region's mood.
/// </summary>
public sealed class AmbientTrigger : Component
{
    [Tunable("the mood of the region this volume opens onto")]
    public AmbientType AmbientType = AmbientType.Green;

    [Tunable("sets the mood at once; otherwise it blends over two seconds of game time")]
    public bool Smooth;

    [Tunable("only objects with this tag set the mood (the hero's body is tagged Player); empty lets anything in")]
    public string tag = "Player";

    protected override void OnTriggerEnter(Collider other)
    {
        if (tag.Length > 0 && !other.GameObject.CompareTag(tag))
        {
            return;
        }

        var manager = WorldScope.Of(this).Find<AmbientManager>();
        if (manager == null)
        {
            Log.Warning($"{GameObject}: there is no AmbientManager in this scene to set the {AmbientType} mood.");
            return;
        }

        manager.SetAmbient(AmbientType, Smooth);
    }
}
