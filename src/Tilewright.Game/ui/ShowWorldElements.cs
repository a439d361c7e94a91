namespace Tilewright.Game.UI;

using System.Numerics;
using Tilewright.Engine;

/// <summary>
/// Makes a floating window above a building appear and vanish with a bounce, in real time: each container grows past
/// full size and settles, or swells a little and shrinks away before it is deactivated.
/// </summary>
public sealed class ShowWorldElements : Component
{
    public const float PeakScale = 1.2f;
    public const float GrowTime = 0.3f;
    public const float SettleTime = 0.15f;
    public const float SwellTime = 0.15f;
    public const float ShrinkTime = 0.2f;

    [Tunable("the objects that make up the floating window")]
    public List<GameObject> containers = new();

    // Each container's tweens and callbacks, kept to be played again: a window opens and closes as often as the hero
    // passes by, and none of it should be garbage.
    private readonly Dictionary<GameObject, Motion> motions = new();

    // Made as the window wakes, so its first show allocates nothing but its tweens; a container added later gets its
    // own on the spot.
    protected override void Awake()
    {
        foreach (var container in containers)
        {
            if (container != null && !container.IsDestroyed)
            {
                MotionOf(container);
            }
        }
    }

    public void Show()
    {
        foreach (var container in containers)
        {
            if (container == null || container.IsDestroyed)
            {
                continue;
            }

            container.SetActive(true);
            var motion = MotionOf(container);
            motion.Stop();
            motion.Grow();
        }
    }

    public void Hide()
    {
        foreach (var container in containers)
        {
            if (container == null || container.IsDestroyed)
            {
                continue;
            }

            var motion = MotionOf(container);
            motion.Stop();
            motion.Swell();
        }
    }

    private static Tween Real(Tween tween) => tween.SetEase(Ease.Linear).SetUpdate(true);

    private Motion MotionOf(GameObject container)
    {
        if (!motions.TryGetValue(container, out var motion))
        {
            motions[container] = motion = new Motion(container);
        }

        return motion;
    }

    /// <summary>One container's bounce: grow then settle to show, swell then shrink and switch off to hide.</summary>
    private sealed class Motion
    {
        private readonly Transform transform;
        private readonly Action settle;
        private readonly Action shrink;
        private readonly Action deactivate;
        private Tween growing;
        private Tween settling;
        private Tween swelling;
        private Tween shrinking;

        // The step under way (or the last one), which a new show or hide stops.
        private Tween? current;

        public Motion(GameObject container)
        {
            transform = container.Transform;
            growing = transform.KeptScale();
            settling = transform.KeptScale();
            swelling = transform.KeptScale();
            shrinking = transform.KeptScale();
            deactivate = () => container.SetActive(false);
            settle = () => current = settling = Real(transform.DoScale(1f, SettleTime, settling));
            shrink = () => current = shrinking = Real(transform.DoScale(Vector3.Zero, ShrinkTime, shrinking)).OnComplete(deactivate);
        }

        public void Grow() => current = growing = Real(transform.DoScale(PeakScale, GrowTime, growing)).OnComplete(settle);

        public void Swell() => current = swelling = Real(transform.DoScale(PeakScale, SwellTime, swelling)).OnComplete(shrink);

        public void Stop()
        {
            current?.Kill();
            current = null;
        }
    }
}
