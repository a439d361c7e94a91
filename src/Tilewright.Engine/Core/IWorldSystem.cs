namespace Tilewright.Engine;

/// <summary>A service of the world that runs at fixed moments of every frame, in its declared <see cref="Order"/>.</summary>
public interface IWorldSystem
{
    /// <summary>Where this system runs among the others; unique per system type.</summary>
    static abstract SystemOrder Order { get; }

    void OnPhase(World world, FramePhase phase);
}
