using BenchmarkDotNet.Attributes;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;

namespace Tilewright.Bench;

/// <summary>
/// The save event of the first island, with every owner writing its record and the store flushed to a real file
/// (temporary file, sync, rename). The hero moves a little between saves, so the checkpoint record changes.
/// </summary>
[MemoryDiagnoser]
public class SaveEventBenchmark
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tw-bench-save-" + Guid.NewGuid().ToString("N"));
    private FilePreferenceStore store = null!;
    private GameHost host = null!;
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        store = FilePreferenceStore.Open(folder);
        host = BenchIsland.Boot(store);
        Stock.Add(ResourceType.Tree1, 500);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void SaveEvent()
    {
        // A changed amount, so the store really has something new to write.
        Stock.Add(ResourceType.Rock1, 1 + (step++ % 3), needEvent: false);
        ApplicationLoader.CallSaveEvent();
    }
}
