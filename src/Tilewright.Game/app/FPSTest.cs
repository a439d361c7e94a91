namespace Tilewright.Game.App;

using Tilewright.Engine;

/// <summary>
/// The start-up frame-rate probe in the loader scene: shows its test content for four seconds of game time, averages
/// the frame rate and, below 20 frames per second, switches the renderer to low quality for the whole run.
/// </summary>
public sealed class FPSTest : Component
{
    /// <summary>Below this average the probe switches to low quality.</summary>
    public const int LowQualityBelow = 20;

    /// <summary>What the probe reports at once for a run whose frames are a fixed step.</summary>
    public const int FixedFrameRate = 60;

    /// <summary>Game seconds the probe measures.</summary>
    public const float MeasureSeconds = 4f;

    [Tunable("camera used only while the probe runs")]
    public Camera? camera;

    [Tunable("the probe's test content, destroyed when the measurement ends")]
    public GameObject? container;

    [Tunable("frame rate measured; 30 until the probe has run")]
    public int currentFps = 30;

    private Action<int>? onCheck;

    public static PerformanceInfo PerformanceInfo => GameRun.Current.App.PerformanceInfo;

    /// <summary>The loader scene's probe, looked up on first use.</summary>
    private static FPSTest? Instance => WorldScope.Current.Find<FPSTest>();

    /// <summary>Measures the frame rate and reports it; without a probe in the scene it reports 30 at once.</summary>
    public static void CheckFPS(Action<int> onCheck)
    {
        var probe = Instance;
        if (probe == null)
        {
            onCheck(30);
            return;
        }

        if (GameRun.Current.FramesAreFixed)
        {
            // Every frame is 1/60 s by decree: there is no frame rate to measure, and the full rate is what it would find.
            probe.currentFps = FixedFrameRate;
            PerformanceInfo.StartTestFPS = FixedFrameRate;
            onCheck(FixedFrameRate);
            return;
        }

        probe.onCheck = onCheck;
        if (probe.camera != null)
        {
            probe.camera.Enabled = true;
        }

        probe.container?.SetActive(true);
        DelayCallManager.DelayCall(probe.Measure, MeasureSeconds, true);
        FPSDisplay.StartWriteFPS();
    }

    /// <summary>One sample count for anti-aliasing, no shadows, no depth texture, and the extra render pass off.</summary>
    public static void SetLowQuality()
    {
        QualitySettings.AntiAliasing = 1;
        QualitySettings.ShadowDistance = 0f;
        QualitySettings.DepthTexture = false;
        var feature = QualitySettings.GetFeature(RendererFeature.NewRenderObjects);
        if (feature != null)
        {
            feature.Active = false;
        }
    }

    private void Measure()
    {
        currentFps = FPSDisplay.GetFPS().Average;
        PerformanceInfo.StartTestFPS = currentFps;
        if (currentFps < LowQualityBelow)
        {
            SetLowQuality();
            PerformanceInfo.NeedShadows = false;
        }

        try
        {
            onCheck?.Invoke(currentFps);
        }
        finally
        {
            onCheck = null;
            if (container != null)
            {
                GameObject.Destroy(container);
            }

            if (camera != null)
            {
                camera.Enabled = false;
            }
        }
    }
}
