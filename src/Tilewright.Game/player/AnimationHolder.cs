namespace Tilewright.Game.Player;

using Tilewright.Engine;

/// <summary>Names the animation controller that drives a character's model and finds its event relay.</summary>
public class AnimationHolder : Component
{
    [Tunable("the controller that drives the character's model")]
    public Animator? Controller;

    protected AnimationEventsHandler? animationEventHandler;

    /// <summary>Raised when the event relay has been replaced; listeners re-subscribe to the new one.</summary>
    public event Action? OnEventHandlerReset;

    /// <summary>The relay on the controller's object, looked up and cached on first use.</summary>
    public AnimationEventsHandler? AnimationEventHandler =>
        animationEventHandler ??= Controller?.GetComponent<AnimationEventsHandler>();

    public void ResetEventHandler() => OnEventHandlerReset?.Invoke();

    /// <summary>Every bool of the controller back to false.</summary>
    public void ResetAnimationParameters()
    {
        if (Controller == null)
        {
            return;
        }

        foreach (var parameter in Controller.Parameters)
        {
            if (parameter.Kind == AnimatorParameterKind.Bool)
            {
                Controller.SetBool(parameter.Name, false);
            }
        }
    }
}

/// <summary>On the model that owns the controller: turns animation events into named callbacks.</summary>
public sealed class AnimationEventsHandler : Component, IAnimationEventReceiver
{
    public event Action<string>? OnEvent;

    public void SendAnimationEvent(string eventName) => OnEvent?.Invoke(eventName);

    public void ClearInvocationList() => OnEvent = null;

    void IAnimationEventReceiver.OnAnimationEvent(string name) => SendAnimationEvent(name);
}

/// <summary>
/// A listener's hold on a holder's event relay: <see cref="Follow"/> moves it to the relay the holder has now (the
/// holder may have replaced it), <see cref="Drop"/> lets go.
/// </summary>
internal sealed class AnimationEventSubscription
{
    private AnimationEventsHandler? relay;

    public void Follow(AnimationHolder? holder, Action<string> handler)
    {
        Drop(handler);
        relay = holder?.AnimationEventHandler;
        if (relay != null)
        {
            relay.OnEvent -= handler;
            relay.OnEvent += handler;
        }
    }

    public void Drop(Action<string> handler)
    {
        if (relay != null)
        {
            relay.OnEvent -= handler;
        }
    }
}
