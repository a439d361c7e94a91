namespace Tilewright.Game.UI;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;

/// <summary>
/// The loading screen: a bar that fills from 0 % to 100 % in <see cref="BarLoadingTime"/> seconds of real time, with
/// its percentage beside it. It opens at start and on every journey, and the world closes it once its tiles are up.
/// </summary>
public sealed class LoadingWindow : WindowBase
{
    public const float BarLoadingTime = 5f;

    /// <summary>What the window says when the world cannot be loaded (the log says why).</summary>
    public const string LoadFailedText = "The world could not be loaded. See tilewright.log.";

    // The bar redraws its percentage every frame; the 101 texts are made once.
    private static readonly string[] PercentTexts = Enumerable.Range(0, 101)
        .Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%").ToArray();

    [Tunable("text showing the percentage")]
    public UIText? barText;

    [Tunable("the bar, a picture filled from the left")]
    public UIImage? barImage;

    private Vector3 backStartPos;
    private Tween? barTween;

    public override WindowType WindowType => WindowType.LoadingWindow;

    /// <summary>How far the bar has filled, 0…1.</summary>
    public float BarProgress => barImage?.fillAmount ?? 0f;

    /// <summary>Whether the bar is still filling.</summary>
    public bool IsLoading => barTween is { IsActive: true };

    public override void Initialization()
    {
        if (isInitialized)
        {
            return;
        }

        base.Initialization();
        if (barImage != null)
        {
            backStartPos = barImage.Transform.LocalPosition;
        }

        GameManager.OnLoadFailed -= ShowLoadFailed;
        GameManager.OnLoadFailed += ShowLoadFailed;
    }

    public override void OpenWindow()
    {
        Show();
        StartBar();
    }

    /// <summary>Fades the window out; the bar keeps filling behind it until it completes.</summary>
    public override void CloseWindow() => Hide();

    /// <summary>The whole percent shown for a bar filled by <paramref name="fill"/> (0…1).</summary>
    public static string PercentText(float fill) => PercentTexts[(int)MathF.Floor((MathUtil.Clamp01(fill) * 100f) + 1e-4f)];

    protected override void OnDestroy()
    {
        GameManager.OnLoadFailed -= ShowLoadFailed;
        base.OnDestroy();
    }

    /// <summary>A world that cannot load leaves the window up with a message instead of a bar that finished.</summary>
    private void ShowLoadFailed(string error)
    {
        barTween?.Kill();
        barTween = null;
        Show();
        if (barText != null)
        {
            barText.text = LoadFailedText;
        }
    }

    private void StartBar()
    {
        barTween?.Kill();
        barTween = null;
        if (barImage == null)
        {
            Log.Error("The loading window has no bar.");
            GameManager.OnEndLoadingGame();
            return;
        }

        // Every opening starts again from empty.
        barImage.Transform.LocalPosition = backStartPos;
        barImage.fillAmount = 0f;
        ShowPercent();
        barTween = barImage.DoFillAmount(1f, BarLoadingTime)
            .SetEase(Ease.Linear)
            .SetUpdate(true)
            .OnUpdate(ShowPercent)
            .OnComplete(GameManager.OnEndLoadingGame);
    }

    private void ShowPercent()
    {
        if (barText != null)
        {
            barText.text = PercentText(BarProgress);
        }
    }
}
