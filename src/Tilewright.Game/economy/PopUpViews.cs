namespace Tilewright.Game.Economy;

using System.Globalization;
using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Buildings;

/// <summary>
/// A floating pop-up taken from the <see cref="ObjectPool"/>: it rises and grows from its spot, fades away, and goes
/// back into the pool when the fade ends. The rise, growth and fade run on the pop-up's own clock, so replaying one
/// from the pool allocates nothing.
/// </summary>
public abstract class PopUpView : ViewPoolObject
{
    /// <summary>How long the rise and the growth take.</summary>
    public const float RiseTime = 0.3f;

    /// <summary>How long the fade takes, after <see cref="FadeDelay"/>.</summary>
    public const float FadeTime = 2f;

    public const float FadeDelay = 0.2f;

    // As the tweens do: float steps of 1/60 rarely add up to exactly the duration.
    private const float EndTolerance = 1e-4f;

    /// <summary>The main text.</summary>
    public WorldText? countText;

    /// <summary>The icon.</summary>
    public WorldSprite? sprite;

    [Tunable("how far the pop-up rises from where it appears")]
    public Vector3 upOffset = new(0f, 3f, 0f);

    private float elapsed;
    private Vector3 from;
    private Vector3 to;
    private Ease riseEase;
    private bool rising;
    private bool fading;
    private float textAlpha;
    private float spriteAlpha;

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
        // A pop-up made from an inactive template, or put away switched off, shows itself when started.
        if (!GameObject.ActiveSelf)
        {
            GameObject.SetActive(true);
        }

        Tweens.Kill(this);
        Transform.DoKill();
        IsShowing = true;
        elapsed = 0f;
        from = position;
        to = position + upOffset;
        riseEase = Tweens.DefaultEase;
        rising = true;
        fading = false;
        Transform.Position = position;
        Transform.LocalScale = Vector3.Zero;

        if (countText != null)
        {
            countText.color = countText.color.WithAlpha(1f);
        }

        if (sprite != null)
        {
            sprite.color = Color.White;
        }

        StartOtherTexts();
    }

    // Stepped late, where the tweens play, so a pop-up started during the frame moves in that frame.
    protected override void LateUpdate()
    {
        if (!IsShowing)
        {
            return;
        }

        elapsed += Time.DeltaTime;
        if (rising)
        {
            if (elapsed >= RiseTime - EndTolerance)
            {
                rising = false;
                Transform.Position = to;
                Transform.LocalScale = Vector3.One;
            }
            else
            {
                var e = Eases.Evaluate(riseEase, elapsed / RiseTime);
                Transform.Position = Vector3.Lerp(from, to, e);
                Transform.LocalScale = new Vector3(e);
            }
        }

        var fadeAt = elapsed - FadeDelay;
        if (fadeAt <= 0f)
        {
            return;
        }

        if (!fading)
        {
            // The fade starts from whatever alpha the texts have when it begins.
            fading = true;
            textAlpha = countText?.color.A ?? 0f;
            spriteAlpha = sprite?.color.A ?? 0f;
            BeginOtherFades();
        }

        var done = fadeAt >= FadeTime - EndTolerance;
        var left = done ? 0f : 1f - Eases.Evaluate(Ease.OutCubic, fadeAt / FadeTime);
        if (countText != null)
        {
            countText.color = countText.color.WithAlpha(textAlpha * left);
        }

        FadeOtherTexts(left);
        if (sprite != null)
        {
            sprite.color = sprite.color.WithAlpha(spriteAlpha * left);
        }

        if (done)
        {
            IsShowing = false;
            ObjectPool.AddToPool(GameObject);
        }
    }

    /// <summary>Readies texts a kind of pop-up has besides <see cref="countText"/> as the pop-up starts.</summary>
    protected virtual void StartOtherTexts()
    {
    }

    /// <summary>Notes where those texts start their fade.</summary>
    protected virtual void BeginOtherFades()
    {
    }

    /// <summary>Fades those texts to <paramref name="left"/> of their alpha at the fade's start.</summary>
    protected virtual void FadeOtherTexts(float left)
    {
    }
}

/// <summary>The amount pop-up: the resource's icon and "+" with the amount.</summary>
public sealed class ResourceView : PopUpView
{
    // The pool stack is fixed by the kind of view, so templates need not (and cannot) state it.
    public ResourceView() => type = ViewObjectType.Resource;

    /// <summary>The resource shown now.</summary>
    public ResourceType ResourceType { get; private set; }

    /// <summary>Takes an amount pop-up from the pool and shows it; nothing when the pool has none to give.</summary>
    public static void PopUp(int count, Vector3 position, ResourceType resourceType)
    {
        var popUp = ObjectPool.GetObject(ViewObjectType.Resource, false);
        if (popUp != null)
        {
            CacheComponents.GetCachedComponent<ResourceView>(popUp)?.StartAnimation(count, position, resourceType);
        }
    }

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
            countText.text = NumberTexts.Plus(count);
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

    private float levelAlpha;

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

    protected override void StartOtherTexts()
    {
        if (lvlText != null)
        {
            lvlText.color = lvlText.color.WithAlpha(1f);
        }
    }

    protected override void BeginOtherFades() => levelAlpha = lvlText?.color.A ?? 0f;

    protected override void FadeOtherTexts(float left)
    {
        if (lvlText != null)
        {
            lvlText.color = lvlText.color.WithAlpha(levelAlpha * left);
        }
    }
}
