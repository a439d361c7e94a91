using BenchmarkDotNet.Running;

namespace Tilewright.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Not a benchmark: writes the fully built first island as a save, for the window's frame-time run.
        if (args.Length == 2 && args[0] == "--save-built-island")
        {
            return BuiltIsland.Save(args[1]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
