namespace Tilewright.Game.UI;

using System.Collections;
using System.Numerics;
using Tilewright.Engine;

/// <summary>
/// A pulse that draws the eye to a button: a swell in game time, a quick squash and settle in real time, then ten
/// seconds' rest, over and over. While game time is frozen the cycle waits.
/// </summary>
public sealed class ButtonIdleAnimation : Component
{
    public const float SwellScale = 1.15f;
    public const float SwellTime = 0.25f;
    public const float SquashScale = 0.85f;
    public const float SquashTime = 0.15f;
    public const float SettleTime = 0.15f;
    public const float CycleRest = 10f;

    private Tween? current;
    private bool started;

    protected override void Start()
    {
        started = true;
        StartRoutine(Cycle());
    }

    // Disabling stops the routine; coming back starts a fresh cycle.
    protected override void OnEnable()
    {
        if (started)
        {
            StartRoutine(Cycle());
        }
    }

    protected override void OnDisable()
    {
        current?.Kill();
        current = null;
        Transform.LocalScale = Vector3.One;
    }

    private IEnumerator Cycle()
    {
        while (true)
        {
            var swell = Transform.DoScale(SwellScale, SwellTime).SetEase(Ease.Linear);
            swell.OnComplete(() =>
            {
                current = Transform.DoScale(SquashScale, SquashTime).SetEase(Ease.Linear).SetUpdate(true).OnComplete(() =>
                    current = Transform.DoScale(1f, SettleTime).SetEase(Ease.Linear).SetUpdate(true));
            });
            current = swell;
            yield return swell.WaitForCompletion();
            yield return new WaitForSeconds(CycleRest);
        }
    }
}
