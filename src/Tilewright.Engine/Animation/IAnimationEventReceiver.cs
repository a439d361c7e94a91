namespace Tilewright.Engine;

/// <summary>A component that hears the animation events of the animator on its own object.</summary>
public interface IAnimationEventReceiver
{
    /// <summary>Playback crossed the time of an event with this name.</summary>
    void OnAnimationEvent(string name);
}
