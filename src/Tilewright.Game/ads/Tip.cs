namespace Tilewright.Game.Ads;

using System.Collections.Frozen;
using Tilewright.Engine;

/// <summary>Why a reward button could not serve a tap.</summary>
public enum TipType
{
    NoInternet = 0,
    LoadingAd = 1,
}

/// <summary>
/// The short bubble over a reward button that says why a tap did nothing: it pops up past full size, stays a moment
/// and shrinks away, on real time, so it also plays while the game is paused. A new tip restarts it.
/// </summary>
public sealed class Tip : Component
{
    public const float ClearTime = 0.05f;
    public const float PeakScale = 1.2f;
    public const float GrowTime = 0.3f;
    public const float ShrinkTime = 0.2f;

    private static readonly FrozenDictionary<TipType, string> Texts = new Dictionary<TipType, string>
    {
        [TipType.NoInternet] = "No internet",
        [TipType.LoadingAd] = "Loading ad...",
    }.ToFrozenDictionary();

    [Tunable("seconds the tip stays at full size before it shrinks away")]
    public float showTime = 1.5f;

    [Tunable("the tip's text")]
    public UIText? text;

    private Tween? running;

    /// <summary>The text of each tip.</summary>
    public IReadOnlyDictionary<TipType, string> TipText => Texts;

    public void Show(TipType tipType)
    {
        if (text != null)
        {
            text.text = Texts.TryGetValue(tipType, out var line) ? line : "";
        }

        Stop();
        GameObject.SetActive(true);
        var t = Transform;
        running = Real(t.DoScale(0f, ClearTime)).OnComplete(() =>
            running = Real(t.DoScale(PeakScale, GrowTime)).OnComplete(Hide));
    }

    /// <summary>Stays as it is for <see cref="showTime"/>, then shrinks away.</summary>
    public void Hide()
    {
        Stop();
        running = Real(Transform.DoScale(0f, ShrinkTime)).SetDelay(showTime).OnComplete(() => GameObject.SetActive(false));
    }

    protected override void OnDestroy() => Stop();

    private static Tween Real(Tween tween) => tween.SetEase(Ease.Linear).SetUpdate(true);

    private void Stop()
    {
        running?.Kill();
        running = null;
    }
}
