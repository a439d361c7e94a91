/*
 * Checks the small shared services the game leans on: shortened count texts, the pool of view
 * objects, the component cache and the sprite lookup. They are reached through static calls, so
 * each test starts by entering a world of its own, and what it adds to the pool, cache or assets
 * belongs to that setup. Errors the services log are collected by ErrorLog and read through
 * Errors, which is how the tests tell a reported failure from a silent one.
 */
namespace Tilewright.Game.Tests;

using Tilewright.Engine;
using Tilewright.Game.App;

public sealed class PoolsAndCachesTests : IDisposable
{
    // The run comes first, so the error log listens to it.
    private readonly World world = TestRun.EnterWorld();
    private readonly ErrorLog log = new();

    private List<string> Errors => log.Errors;

    public void Dispose() => log.Dispose();

    // ---- count texts ----

    [Theory]
    [InlineData(-5, "-5")]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1k")]
    [InlineData(1500, "1.5k")]
    [InlineData(10000, "10k")]
    [InlineData(12345, "12.3k")]
    [InlineData(99999, "100k")]
    [InlineData(100000, "100k")]
    [InlineData(123999, "123k")]
    [InlineData(1000000, "1000k")]
    public void CountTextToThousand_shortens_large_counts(int count, string expected)
    {
        // Below 100000 the text keeps one rounded decimal and drops a zero: 12345 gives 12.3k,
        // while 99999 rounds up to 100k. From 100000 on, whole thousands are cut, not rounded, so
        // 123999 gives 123k. Counts under 1000, negative ones included, are written as they are.
        Assert.Equal(expected, TextFormater.CountTextToThousand(count));
    }

    [Fact]
    public void A_large_count_s_text_is_the_shared_text_of_what_it_shows_and_climbing_under_it_allocates_nothing()
    {
        // Every count up to past the switch to whole thousands reads as the formatter writes it, boundaries included.
        for (var count = 995; count <= 120_000; count += 7)
        {
            Assert.Equal(TextFormater.CountTextToThousand(count), NumberTexts.Count(count));
        }

        // The switch lies at the half: 1050 is 1.05 thousand and rounds up to 1.1k, while 1049
        // rounds down to 1k.
        Assert.Equal("1.1k", NumberTexts.Count(1050));
        Assert.Equal("1k", NumberTexts.Count(1049));
        // Both counts show 1000k and must return the very same string object; 1001000 shows 1001k
        // and needs another.
        Assert.Same(NumberTexts.Count(1_000_000), NumberTexts.Count(1_000_999));
        Assert.NotSame(NumberTexts.Count(1_000_999), NumberTexts.Count(1_001_000));

        var shown = "";
        // All 500 counts show 2000k, so building a string on each call would show up here as
        // allocated memory.
        Assert.Equal(0, Tilewright.Tests.Allocations.Fewest(() =>
        {
            for (var count = 2_000_000; count < 2_000_500; count++)
            {
                shown = NumberTexts.Count(count);
            }
        }));
        Assert.Equal("2000k", shown);
    }

    [Fact]
    public void CountTextToThousand_uses_a_dot_whatever_the_language()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // German writes decimals with a comma, so formatting that followed the current culture
        // would give 1,5k.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal("1.5k", TextFormater.CountTextToThousand(1500));
        }
        finally
        {
            // Restored even when the assertion fails, so that the German culture cannot reach code
            // that runs later on the same thread.
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    // ---- object pool ----

    private sealed class CountingView : ViewPoolObject
    {
        /// <summary>
        /// Counts calls of ResetComponent, so a test can see that returning an object to the pool
        /// resets it once.
        /// </summary>
        public int Resets { get; private set; }

        public override void ResetComponent() => Resets++;
    }

    /// <summary>
    /// Wires a pool that knows a single template, for Resource; a request for another type
    /// therefore has nothing to copy. The tests then use the static ObjectPool calls, which work
    /// once Awake has run.
    /// </summary>
    private static (ObjectPool Pool, Transform Hidden) MakePool()
    {
        var template = new GameObject("ResourceView");
        template.AddComponent<CountingView>().type = ViewObjectType.Resource;
        var hidden = new GameObject("Hidden");

        // Inactive while wired, so Awake sees the templates the way content would set them.
        var holder = new GameObject("Pool");
        holder.SetActive(false);
        var pool = holder.AddComponent<ObjectPool>();
        pool.templates.Add(template.GetComponent<ViewPoolObject>()!);
        pool.hiddenParent = hidden.Transform;
        holder.SetActive(true);
        return (pool, hidden.Transform);
    }

    [Fact]
    public void The_pool_creates_on_empty_and_hands_back_the_last_returned_first()
    {
        var (_, hidden) = MakePool();
        var template = ObjectPool.GetTemplate(ViewObjectType.Resource);

        var a = ObjectPool.GetObject(ViewObjectType.Resource, false)!;
        var b = ObjectPool.GetObject(ViewObjectType.Resource, false)!;
        Assert.NotSame(a, b);
        Assert.NotSame(template, a);
        Assert.Null(a.Transform.Parent);
        Assert.Equal(ViewObjectType.Resource, a.GetComponent<ViewPoolObject>()!.ViewObjectType);

        // Returned in the order a, b, so b must come out first and a second. The third request
        // finds the pool empty and makes a new object.
        ObjectPool.AddToPool(a);
        ObjectPool.AddToPool(b);
        Assert.Same(hidden, b.Transform.Parent);
        Assert.Equal(1, b.GetComponent<CountingView>()!.Resets);

        var first = ObjectPool.GetObject(ViewObjectType.Resource, false)!;
        Assert.Same(b, first);
        Assert.Null(first.Transform.Parent);
        // Leaving the hidden parent is not enough: the object must also be listed among its
        // scene's roots again.
        Assert.Contains(first, first.Scene!.RootObjects);
        Assert.Same(a, ObjectPool.GetObject(ViewObjectType.Resource, false));

        var fresh = ObjectPool.GetObject(ViewObjectType.Resource, false)!;
        Assert.NotSame(a, fresh);
        Assert.NotSame(b, fresh);
    }

    [Fact]
    public void The_pool_leaves_the_active_state_alone_and_editor_requests_always_get_new_objects()
    {
        MakePool();
        var view = ObjectPool.GetObject(ViewObjectType.Resource, false)!;
        view.SetActive(false);
        ObjectPool.AddToPool(view);

        // Passing true bypasses the pool without emptying it, so the returned view is still there
        // for the next ordinary request.
        Assert.NotSame(view, ObjectPool.GetObject(ViewObjectType.Resource, true));
        var back = ObjectPool.GetObject(ViewObjectType.Resource, false)!;
        Assert.Same(view, back);
        // The pool does not switch objects on, so whoever takes one must set its active state.
        Assert.False(back.ActiveSelf);
    }

    [Fact]
    public void A_type_without_a_template_gives_nothing_and_says_so()
    {
        MakePool();

        Assert.Null(ObjectPool.GetObject(ViewObjectType.Damage, false));
        Assert.Contains(Errors, e => e.Contains("Damage"));
    }

    // ---- component cache ----

    [Fact]
    public void A_look_up_that_finds_nothing_is_not_cached()
    {
        var obj = new GameObject("Plain");

        Assert.Null(CacheComponents.GetCachedComponent<ViewPoolObject>(obj));
        // Were the miss remembered, the component added next would never be found through the
        // cache.
        Assert.False(CacheComponents.HasEntry(obj));

        var view = obj.AddComponent<ViewPoolObject>();
        Assert.Same(view, CacheComponents.GetCachedComponent<ViewPoolObject>(obj));
        Assert.True(CacheComponents.HasEntry(obj));
        Assert.Null(CacheComponents.GetCachedComponent<ViewPoolObject>(null));
    }

    [Fact]
    public void A_found_component_is_served_from_the_cache_afterwards()
    {
        var obj = new GameObject("View");
        var first = obj.AddComponent<ViewPoolObject>();
        Assert.Same(first, CacheComponents.GetCachedComponent<ViewPoolObject>(obj));

        // A fresh search would now find the replacement; the cache keeps its first answer.
        GameObject.Destroy(first);
        obj.AddComponent<ViewPoolObject>();

        Assert.Same(first, CacheComponents.GetCachedComponent<ViewPoolObject>(obj));
    }

    // ---- sprites ----

    private static Sprite Picture(string name) => new(name, 1, 1, new byte[4]);

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("Unknown")]
    public void A_missing_sprite_gives_nothing_and_logs_its_name(string? name)
    {
        Assets.Add("Sprites", "Wood", Picture("Wood"));

        Assert.Null(SpriteManager.GetSprite(name));
        // Joining a null name adds nothing, so the null and empty cases both expect the message
        // with no name after it.
        Assert.Contains("No sprite " + name, Errors);
    }

    [Fact]
    public void Sprites_are_found_by_asset_name_and_the_first_of_a_name_wins()
    {
        var wood = Picture("Wood");
        Assets.Add("Sprites", "Wood", wood);
        // The second Wood must not replace the first. The two entries after it show what is left
        // out: an asset in Sprites that is not a sprite, and a sprite kept under another group.
        Assets.Add("Sprites", "Wood", Picture("Wood"));
        Assets.Add("Sprites", "Stone", "not a picture");
        Assets.Add("Sounds", "Gold", Picture("Gold"));
        SpriteManager.Initialization();

        Assert.Same(wood, SpriteManager.GetSprite("Wood"));
        Assert.Null(SpriteManager.GetSprite("Stone"));
        Assert.Null(SpriteManager.GetSprite("Gold"));
    }
}
