namespace Tilewright.Game.UI;

using System.Numerics;
using Tilewright.Engine;

/// <summary>
/// Pops a button in (grow past full size, settle) and out (shrink to nothing, deactivate), in real time, and can block
/// it behind another picture.
/// </summary>
public sealed class ButtonShow : Component
{
    public const float GrowScale = 1.2f;
    public const float GrowTime = 0.3f;
    public const float SettleTime = 0.15f;
    public const float ShrinkTime = 0.2f;

    [Tunable("whether the button counts as shown when the scene starts")]
    public bool IsShowNow;

    private UIButton? button;
    private UIImage? image;
    private string? currentSprite;
    private Tween? scaleTween;

    /// <summary>Raised when the pop-in has grown to its peak.</summary>
    public event Action? onShowEnd;

    /// <summary>Raised when the pop-out has shrunk to nothing, just before the object is deactivated.</summary>
    public event Action? onHideEnd;

    public void Show()
    {
        if (IsShowNow)
        {
            return;
        }

        IsShowNow = true;
        SetButtonEnabled(true);
        scaleTween?.Kill();
        GameObject.SetActive(true);
        scaleTween = Transform.DoScale(GrowScale, GrowTime).SetEase(Ease.Linear).SetUpdate(true).OnComplete(() =>
        {
            onShowEnd?.Invoke();
            scaleTween = Transform.DoScale(1f, SettleTime).SetEase(Ease.Linear).SetUpdate(true);
        });
    }

    public void Hide()
    {
        if (!IsShowNow)
        {
            return;
        }

        IsShowNow = false;
        SetButtonEnabled(false);
        scaleTween?.Kill();
        scaleTween = Transform.DoScale(Vector3.Zero, ShrinkTime).SetEase(Ease.Linear).SetUpdate(true).OnComplete(() =>
        {
            onHideEnd?.Invoke();
            GameObject.SetActive(false);
        });
    }

    /// <summary>Turns the button off and shows <paramref name="blockSprite"/> instead of its picture.</summary>
    public void Block(string blockSprite)
    {
        SetButtonEnabled(false);
        if (Image() is { } picture)
        {
            picture.sprite = blockSprite;
        }
    }

    /// <summary>Turns the button on again with the picture it had before it was blocked.</summary>
    public void UnBlock()
    {
        SetButtonEnabled(true);
        if (Image() is { } picture && currentSprite != null)
        {
            picture.sprite = currentSprite;
        }
    }

    protected override void OnEnable()
    {
        if (currentSprite == null && Image() is { } picture)
        {
            currentSprite = picture.sprite;
        }
    }

    private UIImage? Image()
    {
        if (image == null || image.IsDestroyed)
        {
            image = GetComponent<UIImage>();
        }

        return image;
    }

    private void SetButtonEnabled(bool enabled)
    {
        if (button == null || button.IsDestroyed)
        {
            button = GetComponent<UIButton>();
        }

        if (button != null)
        {
            button.Enabled = enabled;
        }
    }
}
