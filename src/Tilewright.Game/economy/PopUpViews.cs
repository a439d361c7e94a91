using System.Globalization;
using System.Numerics;
using Tilewright.Engine;

namespace Tilewright.Game;

/// <summary>
/// A floating pop-up taken from the <see cref="ObjectPool"/>: it rises and grows from its spot, fades away, and goes
/// back into the pool when the fade ends.
/// </summary>
public abstract class PopUpView : ViewPoolObject
{
    /// <summary>How long the rise and the growth take.</summary>
    public const float RiseTime = 0.3f;

    /// <summary>How long the fade takes, after <see cref="FadeDelay"/>.</summary>
    public const float FadeTime = 2f;

    public const float FadeDelay = 0.2f;

    /// <summary>The main text.</summary>
    public WorldText? countText;

    /// <summary>The icon.</summary>
    public WorldSprite? sprite;

    [Tunable("how far the pop-up rises from where it appears")]
    public Vector3 upOffset = new(0f, 3f, 0f);

    private Func<Color>? getTextColor;
    private Action<Color>? setTextColor;
    private Func<Color>? getSpriteColor;
    private Action<Color>? setSpriteColor;
    private Action? backToPool;

    /// <summary>Whether the pop-up is playing (between its start and its return to the pool).</summary>
    public bool IsShowing { get; private set; }

    public override void ResetComponent()
    {
        IsShowing = false;
        Tweens.Kill(this);
        Transform.DoKill();
    }

    /// <summary>Rises from <paramref name="position"/>, grows to full size and fades out.</summary>
    protected void Play(Vector3 position)
    {
        // The delegates are made once per pop-up, so replaying one from the pool costs only its tweens.
        getTextColor ??= () => countText != null ? countText.color : Color.Clear;
        setTextColor ??= c =>
        {
            if (countText != null)
            {
                countText.color = c;
            }
        };
        getSpriteColor ??= () => sprite != null ? sprite.color : Color.Clear;
        setSpriteColor ??= c =>
        {
            if (sprite != null)
            {
                sprite.color = c;
            }
        };
        backToPool ??= () =>
        {
            IsShowing = false;
            ObjectPool.AddToPool(GameObject);
        };

        // A pop-up made from an inactive template, or put away switched off, shows itself when started.
        if (!GameObject.ActiveSelf)
        {
            GameObject.SetActive(true);
        }

        Tweens.Kill(this);
        Transform.DoKill();
        IsShowing = true;
        Transform.Position = position;
        Transform.LocalScale = Vector3.Zero;
        Transform.DoMove(position + upOffset, RiseTime);
        Transform.DoScale(1f, RiseTime);

        if (countText != null)
        {
            countText.color = countText.color.WithAlpha(1f);
            Fade(getTextColor, setTextColor);
        }

        FadeOtherTexts();
        if (sprite != null)
        {
            sprite.color = Color.White;
            Fade(getSpriteColor, setSpriteColor).OnComplete(backToPool);
        }
        else
        {
            Tweens.DelayedCall(FadeDelay + FadeTime, backToPool).SetTarget(this);
        }
    }

    /// <summary>Fades texts a kind of pop-up has besides <see cref="countText"/>.</summary>
    protected virtual void FadeOtherTexts()
    {
    }

    protected Tween Fade(Func<Color> getter, Action<Color> setter) =>
        Tweens.ToAlpha(getter, setter, 0f, FadeTime).SetEase(Ease.OutCubic).SetDelay(FadeDelay).SetTarget(this);
}

/// <summary>The amount pop-up: the resource's icon and "+" with the amount.</summary>
public sealed class ResourceView : PopUpView
{
    // The pool stack is fixed by the kind of view, so templates need not (and cannot) state it.
    public ResourceView() => type = ViewObjectType.Resource;

    /// <summary>The resource shown now.</summary>
    public ResourceType ResourceType { get; private set; }

    /// <summary>Shows "+<paramref name="count"/>" with the icon of <paramref name="resourceType"/>, rising from <paramref name="position"/>.</summary>
    public void StartAnimation(int count, Vector3 position, ResourceType resourceType)
    {
        ResourceType = resourceType;
        if (sprite != null)
        {
            sprite.sprite = ResourceTypes.NameOf(resourceType);
        }

        if (countText != null)
        {
            countText.text = "+" + count.ToString(CultureInfo.InvariantCulture);
        }

        Play(position);
    }
}

/// <summary>The required-level tip over a node the hero's tool is too weak for: the tool's icon and "Need 2 lvl".</summary>
public sealed class TipView : PopUpView
{
    public TipView() => type = ViewObjectType.Tip;

    /// <summary>The level text.</summary>
    public WorldText? lvlText;

    private Func<Color>? getLevelColor;
    private Action<Color>? setLevelColor;

    /// <summary>Shows that <paramref name="level"/> of <paramref name="playerUpgradeType"/> is needed.</summary>
    public void StartAnimation(Vector3 position, int level, PlayerUpgradeType playerUpgradeType) =>
        StartAnimation(position, level, ToolName(playerUpgradeType));

    /// <summary>
    /// Shows that <paramref name="level"/> of the tool named <paramref name="toolName"/> is needed; the icon is the tool's
    /// name followed by the level below (a pick needed at level 2 shows the picture of the pick followed by 1).
    /// </summary>
    public void StartAnimation(Vector3 position, int level, string toolName)
    {
        if (sprite != null)
        {
            sprite.sprite = toolName + (level - 1).ToString(CultureInfo.InvariantCulture);
        }

        var text = "Need " + level.ToString(CultureInfo.InvariantCulture) + " lvl";
        if (lvlText != null)
        {
            lvlText.text = text;
        }
        else if (countText != null)
        {
            countText.text = text;
        }

        Play(position);
    }

    // The names are fixed so a tip costs no allocation for the tool's name.
    private static string ToolName(PlayerUpgradeType type) => type switch
    {
        PlayerUpgradeType.Axe => "Axe",
        PlayerUpgradeType.Pick => "Pick",
        PlayerUpgradeType.Sword => "Sword",
        PlayerUpgradeType.Armor => "Armor",
        PlayerUpgradeType.Bow => "Bow",
        _ => "None",
    };

    protected override void FadeOtherTexts()
    {
        if (lvlText == null)
        {
            return;
        }

        getLevelColor ??= () => lvlText != null ? lvlText.color : Color.Clear;
        setLevelColor ??= c =>
        {
            if (lvlText != null)
            {
                lvlText.color = c;
            }
        };
        lvlText.color = lvlText.color.WithAlpha(1f);
        Fade(getLevelColor, setLevelColor);
    }
}
