namespace Tilewright.Game.App;

using Tilewright.Engine;

/// <summary>
/// Placed in scenes: five seconds after it starts, switches the renderer to low quality for the rest of the run if
/// the measured frame rate is at or below <see cref="fpsToLowQuality"/>.
/// </summary>
public sealed class AutoQuality : Component
{
    /// <summary>Game seconds after start at which the frame rate is checked.</summary>
    public const float CheckDelay = 5f;

    [Tunable("at or below this average frame rate the game drops to low quality")]
    public int fpsToLowQuality = 28;

    private DelayCallManager.DelayCallData pending;

    public static bool needLowQuality
    {
        get => GameRun.Current.App.NeedLowQuality;
        private set => GameRun.Current.App.NeedLowQuality = value;
    }

    protected override void Start()
    {
        if (needLowQuality)
        {
            ApplyLowQuality();
            return;
        }

        pending = DelayCallManager.DelayCall(CheckFPS, CheckDelay, true);
    }

    protected override void OnDestroy() => pending.Cancel();

    private void CheckFPS()
    {
        var average = FPSDisplay.GetCurrentAverageFPS();
        if (average != -1 && average <= fpsToLowQuality)
        {
            needLowQuality = true;
            ApplyLowQuality();
        }
    }

    private static void ApplyLowQuality()
    {
        QualitySettings.AntiAliasing = 1;
        QualitySettings.ShadowDistance = 0f;
        var main = Camera.Main;
        if (main != null)
        {
            main.renderShadows = false;
        }
    }
}
