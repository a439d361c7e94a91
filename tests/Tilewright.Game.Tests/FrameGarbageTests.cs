namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Buildings;
using Tilewright.Game.Player;
using Tilewright.Game.Units;
using Tilewright.Game.World;
using Xunit.Abstractions;

/// <summary>
/// A whole frame of play leaves no garbage: the first island booted, the game warmed up by one fight, then the hero
/// walks up to a second golem and fights it, and no frame allocates on the game's thread.
/// </summary>
/// <remarks>
/// Run alone: with other tests busy on other threads, the thread's count of allocated bytes now and then jumps by part
/// of an allocation block in code that allocates nothing (a model's pose blending), which would fail a frame at random.
/// </remarks>
[Collection(nameof(FrameGarbageTests))]
public sealed class FrameGarbageTests(ITestOutputHelper output)
{
    private const int MeasuredFrames = 720;

    // Both golems' corners open: the east one for the warm-up, the west one for the measured fight.
    private const string GolemTiles =
        """{"Tiles":[{"Key":3,"Value":{"IsOpen":true}},{"Key":6,"Value":{"IsOpen":true}},{"Key":5,"Value":{"IsOpen":true}},{"Key":8,"Value":{"IsOpen":true}}]}""";

    private static PlayerController Hero => PlayerController.Instance!;

    // On failure it lists each allocating frame; the output has the bytes of every frame.
    [Fact]
    public void Walking_and_fighting_on_the_first_island_allocates_nothing_a_frame()
    {
        var store = new WriteCountingStore();
        store.SetString("SaveVersionSave", "2");
        store.SetString("TilesSave0Save", GolemTiles);
        var game = new TestGame(store);
        game.BootIntoIsland(1.2f);
        var east = Unit(8);
        var west = Unit(6);
        var weapon = Hero.GetComponent<PlayerWeapon>()!;
        var sword = weapon.GetContainer(UpgradeContainerType.Sword);

        // Warm-up: every kind of work once (walking, chopping and mining on the way, the sword and the bow, blows
        // both ways, a golem's death and its loot), so pools have grown and every first-time path has run.
        Steer(game, () => Hero.Transform.Position.X < 4.2f ? new Vector2(1, 0) : null);
        Steer(game, () => Hero.Transform.Position.Z < 6.5f ? new Vector2(0, 1) : null);
        Steer(game, () => weapon.CurrentWeapon != sword ? Towards(east.Transform) : null);
        Steer(game, () => !east.Health!.IsDeath ? Vector2.Zero : null, seconds: 15f);
        Steer(game, () => Hero.Transform.Position.Z > 0.5f ? new Vector2(0, -1) : null, seconds: 30f);
        Steer(game, () => Hero.Transform.Position.X > -4.2f ? new Vector2(-1, 0) : null);

        // Measured: north to the west golem, up to it until the sword is out, the fight standing, then back south.
        // A frame that writes the store (the autosave, a node's capacity, the publisher's queue) or on which a post
        // starts or ends is left out: saving and posting build their JSON and tasks by design.
        var bytes = new long[MeasuredFrames];
        var skipped = new bool[MeasuredFrames];
        var queue = game.Run.Publisher.Session!.Queue;
        for (var frame = 0; frame < MeasuredFrames; frame++)
        {
            game.World.Input.Joystick =
                Hero.Transform.Position.Z < 6.5f && weapon.CurrentWeapon != sword ? new Vector2(0, 1)
                : weapon.CurrentWeapon != sword ? Towards(west.Transform)
                : !west.Health!.IsDeath ? Vector2.Zero
                : new Vector2(0, -1);
            var writes = store.Writes;
            var posts = PostMark(queue);
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Step();
            bytes[frame] = GC.GetAllocatedBytesForCurrentThread() - before;
            skipped[frame] = store.Writes != writes || PostMark(queue) != posts;
        }

        output.WriteLine(string.Join(",", bytes.Select((b, i) => skipped[i] ? $"[{b}]" : b.ToString())));

        Assert.True(west.Health!.IsDeath, "the hero never felled the west golem");
        var counted = Enumerable.Range(0, MeasuredFrames).Where(i => !skipped[i]).ToList();
        Assert.True(counted.Count > MeasuredFrames * 9 / 10, $"only {counted.Count} frames neither saved nor posted");
        var offenders = counted.Where(i => bytes[i] > 0).Select(i => $"frame {i}: {bytes[i]} B").ToList();
        output.WriteLine($"{counted.Sum(i => bytes[i]) / (double)counted.Count:F1} B a frame over {counted.Count} frames, {offenders.Count} of them allocating");
        Assert.True(offenders.Count == 0, string.Join(", ", offenders));
    }

    // Changes whenever a post starts (a try is spent), is under way or ends (it leaves the queue).
    internal static (int, int, int) PostMark(Velmor.Analytics.CachedRequest queue)
    {
        var tries = 0;
        for (var i = 0; i < queue.PendingRequests.Count; i++)
        {
            tries += queue.PendingRequests[i].TriesRemaining;
        }

        return (queue.InFlight, queue.PendingRequests.Count, tries);
    }

    /// <summary>Holds the stick where <paramref name="stick"/> says each frame until it says null.</summary>
    private static void Steer(TestGame game, Func<Vector2?> stick, float seconds = 6f)
    {
        game.RunUntil(
            () =>
            {
                var next = stick();
                game.World.Input.Joystick = next ?? Vector2.Zero;
                return next == null;
            },
            "the hero to get there",
            seconds);
    }

    private static Vector2 Towards(Transform target)
    {
        var to = target.Position - Hero.Transform.Position;
        var flat = new Vector2(to.X, to.Z);
        return flat.Length() > 0.05f ? Vector2.Normalize(flat) : Vector2.Zero;
    }

    private static TileEnemy Unit(int tileId)
    {
        var tile = TilesManager.Instance!.AllTiles.First(t => t.TileId == tileId);
        return tile.GameObject.GetComponentsInChildren<TileEnemy>(includeInactive: true).First(u => u.Name == "Golem10");
    }

    /// <summary>A memory store that counts its writes, so the test can tell the frames that saved.</summary>
    internal sealed class WriteCountingStore : IPreferenceStore
    {
        private readonly MemoryPreferenceStore inner = new();

        public int Writes { get; private set; }

        public IReadOnlyCollection<string> Keys => inner.Keys;

        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

        public void SetString(string key, string value)
        {
            Writes++;
            inner.SetString(key, value);
        }

        public bool HasKey(string key) => inner.HasKey(key);

        public void DeleteKey(string key)
        {
            Writes++;
            inner.DeleteKey(key);
        }

        public void DeleteAll()
        {
            Writes++;
            inner.DeleteAll();
        }

        public void Flush() => Writes++;
    }
}

/// <summary>Keeps <see cref="FrameGarbageTests"/> from running beside any other test.</summary>
[CollectionDefinition(nameof(FrameGarbageTests), DisableParallelization = true)]
public sealed class FrameGarbageCollection
{
}
