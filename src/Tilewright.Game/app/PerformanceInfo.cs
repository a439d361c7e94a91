namespace Tilewright.Game.App;


/// <summary>What the start-up probe found.</summary>
public sealed class PerformanceInfo
{
    /// <summary>False once the probe switched to low quality.</summary>
    public bool NeedShadows = true;

    /// <summary>Average frame rate measured by the probe.</summary>
    public int StartTestFPS = 30;
}
