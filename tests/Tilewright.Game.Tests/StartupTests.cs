/*
 * Follows the program from its first boot to its shutdown: the save version check, the timed
 * probe, the load of the current world and the save event. Most tests build a TestGame over a
 * store, boot it or open a scene directly, and then advance its clock. ApplicationLoader.SaveEvent
 * is the thread running through them, raised before a world loads, on going to the background and
 * on stopping. Small private helpers count the flushes and give the event an owner that can
 * unsubscribe.
 */
namespace Tilewright.Game.Tests;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.UI;
using Tilewright.Game.World;

public sealed class StartupTests
{
    /// <summary>
    /// A missing version, an older one and text that cannot be parsed all count as wrong and erase
    /// the store. Only "2" keeps it.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("1", true)]
    [InlineData("{", true)]
    [InlineData("2", false)]
    public void The_store_is_erased_unless_it_holds_save_version_two(string? storedVersion, bool erased)
    {
        var store = new MemoryPreferenceStore();
        if (storedVersion != null)
        {
            store.SetString("SaveVersionSave", storedVersion);
        }

        store.SetString("Junk", "x");
        // This record shows the order of the steps. If travel were read before the wipe, an erased
        // store would still report Level1 as the current world.
        store.SetString("ResourcePanelSave", """{"worldName":"Level1"}""");
        var game = new TestGame(store);

        game.Boot();

        Assert.Equal(!erased, store.HasKey("Junk"));
        Assert.Equal("2", store.GetString("SaveVersionSave"));
        Assert.Contains("SaveVersionSave", store.GetString("KostulSaveKeys"));

        // The wipe comes before the managers read their records: travel starts again in the first world.
        Assert.Equal(erased ? WorldName.Level0 : WorldName.Level1, TravelManager.GetCurrentWorld());
    }

    [Fact]
    public void Boot_probes_for_four_seconds_then_saves_and_loads_the_current_world()
    {
        var game = new TestGame();
        var saves = 0;
        var loaded = new List<string>();
        game.Boot();
        // The handlers are attached after Boot, so only saves and loads from here on are counted.
        ApplicationLoader.SaveEvent += () => saves++;
        game.World.Scenes.SceneLoaded += s => loaded.Add(s.Name);

        // Just short of the four seconds, nothing may have been saved and no load may have
        // started.
        game.RunSeconds(3.9f);
        Assert.Equal(0, saves);
        Assert.Null(GameManager.CurrentLoad);

        game.RunUntil(() => GameManager.CurrentLoad?.IsDone == true, "the world to load");

        Assert.Equal(1, saves);
        Assert.Equal(new[] { "Level0" }, loaded);
        Assert.False(PauseManager.isPause);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, GameManager.WorldId);
        Assert.NotNull(game.World.FindObjectOfType<ApplicationLoader>());
        Assert.Null(game.World.FindObject("FPSTest"));
        Assert.NotNull(WorldManager.Instance);

        // The save event before the load wrote the records.
        Assert.Equal("2", game.Store.GetString("SaveVersionSave"));
        Assert.Equal("""{"worldName":"Level0"}""", game.Store.GetString("ResourcePanelSave"));
    }

    [Fact]
    public void A_world_scene_opened_on_its_own_brings_up_the_managers_and_keeps_running()
    {
        var game = new TestGame();
        game.World.Scenes.LoadScene("Level1");
        // Boot is not called here. Six seconds is longer than the four-second probe of a normal
        // boot, so a load of the current world would have shown up in CurrentLoad and could have
        // replaced Level1.
        game.RunSeconds(6f);

        Assert.True(FixGameRun.IsFIxGameRun);
        Assert.NotNull(game.World.FindObjectOfType<ApplicationLoader>());
        Assert.Null(GameManager.CurrentLoad);
        Assert.Equal("Level1", game.World.Scenes.ActiveScene.Name);
        Assert.Equal("2", game.Store.GetString("SaveVersionSave"));
    }

    [Fact]
    public void A_world_that_cannot_load_leaves_the_game_running()
    {
        var game = new TestGame();
        game.Boot();
        var errors = new List<string>();
        Log.AddSink((level, message) => errors.Add(message));

        GameManager.LoadScene(7);
        game.RunSeconds(0.2f);

        // A failed load still counts as done, with its reason in Error. Code that waits for IsDone
        // therefore finishes, and the game is not left paused.
        Assert.True(GameManager.CurrentLoad!.IsDone);
        Assert.Contains("'Level7'", GameManager.CurrentLoad.Error);
        Assert.False(PauseManager.isPause);
        Assert.Contains(errors, e => e.Contains("Level7"));

        // The player is told, on the loading window, instead of watching a finished bar.
        var window = WindowManager.GetWindow<LoadingWindow>(WindowType.LoadingWindow)!;
        Assert.True(window.IsShow);
        Assert.Equal(LoadingWindow.LoadFailedText, window.barText!.text);
    }

    [Fact]
    public void The_save_event_runs_each_handler_once_in_order_and_survives_a_failing_one_that_is_logged_once()
    {
        var game = new TestGame();
        var calls = new List<string>();
        var errors = new List<string>();
        Log.AddSink((level, message) => errors.Add(message));
        var owner = new SaveOwner(calls);
        ApplicationLoader.SaveEvent += () => calls.Add("first");
        // The failing handler sits between two good ones, so the calls show that an exception does
        // not keep later handlers from running.
        ApplicationLoader.SaveEvent += () => throw new InvalidOperationException("disk on fire");
        ApplicationLoader.SaveEvent += owner.Save;
        game.Store.SetString("Pending", "1");

        ApplicationLoader.CallSaveEvent();
        // Removal works with a fresh method group because delegates are equal when target and
        // method match. The second save therefore runs only "first".
        ApplicationLoader.SaveEvent -= owner.Save;
        ApplicationLoader.CallSaveEvent();

        Assert.Equal(new[] { "first", "owner", "first" }, calls);
        // The handler throws on both saves, but its failure may reach the log only once, and the
        // entry has to name the event.
        var failure = Assert.Single(errors, e => e.Contains("disk on fire"));
        Assert.Contains("ApplicationLoader.SaveEvent", failure);
        _ = game;
    }

    [Fact]
    public void Going_to_the_background_saves_once_and_coming_back_saves_nothing()
    {
        var flushes = new CountingStore();
        var game = new TestGame(flushes);
        game.Boot();
        var saves = 0;
        ApplicationLoader.SaveEvent += () => saves++;

        game.Host.SetPaused(true);
        Assert.Equal(1, saves);
        // Only a lower limit is checked, because booting may have flushed the store as well.
        Assert.True(flushes.Flushes >= 1);
        game.Host.SetPaused(false);
        Assert.Equal(1, saves);

        game.Host.Stop();
        // The second Stop must do nothing more: the total is 2, one save for the pause and one for
        // the first stop.
        game.Host.Stop();
        Assert.Equal(2, saves);
    }

    /// <summary>The program registers its extra pass under the engine's name; the low-quality switch finds it by that name.</summary>
    [Fact]
    public void The_low_quality_switch_turns_off_the_programs_extra_pass()
    {
        TestRun.EnterWorld();
        var pass = new RendererFeature(RendererFeature.NewRenderObjects);
        // A second feature, placed ahead of the real one in the list, shows that the switch picks
        // by name and not by position, and leaves other features active.
        var other = new RendererFeature("Other");
        QualitySettings.RendererFeatures.Add(other);
        QualitySettings.RendererFeatures.Add(pass);

        FPSTest.SetLowQuality();

        Assert.False(pass.Active);
        Assert.True(other.Active);
        Assert.Equal(1, QualitySettings.AntiAliasing);
        Assert.Equal(0f, QualitySettings.ShadowDistance);
        Assert.False(QualitySettings.DepthTexture);
    }

    private sealed class SaveOwner
    {
        private readonly List<string> calls;

        public SaveOwner(List<string> calls) => this.calls = calls;

        public void Save() => calls.Add("owner");
    }

    /// <summary>
    /// Passes every record operation on to a store in memory and only counts the flushes, so a test
    /// can tell that saving reached the point of flushing.
    /// </summary>
    private sealed class CountingStore : IPreferenceStore
    {
        private readonly MemoryPreferenceStore inner = new();

        public int Flushes { get; private set; }

        public IReadOnlyCollection<string> Keys => inner.Keys;

        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

        public void SetString(string key, string value) => inner.SetString(key, value);

        public bool HasKey(string key) => inner.HasKey(key);

        public void DeleteKey(string key) => inner.DeleteKey(key);

        public void DeleteAll() => inner.DeleteAll();

        public void Flush() => Flushes++;
    }
}
