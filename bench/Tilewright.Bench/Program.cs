using BenchmarkDotNet.Running;
using Tilewright.Game.World;

namespace Tilewright.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Not a benchmark: writes a fully built island as a save, for the window's frame-time run; the first island
        // unless `--world N` names another.
        if (args.Length >= 2 && args[0] == "--save-built-island")
        {
            if (args.Length == 2)
            {
                return BuiltIsland.Save(args[1]);
            }

            if (args.Length == 4 && args[2] == "--world" && int.TryParse(args[3], out var world) && world >= 0 && world < TravelManager.WorldNames.Count)
            {
                return BuiltIsland.Save(args[1], world);
            }

            Console.Error.WriteLine($"usage: --save-built-island DIR [--world N], N from 0 to {TravelManager.WorldNames.Count - 1}");
            return 2;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
