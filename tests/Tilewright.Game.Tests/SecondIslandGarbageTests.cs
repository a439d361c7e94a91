namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Game.Player;
using Tilewright.Game.World;
using Xunit.Abstractions;

/// <summary>
/// The second island's frames leave no garbage either: its embers, torches and campfire smoking, the lively sea, the
/// moods blending and the rain falling while the hero walks from the camp into the dead land, works it and walks back.
/// </summary>
[Collection(nameof(FrameGarbageTests))]
public sealed class SecondIslandGarbageTests(ITestOutputHelper output)
{
    private const int MeasuredFrames = 720;

    private static PlayerController Hero => PlayerController.Instance!;

    [Fact]
    public void Walking_into_the_rain_of_the_dead_land_and_back_allocates_nothing_a_frame()
    {
        var store = new FrameGarbageTests.WriteCountingStore();
        store.SetString("SaveVersionSave", "2");
        store.SetString("ResourcePanelSave", """{"worldName":"Level1"}""");
        store.SetString("TilesSave1Save", """{"Tiles":[{"Key":4,"Value":{"IsOpen":true}},{"Key":12,"Value":{"IsOpen":true}}]}""");
        var game = new TestGame(store);
        game.BootIntoIsland(1.2f);
        var ambient = AmbientManager.Instance!;

        // Warm-up: the whole walk once, so the rain, the blends and the hero's work have all run.
        Walk(game, frames: MeasuredFrames, bytes: null, skipped: null, store);
        Assert.Equal(AmbientType.Tropik, ambient.currentAmbientType);

        var bytes = new long[MeasuredFrames];
        var skipped = new bool[MeasuredFrames];
        var rained = Walk(game, MeasuredFrames, bytes, skipped, store);
        Assert.True(rained, "the walk never reached the rain of the dead land");
        output.WriteLine(string.Join(",", bytes.Select((b, i) => skipped[i] ? $"[{b}]" : b.ToString())));

        var counted = Enumerable.Range(0, MeasuredFrames).Where(i => !skipped[i]).ToList();
        Assert.True(counted.Count > MeasuredFrames * 9 / 10, $"only {counted.Count} frames neither saved nor posted");
        var offenders = counted.Where(i => bytes[i] > 0).Select(i => $"frame {i}: {bytes[i]} B").ToList();
        Assert.True(offenders.Count == 0, string.Join(", ", offenders));
    }

    // North from the camp onto the ash past the middle checkpoint, a stand in the rain, then back south to the camp.
    // A frame that writes the store or starts or ends a post is marked skipped: saving and posting allocate by design.
    // Whether the rain fell during the walk.
    private static bool Walk(TestGame game, int frames, long[]? bytes, bool[]? skipped, FrameGarbageTests.WriteCountingStore store)
    {
        var rain = AmbientManager.Instance!.rain!;
        var rained = false;
        var queue = game.Run.Publisher.Session!.Queue;
        var stood = 0;
        var north = true;
        for (var frame = 0; frame < frames; frame++)
        {
            var z = Hero.Transform.Position.Z;
            if (north && z > 11f)
            {
                stood++;
                north = stood < 180;
            }

            // Along the middle of the tiles, the way across that their corner nodes leave free.
            var x = Hero.Transform.Position.X;
            game.World.Input.Joystick = north && z <= 11f ? Vector2.Normalize(new Vector2(-x, 1)) : north ? Vector2.Zero : z > 0.5f ? Vector2.Normalize(new Vector2(-x, -1)) : Vector2.Zero;
            var writes = store.Writes;
            var posts = FrameGarbageTests.PostMark(queue);
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Step();
            rained |= rain.IsPlaying;
            if (bytes != null && skipped != null)
            {
                bytes[frame] = GC.GetAllocatedBytesForCurrentThread() - before;
                skipped[frame] = store.Writes != writes || FrameGarbageTests.PostMark(queue) != posts;
            }
        }

        Assert.True(Hero.Transform.Position.Z < 1f, $"the hero did not walk back to the camp: he stands at {Hero.Transform.Position}");
        return rained;
    }
}
