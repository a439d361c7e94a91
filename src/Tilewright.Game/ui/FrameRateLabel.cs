namespace Tilewright.Game.UI;

using Tilewright.Engine;
using Tilewright.Game.App;

/// <summary>
/// The frame-rate label in the corner, shown while <see cref="GameSettings.ShowFps"/> is on (the settings' switch, and
/// six quick taps of the HUD's gear). It counts the frames drawn in each half second of real time, so it reads the
/// same paused or not.
/// </summary>
public sealed class FrameRateLabel : Component
{
    private const double SampleSeconds = 0.5;

    [Tunable("the label's text")]
    public UIText? text;

    private int frames;
    private double elapsed;

    protected override void Update()
    {
        if (text == null)
        {
            return;
        }

        var shown = GameSettings.ShowFps;
        if (text.Enabled != shown)
        {
            text.Enabled = shown;
            frames = 0;
            elapsed = 0;
        }

        if (!shown)
        {
            return;
        }

        frames++;
        elapsed += Time.UnscaledDeltaTime;
        if (elapsed >= SampleSeconds)
        {
            text.text = Texts.For((int)Math.Round(frames / elapsed));
            frames = 0;
            elapsed = 0;
        }
    }

    /// <summary>"60 FPS" and its kind, made once each.</summary>
    internal static class Texts
    {
        private static readonly string[] Made = Enumerable.Range(0, 1001)
            .Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " FPS").ToArray();

        public static string For(int fps) => Made[Math.Clamp(fps, 0, Made.Length - 1)];
    }
}
