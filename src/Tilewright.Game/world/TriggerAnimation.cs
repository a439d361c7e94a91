namespace Tilewright.Game.World;

using Tilewright.Engine;

/// <summary>
/// A volume that sets off an animation when something comes into it: birds that take off from a tree as the hero comes
/// near, torches that flare at a gate. It fires the trigger named <see cref="animation"/> on <see cref="controller"/>.
/// </summary>
public sealed class TriggerAnimation : Component
{
    [Tunable("the animator whose trigger is fired")]
    public Animator? controller;

    [Tunable("the name of the animator's trigger parameter")]
    public string animation = "";

    [Tunable("only objects with this tag set it off (the hero's body is tagged Player); empty lets anything in")]
    public string tag = "Player";

    protected override void OnTriggerEnter(Collider other)
    {
        if (controller == null || animation.Length == 0 || (tag.Length > 0 && !other.GameObject.CompareTag(tag)))
        {
            return;
        }

        controller.SetTrigger(animation);
    }
}
