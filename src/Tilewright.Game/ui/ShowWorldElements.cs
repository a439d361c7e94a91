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

    private readonly Dictionary<GameObject, Tween> running = new();

    public void Show()
    {
        foreach (var container in containers)
        {
            if (container == null || container.IsDestroyed)
            {
                continue;
            }

            container.SetActive(true);
            Stop(container);
            var t = container.Transform;
            running[container] = Real(t.DoScale(PeakScale, GrowTime)).OnComplete(() =>
                running[container] = Real(t.DoScale(1f, SettleTime)));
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

            Stop(container);
            var t = container.Transform;
            running[container] = Real(t.DoScale(PeakScale, SwellTime)).OnComplete(() =>
                running[container] = Real(t.DoScale(Vector3.Zero, ShrinkTime)).OnComplete(() => container.SetActive(false)));
        }
    }

    private static Tween Real(Tween tween) => tween.SetEase(Ease.Linear).SetUpdate(true);

    private void Stop(GameObject container)
    {
        if (running.Remove(container, out var tween))
        {
            tween.Kill();
        }
    }
}
