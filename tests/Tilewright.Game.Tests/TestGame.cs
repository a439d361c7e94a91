using Tilewright.Engine;

namespace Tilewright.Game.Tests;

/// <summary>A fresh run of the game for one test: clean statics, an in-memory store, the real content.</summary>
internal sealed class TestGame
{
    public TestGame(MemoryPreferenceStore? store = null)
    {
        GameStatics.ResetForTests();
        Log.RemoveConsole();
        Store = store ?? new MemoryPreferenceStore();
        Preferences.Store = Store;
        var root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("content folder not found");
        Content = new ContentLibrary(root);
        Host = new GameHost(Content);
        World.Current = Host.World;
    }

    public MemoryPreferenceStore Store { get; }

    public ContentLibrary Content { get; }

    public GameHost Host { get; }

    public World World => Host.World;

    public void Boot()
    {
        Assert.True(Host.Boot(out var error), error);
    }

    /// <summary>Runs frames until the condition holds, failing the test if it never does.</summary>
    public void RunUntil(Func<bool> condition, string what, float seconds = 15f)
    {
        Assert.True(Host.RunUntil(condition, (int)(seconds * 60)), $"timed out waiting for {what}");
    }

    public void RunSeconds(float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds * 60); i++)
        {
            Host.Step();
        }
    }
}
