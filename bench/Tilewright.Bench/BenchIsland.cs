/*
 * Boots a game with a fixed seed on the caller's store and steps it until the tiles are
 * initialized, so a caller gets either a running island or an exception.
 */
using Tilewright.Engine;
using Tilewright.Game;
using Tilewright.Game.App;
using Tilewright.Game.World;

namespace Tilewright.Bench;

/// <summary>The real game booted headless into the first island, for benchmarks that measure it.</summary>
internal static class BenchIsland
{
    public static GameHost Boot(IPreferenceStore store)
    {
        var run = new GameRun(seed: 1);
        run.Enter();
        run.Log.RemoveConsole();
        run.Preferences = store;
        var root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("content folder not found");
        var host = new GameHost(new ContentLibrary(root), run);
        if (!host.Boot(out var error))
        {
            throw new InvalidOperationException(error);
        }

        // While there is no TilesManager yet the comparison is false, so the wait goes on, for at
        // most 900 frames, 15 s at 60 a second.
        if (!host.RunUntil(() => TilesManager.Instance?.Initialized == true, 60 * 15))
        {
            throw new InvalidOperationException("the island did not come alive");
        }

        return host;
    }
}
