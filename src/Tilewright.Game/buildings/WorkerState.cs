namespace Tilewright.Game.Buildings;

/// <summary>Whether a worker is idle or out gathering for its building.</summary>
public enum WorkerState
{
    None = 0,
    Work = 1,
}
