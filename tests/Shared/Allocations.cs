namespace Tilewright.Tests;

/// <summary>Bytes a piece of warm code allocates on the test's thread.</summary>
internal static class Allocations
{
    /// <summary>
    /// The fewest bytes <paramref name="body"/> allocates in up to <paramref name="rounds"/> runs, stopping at the first
    /// that allocates none. The runtime itself now and then allocates on the test's thread (a method compiled again as
    /// it warms up, most often on a loaded machine); code of ours that allocates does so in every round.
    /// </summary>
    public static long Fewest(Action body, int rounds = 3)
    {
        var fewest = long.MaxValue;
        for (var round = 0; round < rounds && fewest > 0; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            body();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return fewest;
    }
}
