namespace Tilewright.Game;

/// <summary>How code inside a component reaches its run: through the world it lives in, never the ambient current run.</summary>
public static class WorldRun
{
    /// <summary>The run <paramref name="world"/> belongs to.</summary>
    public static GameRun Run(this Tilewright.Engine.World world) =>
        world.Context as GameRun ?? throw new InvalidOperationException("This world belongs to no game run: make it with the run as its context.");
}
