namespace Tilewright.Game.Player;

using Tilewright.Engine;

/// <summary>The hero's animation holder: it follows his skin, so the controller it names is always the worn model's.</summary>
public sealed class PlayerAnimationHolder : AnimationHolder
{
    private Action<PlayerSkinType>? skinChanged;

    protected override void Awake()
    {
        skinChanged = OnChangePlayerSkin;
        PlayerSkin.OnChangePlayerSkin += skinChanged;

        // Woken after the skins were switched, it takes up the worn model at once.
        if (GetComponent<PlayerSkin>()?.GetCurrentPlayerSkin() is { } worn)
        {
            OnChangePlayerSkin(worn.GetPlayerSkinType());
        }
    }

    protected override void OnDestroy()
    {
        if (skinChanged != null)
        {
            PlayerSkin.OnChangePlayerSkin -= skinChanged;
        }
    }

    /// <summary>
    /// Takes up the model of <paramref name="type"/>: the old controller's bools go back to false (nothing keeps
    /// swinging on the hidden model), its relay lets go of every listener, and the listeners follow the new relay.
    /// </summary>
    public void OnChangePlayerSkin(PlayerSkinType type)
    {
        var model = GetComponent<PlayerSkin>()?.GetPlayerSkin(type)?.Container;
        var next = model?.GetComponent<Animator>();
        if (next == null || next == Controller)
        {
            return;
        }

        // A hidden model's animator has started over already (and one never shown has nothing bound to reset).
        if (Controller is { IsActiveAndEnabled: true })
        {
            ResetAnimationParameters();
        }

        AnimationEventHandler?.ClearInvocationList();
        Controller = next;
        animationEventHandler = next.GetComponent<AnimationEventsHandler>();
        ResetEventHandler();
    }
}
