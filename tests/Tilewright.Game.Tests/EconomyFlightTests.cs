/*
 * Checks how resource pieces are thrown from the hero into a target and recycled, from sharing a
 * price out into pieces to the objects built from the content folder. A test places a hero, adds a
 * piece pool where pieces must really fly, then either starts DropResourcesAnimation itself or
 * lets an initialised sink draw on the hero. It steps frames and counts the pieces in the air and
 * in the pool. Stock and ResourcesPool are reached through static members, so the EconomyWorld
 * field has to exist before a test touches them. Time moves only when a test steps it, which is
 * what makes exact frame counts and positions usable.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.Economy;

public sealed class EconomyFlightTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each row of a theory also
    /// starts in a world of its own with an empty store.
    /// </summary>
    private readonly EconomyWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Keeps the entries in the order given, including zero counts, because the tests read the
    /// animation's costs back by position.
    /// </summary>
    private static CostData Costs(params (ResourceType Type, int Count)[] entries) =>
        new(entries.Select(e => new Cost(e.Type, e.Count)).ToArray());

    /// <summary>
    /// Scans the current world and counts by IsFlying, so a piece that has landed and waits in the
    /// pool is left out.
    /// </summary>
    private int FlyingPieces() => game.World.FindObjectsOfType<ResourcePoolObject>().Count(p => p.IsFlying);

    /// <summary>
    /// Shares are rounded down and not topped up. With 300 and 100 against a limit of 100, the
    /// total of 400 gives 75 and 25. With 1000 and 5, the total of 1005 gives 99.5 and 0.49, hence
    /// 99 and 0, one short of the limit. A total under the limit stays as it is, and a zero entry
    /// is kept without a division failing.
    /// </summary>
    public static TheoryData<CostData, int, string> Shares => new()
    {
        { Costs((ResourceType.Tree1, 300), (ResourceType.Rock1, 100)), 100, "Tree1 75, Rock1 25" },
        { Costs((ResourceType.Tree1, 3)), 100, "Tree1 3" },
        { Costs((ResourceType.Tree1, 1000), (ResourceType.Coin, 5)), 100, "Tree1 99, Coin 0" },
        { Costs((ResourceType.Tree1, 0)), 100, "Tree1 0" },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void At_most_the_given_number_of_pieces_is_shared_out_in_proportion(CostData amounts, int max, string pieces)
    {
        var hero = game.Hero();
        var animation = hero.GetComponent<DropResourcesAnimation>()!;
        var target = new GameObject("Target").Transform;

        // No frame runs between start and stop, so the costs read below are the shares as first
        // worked out, before a throw could reduce them. That is also why no piece pool is set up
        // here.
        animation.StartAnimation(amounts, target, DropResourcesAnimationType.OneByOneWithDelay, true, max);
        animation.StopAnimation();

        Assert.Equal(pieces, string.Join(", ", animation.Costs));
    }

    [Fact]
    public void The_stream_ends_as_soon_as_the_stock_holds_none_of_the_thrown_type()
    {
        game.PiecePool();
        var hero = game.Hero();
        var animation = hero.GetComponent<DropResourcesAnimation>()!;
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(3f, 0f, 0f);

        // The stock holds Tree1 at zero, as in any first run, yet ten pieces are asked for.
        animation.StartAnimation(Costs((ResourceType.Tree1, 10)), target.Transform, DropResourcesAnimationType.OneByOneWithDelay, false, 100);
        game.Run(0.5f);

        Assert.False(animation.IsAnimating);
        // One piece leaves before the stream finds the stock empty: 10 falls to 9 and stays there.
        Assert.Equal(9, animation.Costs[0].Count);
        // After 30 frames the single piece may be in the air or back in the pool, so the two
        // counts are added; together they must come to one.
        Assert.Equal(0, FlyingPieces() + ResourcesPool.WaitingCount - 1);
    }

    [Fact]
    public void A_piece_flies_from_the_hero_into_the_target_and_goes_back_to_the_pool()
    {
        game.PiecePool();
        Stock.Add(ResourceType.Coin, 1);
        var hero = game.Hero();
        var animation = hero.GetComponent<DropResourcesAnimation>()!;
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(0f, 0f, 3f);
        var path = new List<Vector3>();

        animation.StartAnimation(Costs((ResourceType.Coin, 1)), target.Transform, DropResourcesAnimationType.OneByOneWithDelay, false, 100);
        // A single frame is enough for the first piece to leave, and with a count of 1 it is the
        // only one.
        game.Step();
        var piece = Assert.Single(game.World.FindObjectsOfType<ResourcePoolObject>(), p => p.IsFlying);
        Assert.Equal(ResourceType.Coin, piece.ResourceType);
        // The limit of 120 frames, two seconds, keeps a piece that never lands from hanging the
        // test; the assertion after the loop then fails instead. Each position is noted before its
        // step, so the last one noted is from the final frame in flight.
        while (piece.IsFlying && path.Count < 120)
        {
            path.Add(piece.Transform.Position);
            game.Step();
        }

        Assert.False(piece.IsFlying);
        Assert.Equal(1, ResourcesPool.WaitingCount);
        Assert.False(piece.GameObject.ActiveInHierarchy);
        // At 60 frames a second this puts the flight between about 0.83 and 0.93 seconds.
        Assert.InRange(path.Count, 50, 56);
        // The hero stands at the origin, so the flight has to begin about one unit above it.
        Assert.InRange(Vector3.Distance(path[0], new Vector3(0f, 1f, 0f)), 0f, 0.5f);

        // It ends in the target, below its position, having shrunk to nothing on the way.
        Assert.InRange(Vector3.Distance(path[^1], new Vector3(0f, -1.5f, 3f)), 0f, 0.2f);
        Assert.Equal(Vector3.Zero, piece.Transform.LocalScale);
        // Comes after the count of waiting pieces, since asking for an object takes it out of the
        // pool. Getting the same object back shows the landed piece is reused rather than
        // replaced.
        Assert.Same(piece.GameObject, ResourcesPool.GetObject(ResourceType.Coin, false));
    }

    [Fact]
    public void A_batch_drops_into_its_target_together_and_every_piece_comes_back()
    {
        game.PiecePool();
        var hero = game.Hero();
        var animation = hero.GetComponent<DropResourcesAnimation>()!;
        var target = new GameObject("Building").Transform;
        target.Position = new Vector3(2f, 0f, 2f);

        // Nothing was added to the stock, and all 6 + 4 pieces still leave in one frame: unlike
        // the one-by-one stream above, this kind of throw does not end on an empty stock.
        animation.StartAnimation(Costs((ResourceType.Tree1, 6), (ResourceType.Rock1, 4)), target, DropResourcesAnimationType.All, false, 100);
        game.Step();
        Assert.Equal(10, FlyingPieces());

        game.Run(1f);
        Assert.Equal(0, FlyingPieces());
        Assert.Equal(10, ResourcesPool.WaitingCount);
    }

    [Fact]
    public void Paying_sink_after_sink_reuses_the_same_pieces()
    {
        game.PiecePool();
        Stock.Add(ResourceType.Tree1, 1000);
        var hero = game.Hero();
        var animation = hero.GetComponent<DropResourcesAnimation>()!;
        var mostInFlight = 0;
        var launches = 0;
        var flyingBefore = 0;
        for (var visit = 0; visit < 4; visit++)
        {
            // The sink stands one unit from the hero, who pays it without a call from the test.
            // Four visits at 60 each take 240 from the stock.
            var sink = game.Sink(new Vector3(0f, 0f, 1f), new Cost(ResourceType.Tree1, 60));
            sink.Initialization("Tile " + visit + "0", null, GameAnalResType.openTile);
            game.RunUntil(
                () =>
                {
                    // The condition doubles as a probe: RunUntil calls it once per frame, before
                    // stepping, so the peak and the launches are sampled frame by frame.
                    var flying = FlyingPieces();
                    mostInFlight = Math.Max(mostInFlight, flying);
                    // Only a rise in the number counts. A landing and a throw between two samples
                    // cancel out, so the sum can fall below the real number of throws but not
                    // exceed it, which keeps the lower bound checked at the end valid.
                    launches += Math.Max(0, flying - flyingBefore);
                    flyingBefore = flying;
                    // All three conditions are needed: an opened sink may still have pieces on
                    // their way, and leftovers would blur the counts of the next visit.
                    return sink.IsOpened && flying == 0 && !animation.IsAnimating;
                },
                "the sink to open and the pieces to land");
            // Clears the spot before the next sink is placed at the same position.
            GameObject.Destroy(sink.GameObject);
            game.Step();
        }

        // Every piece ever made is back in the pool, and no more were made than were in the air at once.
        Assert.Equal(0, FlyingPieces());
        Assert.InRange(ResourcesPool.WaitingCount, 1, mostInFlight + 1);
        // On average each piece must have been thrown more than twice, which is only possible if
        // landed pieces are handed out again.
        Assert.True(launches > 2 * ResourcesPool.WaitingCount, $"{launches} throws from {ResourcesPool.WaitingCount} pieces");
        Assert.Equal(760, Stock.GetCount(ResourceType.Tree1));
    }

    [Fact]
    public void Once_warm_a_frame_of_flying_pieces_and_sink_polls_allocates_nothing()
    {
        game.PiecePool();

        // Switching an object off costs the engine a small allocation of its own; parking the pieces under an active
        // holder leaves only the economy's own work in the measurement.
        game.World.FindObjectOfType<ResourcesPool>()!.hiddenParent = new GameObject("Parking").Transform;
        // The price is twice the stock, so the sink cannot be paid off and payments are still
        // going on while the windows are measured.
        Stock.Add(ResourceType.Tree1, 1_000_000);
        var hero = game.Hero();
        var sink = game.Sink(new Vector3(0f, 0f, 1f), new Cost(ResourceType.Tree1, 2_000_000));
        sink.Initialization("Tile 99", null, GameAnalResType.openTile);
        // Ninety frames let the pool fill and first-use allocations happen before measuring
        // begins.
        game.Run(1.5f);
        var animation = hero.GetComponent<DropResourcesAnimation>()!;

        // Frames between two instalments run only the pieces, the polls and the backpack's checks; the quietest
        // of a few windows is measured, since an instalment or a new piece may fall into one.
        var quietest = long.MaxValue;
        for (var attempt = 0; attempt < 8; attempt++)
        {
            // The counter covers this thread only, so work on other threads does not disturb the
            // reading.
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Step(8);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // These two checks show the hero was still paying and the stream still running; a zero
        // measured on an idle world would prove nothing.
        Assert.NotNull(hero.CurrentNeedResources);
        Assert.True(animation.IsAnimating);
        Assert.Equal(0, quietest);
    }

    private static GameObject FromContent(string template)
    {
        // Builds an instance from the real content folder. The component types are registered
        // before the template is read, because the template refers to them by name. A missing
        // folder throws, while a template that fails to build fails the assertion with the
        // library's own error text.
        var library = new ContentLibrary(ContentLibrary.FindRoot() ?? throw new InvalidOperationException("content folder not found"));
        ComponentTypes.Register(typeof(ResourcesPool).Assembly);
        var built = library.GetTemplate(World.Current, template, out var error);
        Assert.True(built != null, error);
        return GameObject.Instantiate(built!);
    }

    [Fact]
    public void The_content_pool_gives_coins_their_own_piece_and_other_types_the_tinted_one()
    {
        FromContent("ResourcesPool");

        var coin = ResourcesPool.GetObject(ResourceType.Coin, false)!;
        var crystal = ResourcesPool.GetObject(ResourceType.Crystal1, false)!;

        Assert.Equal(Primitive.Cylinder, coin.GetComponent<MeshRenderer>()!.primitive);
        Assert.Equal(ResourceType.Crystal1, crystal.GetComponent<ResourcePoolObject>()!.ResourceType);
        Assert.Equal(ResourceTypes.ColorOf(ResourceType.Crystal1), crystal.GetComponent<MeshRenderer>()!.color);
        Assert.True(crystal.ActiveInHierarchy);

        // Returning the piece switches it off, and the next request for the same type must yield
        // that very object, switched on again.
        ResourcesPool.AddToPool(crystal);
        Assert.False(crystal.ActiveInHierarchy);
        Assert.Same(crystal, ResourcesPool.GetObject(ResourceType.Crystal1, false));
        Assert.True(crystal.ActiveInHierarchy);
    }

    [Fact]
    public void The_content_signs_and_pop_ups_show_their_texts()
    {
        var sink = game.Sink(Vector3.Zero, new Cost(ResourceType.Tree1, 10), new Cost(ResourceType.Rock1, 5));
        var sign = FromContent("NeedFewResourcesSign");
        // The sign is attached before the sink is initialised, and the later payment of 4 must
        // also reach its rows.
        sign.Transform.SetParent(sink.Transform, false);
        sink.Initialization("Tile 13", null, GameAnalResType.openTile);
        sink.AddResource(ResourceType.Tree1, 4);

        // The sign has three rows and the price two entries, so the last row is switched off.
        // Inactive objects are included so that it shows up as "-" instead of dropping out of the
        // list.
        var texts = sign.GetComponentsInChildren<NeedFewResourceItem>(includeInactive: true)
            .Select(r => r.GameObject.ActiveSelf ? r.count!.text : "-");
        Assert.Equal(new[] { "4/10", "0/5", "-" }, texts);

        var popUp = FromContent("ResourceView").GetComponent<ResourceView>()!;
        Assert.Equal(ViewObjectType.Resource, popUp.ViewObjectType);
        popUp.StartAnimation(12, new Vector3(1f, 0f, 1f), ResourceType.Coin);
        Assert.Equal("+12", popUp.countText!.text);
        Assert.Equal("Coin", popUp.sprite!.sprite);
        // After 24 frames the pop-up is exactly at height 3 above the point it was given; 132
        // frames later, 2.6 seconds in all, it has ended and faded out.
        game.Run(0.4f);
        Assert.Equal(new Vector3(1f, 3f, 1f), popUp.Transform.Position);
        game.Run(2.2f);
        Assert.False(popUp.IsShowing);
        Assert.Equal(0f, popUp.sprite.color.A, 3);

        var tip = FromContent("TipView").GetComponent<TipView>()!;
        tip.StartAnimation(Vector3.Zero, 2, "Pick");
        Assert.Equal(ViewObjectType.Tip, tip.ViewObjectType);
        Assert.Equal("Need 2 lvl", tip.lvlText!.text);
        Assert.Equal("Pick1", tip.sprite!.sprite);
    }
}
