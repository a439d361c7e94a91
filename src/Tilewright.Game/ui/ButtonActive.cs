namespace Tilewright.Game.UI;

using Tilewright.Engine;

/// <summary>Switches a button's picture between its active and inactive look; the button stays pressable either way.</summary>
public sealed class ButtonActive : Component
{
    [Tunable("picture shown while the button's action is available")]
    public string activeButtonSprite = "";

    [Tunable("picture shown while it is not")]
    public string nonActiveButtonSprite = "";

    private UIButton? button;

    /// <summary>The button on the same object, looked up again if it went missing.</summary>
    public UIButton? GetButton()
    {
        if (button == null || button.IsDestroyed)
        {
            button = GetComponent<UIButton>();
        }

        return button;
    }

    public void ActiveButton(bool active)
    {
        var image = GetButton()?.GetComponent<UIImage>() ?? GetComponent<UIImage>();
        if (image == null)
        {
            Log.Error($"{GameObject.Name} has no button picture to switch.");
            return;
        }

        image.sprite = active ? activeButtonSprite : nonActiveButtonSprite;
    }
}
