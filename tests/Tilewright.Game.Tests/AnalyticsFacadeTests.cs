/*
 * Tests how one game event spreads to the metrics service, the event-analytics service and the
 * publisher, and how chosen events also reach the attribution service as milestones. A test
 * usually calls a static entry point such as Analytics.OnRateApp, then reads back what each
 * service recorded, parsed from JSON lines where the service keeps them. The entry points and the
 * services act on the current run, so the constructor starts a run's services first, and tests
 * about restarts enter further runs over one shared preference store. The last tests open real log
 * files in a temporary folder and check what is appended, or what happens to a log that cannot be
 * appended to.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using System.Text;
using System.Text.Json;
using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.Platform;
using Tilewright.Game.World;

/// <summary>The analytics facade, its outlets in order, the attribution milestones and the SDK hosts.</summary>
public sealed class AnalyticsFacadeTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row also gets
    /// its own game.
    /// </summary>
    private readonly TestGame game = new();

    // The facades are tried on a run that is started but never booted into a world.
    public AnalyticsFacadeTests() => game.Run.StartServices();

    /// <summary>
    /// Keeps only lines of kind "design", in the order they were recorded. Lines of another kind
    /// are dropped silently, so a test that needs those must read RecentEvents itself.
    /// </summary>
    private static List<string> DesignIds() => EventAnalyticsService.RecentEvents
        .Select(l => JsonDocument.Parse(l).RootElement)
        .Where(e => e.GetProperty("kind").GetString() == "design")
        .Select(e => e.GetProperty("eventId").GetString()!)
        .ToList();

    /// <summary>
    /// Nothing is filtered here, so Assert.Single on this list also proves that no second metric
    /// was reported.
    /// </summary>
    private static List<JsonElement> Metrics() => MetricsService.RecentEvents.Select(l => JsonDocument.Parse(l).RootElement).ToList();

    /// <summary>
    /// Looks the run up at each call, so after TestRun.Enter it would show the new run's publisher
    /// and not the first one's.
    /// </summary>
    private static List<(string Name, KeyValuePair<string, string>[]? Parameters)> Held() => GameRun.Current.Publisher.EarlyEvents;

    // ---- design-event identifiers ----

    [Fact]
    public void A_design_event_packs_the_values_in_order_and_an_absent_value_adds_nothing_after_its_colon()
    {
        // The name comes first, then a colon and the value for each entry; the keys do not appear.
        // The string "2" and the number 2 look the same in the identifier.
        Assert.Equal("quest_complete:2:2003:2", Analytics.DesignEventId("quest_complete", new EventData { { "worldId", "2" }, { "questId", 2003 }, { "questIndex", 2 } }));
        // The null keeps its colon, which gives "x::7", so later values stay in their positions.
        // The enum value is written by its name.
        Assert.Equal("a:x::7:Tree1", Analytics.DesignEventId("a", new EventData { { "k", "x" }, { "gap", null }, { "n", 7 }, { "t", ResourceType.Tree1 } }));
        Assert.Equal("bare", Analytics.DesignEventId("bare", null));
        Assert.Equal("bare", Analytics.DesignEventId("bare", new EventData()));
    }

    [Fact]
    public void A_completed_quest_reaches_all_three_outlets_with_the_same_values()
    {
        // The world is not an argument of OnCompleteQuest; the expected worldId comes from this
        // static value.
        GameManager.WorldId = 2;

        Analytics.OnCompleteQuest(2003, 2);

        Assert.Equal(new[] { "quest_complete:2:2003:2" }, DesignIds());
        var metric = Assert.Single(Metrics());
        Assert.Equal("quest_complete", metric.GetProperty("name").GetString());
        // Compares the raw JSON text, so the order of the keys and the types count too: worldId
        // stays a string while the two quest values stay numbers.
        Assert.Equal("""{"worldId":"2","questId":2003,"questIndex":2}""", metric.GetProperty("parameters").GetRawText());
        var (name, parameters) = Assert.Single(Held());
        Assert.Equal("quest_complete", name);
        // The publisher gets the same entries in the same order, but as pairs of strings.
        Assert.Equal(new[] { "worldId=2", "questId=2003", "questIndex=2" }, parameters!.Select(p => $"{p.Key}={p.Value}"));
    }

    [Fact]
    public void An_event_without_parameters_reaches_all_three_outlets_under_its_bare_name()
    {
        Analytics.CustomEvent("plain");

        Assert.Equal(new[] { "plain" }, DesignIds());
        Assert.Equal("plain", Assert.Single(Metrics()).GetProperty("name").GetString());
        Assert.Equal("plain", Assert.Single(Held()).Name);
    }

    // ---- outlet order and the skip on failure ----

    [Theory]
    [InlineData(Analytics.Outlet.Metrics, false, false)]
    [InlineData(Analytics.Outlet.EventAnalytics, true, false)]
    public void A_failing_outlet_skips_the_outlets_after_it_for_that_event_only(Analytics.Outlet failing, bool metricsGotIt, bool designGotIt)
    {
        // Opened before the event is sent so that it covers the failing send as well as the later
        // good one.
        using var errors = new ErrorLog();
        // One service at most fails per row. With metrics failing, neither metrics nor event
        // analytics records the event; with event analytics failing, metrics already has it.
        // Together the rows pin the order metrics, event analytics, publisher.
        MetricsService.Fails = failing == Analytics.Outlet.Metrics;
        EventAnalyticsService.Fails = failing == Analytics.Outlet.EventAnalytics;

        Analytics.OnRateApp(4);

        Assert.Equal(metricsGotIt, Metrics().Count == 1);
        Assert.Equal(designGotIt, DesignIds().Count == 1);
        // The publisher comes last, so a failure in either earlier outlet keeps the event from it
        // in both rows.
        Assert.Empty(Held());
        // One event adds one failure, however many outlets were skipped after it.
        Assert.Equal(1, GameRun.Current.Analytics.Outlets.Failures);

        // The service is back: the next event goes everywhere again, nothing of the failed one is retried.
        MetricsService.Fails = false;
        EventAnalyticsService.Fails = false;
        Analytics.OnRateApp(5);
        Assert.Equal("rate_us:5", DesignIds().Last());
        // A single held event with the value 5 shows that the earlier rating of 4 was not
        // delivered late.
        Assert.Equal("5", Assert.Single(Held()).Parameters![0].Value);
        // A failing outlet is counted in Failures but does not show up as a logged error.
        Assert.Empty(errors.Errors);
    }

    [Fact]
    public void A_trigger_event_reaches_metrics_and_event_analytics_but_not_the_publisher()
    {
        Analytics.TriggerEvent("airShipStage_3");

        Assert.Equal(new[] { "airShipStage_3" }, DesignIds());
        // The property must be missing altogether; a "parameters" entry holding null would fail
        // this check.
        Assert.False(Assert.Single(Metrics()).TryGetProperty("parameters", out _));
        Assert.Empty(Held());
    }

    [Fact]
    public void A_bought_unit_also_reports_its_price_as_a_coin_source_after_the_custom_event()
    {
        GameManager.WorldId = 1;

        Analytics.BuyUnit("worker", "worker", 3, 40, ResourceType.Tree1);

        // Reads the raw lines because DesignIds would hide the second one if its kind is not
        // "design", and because the order of the two matters.
        var lines = EventAnalyticsService.RecentEvents.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Equal("buy_unit:worker:3:40:worker:Tree1:1", lines[0].GetProperty("eventId").GetString());
        // Rebuilds an object from just the five fields of interest, so other fields of the line,
        // such as its time, do not affect the comparison.
        Assert.Equal("""{"flow":"source","currency":"Coin","amount":40,"itemType":"Tree1","itemId":"worker"}""",
            JsonSerializer.Serialize(new { flow = lines[1].GetProperty("flow").GetString(), currency = lines[1].GetProperty("currency").GetString(), amount = lines[1].GetProperty("amount").GetInt32(), itemType = lines[1].GetProperty("itemType").GetString(), itemId = lines[1].GetProperty("itemId").GetString() }));
    }

    // ---- "add_resource" once per type per launch ----

    [Fact]
    public void Each_resource_type_is_announced_once_per_launch_and_again_after_a_restart()
    {
        Stock.Initialization();
        Analytics.Initialization();
        Stock.Add(ResourceType.Tree1, 3);
        Stock.Add(ResourceType.Tree1, 4);
        Stock.Add(ResourceType.Coin, 1);
        // With needEvent false the addition is not announced, so Rock1 is missing from the
        // expected list although it was never added before.
        Stock.Add(ResourceType.Rock1, 2, needEvent: false);
        Stock.Add(ResourceType.Coin, 1);

        // Five additions give two events: the second Tree1 and the second Coin are repeats, and
        // Rock1 asked for no event.
        Assert.Equal(new[] { "add_resource:Tree1:0", "add_resource:Coin:0" }, DesignIds());

        // A second initialisation is a new launch in the same process: the announcements start over, once each.
        Analytics.Initialization();
        Stock.Add(ResourceType.Tree1, 1);
        Stock.Add(ResourceType.Tree1, 1);
        Assert.Equal("add_resource:Tree1:0", DesignIds()[^1]);
        // Two announcements from before plus one now. A second initialisation that left the first
        // one's reporting in place as well could push this above three.
        Assert.Equal(3, DesignIds().Count);
    }

    // ---- killer names ----

    [Theory]
    [InlineData("Golem (2)", "Golem")]
    [InlineData("Golem(2)", "Golem")]
    [InlineData("Orc Archer (12)", "Orc Archer")]
    [InlineData("Wolf", "Wolf")]
    [InlineData("(1)", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void A_killer_is_named_without_the_copy_number(string? objectName, string expected)
    {
        // The bracketed number goes together with the space before it, while a space inside the
        // name stays. A name that is only a copy number, an empty name and null all give an empty
        // string, not null.
        Assert.Equal(expected, Analytics.GetCorrectName(objectName));
    }

    [Fact]
    public void Death_events_carry_the_killer_id_only_for_a_tile_enemy()
    {
        GameManager.WorldId = 1;

        // KillerId joins its two numbers with an underscore, so 7 and 2 become "7_2".
        Analytics.PlayerOnDeath(Analytics.KillerId(7, 2), "Golem (2)");
        Analytics.PlayerOnDeath(null, null);
        Analytics.EnemyOnDeath(4, 1, null, "Hero");

        // A missing killer id is left out of the data, not added as null. That is why the second
        // event reads "player_death::1", with one empty place for the killer's name; a null id
        // would have added another colon.
        Assert.Equal(new[] { "player_death:7_2:Golem:1", "player_death::1", "enemy_death:4_1:Hero:1" }, DesignIds());
        Assert.Equal(new[] { "killerId", "killerName", "worldId" }, Held()[0].Parameters!.Select(p => p.Key));
        // The name is still sent when there is no killer, so the publisher gets two parameters
        // here against three above.
        Assert.Equal(new[] { "killerName", "worldId" }, Held()[1].Parameters!.Select(p => p.Key));
    }

    // ---- "open_tile" ----

    [Fact]
    public void A_tile_paid_open_sends_open_tile_with_the_count_of_open_tiles()
    {
        var manager = new GameObject("Tiles").AddComponent<TilesManager>();
        manager.worldId = 1;
        var first = AddTile(1, new Vector3(0, 0, 5));
        var second = AddTile(2, new Vector3(5, 0, 5));
        // Lets the tiles come up in simulated time before they are paid for. Coming up must not
        // send an event by itself, which the next check confirms.
        game.RunSeconds(1.2f);
        Assert.Empty(DesignIds());

        // Calls the paid-in-full step directly, so no Tree1 has to be delivered to the tile first.
        first.OnEnoughResources();
        second.OnEnoughResources();

        // The values are the tile's id, the number of open tiles including this one, and the
        // world. The second tile therefore reports 2 for both its id and the count.
        Assert.Equal(new[] { "open_tile:1:1:1", "open_tile:2:2:1" }, DesignIds());
        Assert.Equal(new[] { "tileId=2", "openTileNumber=2", "worldId=1" }, Held()[1].Parameters!.Select(p => $"{p.Key}={p.Value}"));
    }

    // ---- attribution milestones ----

    [Fact]
    public void Rewarded_ads_reach_the_attribution_service_at_the_fifth_and_every_fifth_up_to_the_25th()
    {
        // Holds the running total after each ad. The final list alone would show which milestones
        // were sent, but not at which ad.
        var sentAfter = new Dictionary<int, int>();
        // Runs one ad past the last milestone, so that ad 26 can show that nothing more is sent.
        for (var ad = 1; ad <= 26; ad++)
        {
            Analytics.OnAdWatched("upgrade", "Coin", 10);
            sentAfter[ad] = AttributionService.TrackedEvents.Count;
        }

        Assert.Equal(0, sentAfter[4]);
        Assert.Equal(1, sentAfter[5]);
        Assert.Equal(sentAfter[25], sentAfter[26]);
        Assert.Equal(new[] { "ad_reward_watch_5", "ad_reward_watch_10", "ad_reward_watch_15", "ad_reward_watch_20", "ad_reward_watch_25" }, AttributionService.TrackedEvents);
        // The count goes on after the last milestone; only the sending stops.
        Assert.Equal(26, AdjustEvents.EventsCount[AdjustEvents.AdRewardWatch]);

        // Shown ads and spent tickets do not count.
        Analytics.OnShowAd("upgrade", "Coin", 10);
        Analytics.OnTicketUse("upgrade", "Coin", 10);
        Assert.Equal(26, AdjustEvents.EventsCount[AdjustEvents.AdRewardWatch]);
    }

    [Fact]
    public void An_event_without_milestones_reaches_the_attribution_service_unchanged()
    {
        // No count is added to the name, unlike the ad event, which becomes "ad_reward_watch_5".
        AdjustEvents.SendStepEvent("level_up");
        Assert.Equal(new[] { "level_up" }, AttributionService.TrackedEvents);
    }

    [Fact]
    public void The_milestone_count_survives_a_restart_only_when_the_game_saved_in_between()
    {
        // Both runs below share this store, so it is what carries the count from one launch to the
        // next.
        var store = new MemoryPreferenceStore();
        TestRun.Enter(store);
        for (var i = 0; i < 4; i++)
        {
            AdjustEvents.SendStepEvent(AdjustEvents.AdRewardWatch);
        }

        // Writes the counts as they stand, at four. The fifth ad below is counted in memory only.
        ApplicationLoader.CallSaveEvent();
        Assert.Equal("""{"ad_reward_watch":4}""", store.GetString("AdjustStepEventsSave"));
        AdjustEvents.SendStepEvent(AdjustEvents.AdRewardWatch);
        Assert.Equal(new[] { "ad_reward_watch_5" }, AttributionService.TrackedEvents);

        // Killed without saving: the fifth is forgotten, so the next launch's first ad is the fifth again.
        TestRun.Enter(store);
        AdjustEvents.SendStepEvent(AdjustEvents.AdRewardWatch);
        // The new run loads four and counts to five, so the milestone goes out again. Exactly one
        // entry is expected, since the tracked events of the first run are not carried over.
        Assert.Equal(new[] { "ad_reward_watch_5" }, AttributionService.TrackedEvents);
    }

    [Fact]
    public void A_damaged_milestone_record_starts_the_counts_at_zero()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("AdjustStepEventsSave", "{not json");
        // Held back from starting so that the error log is open before the services read the
        // damaged record.
        var run = TestRun.Enter(store, start: false);
        using var errors = new ErrorLog();
        run.StartServices();

        AdjustEvents.SendStepEvent(AdjustEvents.AdRewardWatch);

        // One, not a failure or a leftover number: the bad record is treated as if no ad had been
        // counted.
        Assert.Equal(1, AdjustEvents.EventsCount[AdjustEvents.AdRewardWatch]);
        // The error must name the stored key, so that whoever reads the log can find the damaged
        // record.
        Assert.Contains(errors.Errors, e => e.Contains("AdjustStepEventsSave", StringComparison.Ordinal));
    }

    // ---- the SDK hosts ----

    [Fact]
    public void The_hosts_bring_their_services_up_and_install_tracking_reconnects_on_every_resume()
    {
        var lines = new List<string>();
        Log.AddSink((_, message) => lines.Add(message));
        var settings = GameRun.Current.Platform.AnalyticsSettings;
        var host = new GameObject("Sdk");
        host.AddComponent<GameAnalyticsInit>();
        host.AddComponent<TenjinAnalytics>();
        host.AddComponent<FbAnalytics>();
        // Gives the three components time to start; the checks below rely on their start-up having
        // run.
        game.RunSeconds(0.1f);

        Assert.True(EventAnalyticsService.IsInitialized);
        Assert.Equal(settings.AppVersion, EventAnalyticsService.Build);
        Assert.Equal(1, InstallTrackingService.Connections);
        Assert.Equal(1, SocialService.Activations);
        Assert.Contains("ActivateApp", lines);

        game.Host.SetPaused(true);
        // Pausing alone must not connect. The second connection comes with the resume, which takes
        // the count from 1 to 2.
        Assert.Equal(1, InstallTrackingService.Connections);
        game.Host.SetPaused(false);
        Assert.Equal(2, InstallTrackingService.Connections);

        // No key of the build reaches the log or the services' files.
        var everything = string.Join("\n", lines.Concat(EventAnalyticsService.RecentEvents).Concat(MetricsService.RecentEvents));
        // Each key is looked for in the log lines and in both services' recorded events, and its
        // ToString must not show the value that Reveal returns.
        foreach (var key in new[] { settings.InstallTrackingKey, settings.EventAnalyticsGameKey, settings.EventAnalyticsSecretKey, settings.SocialAppId, settings.AttributionAppToken })
        {
            Assert.DoesNotContain(key.Reveal(), everything, StringComparison.Ordinal);
            Assert.DoesNotContain(key.Reveal(), key.ToString(), StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("TOO-SHORT")]
    [InlineData("tw7q2m9k4x8c1v6b3n5z0l2h7j9d4f6g")]
    [InlineData("")]
    public void An_install_tracking_key_of_the_wrong_form_is_refused_without_showing_it(string key)
    {
        GameRun.Current.Platform.AnalyticsSettings.InstallTrackingKey = new SdkKey(key);
        using var errors = new ErrorLog();

        // Called directly, without a host component, after the key has been replaced in the
        // current run's settings.
        TenjinAnalytics.TenjinConnect();

        Assert.Equal(0, InstallTrackingService.Connections);
        var error = Assert.Single(errors.Errors);
        // Every text contains the empty string, so the check below could only fail for the empty
        // key.
        if (key.Length > 0)
        {
            Assert.DoesNotContain(key, error, StringComparison.Ordinal);
        }
    }

    // ---- the stand-ins' files ----

    [Fact]
    public void Metrics_are_appended_next_to_the_store_as_json_lines_when_flushed()
    {
        // A folder name of its own keeps parallel or earlier runs from sharing files with this
        // one.
        var folder = Path.Combine(Path.GetTempPath(), "tw-metrics-" + Guid.NewGuid().ToString("N"));
        try
        {
            AnalyticsFiles.Open(folder);
            ((ManualWallClock)GameRun.Current.WallClock).Set(new DateTime(2024, 5, 6, 7, 8, 9, 250, DateTimeKind.Utc));
            MetricsService.ReportEvent("rate_us", new EventData { { "rate", 5 }, { "type", ResourceType.Coin } });
            // Reporting alone creates no file; the line waits until Flush.
            Assert.False(File.Exists(Path.Combine(folder, MetricsService.FileName)));
            MetricsService.Flush();
            // Closed before reading, so that the file is complete and no longer held open by the
            // writer.
            AnalyticsFiles.Close();

            // The time is the run's clock in UTC with its 250 milliseconds kept. The rate stays a
            // number and the enum value is written by name.
            Assert.Equal(
                """{"time":"2024-05-06T07:08:09.250Z","kind":"event","name":"rate_us","parameters":{"rate":5,"type":"Coin"}}""",
                Assert.Single(File.ReadAllLines(Path.Combine(folder, MetricsService.FileName))));
        }
        finally
        {
            // Turns the logs away from the folder before it is deleted, also when an assertion has
            // failed.
            AnalyticsFiles.Open(null);
            // The test never creates the folder itself, so it may be missing if opening failed.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>
    /// The state of the log before the first launch. Whole is the control case, which must simply
    /// be appended to; each of the others must be moved aside.
    /// </summary>
    public enum LogFault
    {
        Whole,
        CutOff,
        NotJson,
        Oversized,
        Pipe,
        Folder,
    }

    /// <summary>
    /// Each state is tried on both logs. The last value is a piece of the expected warning, or null
    /// where no warning may appear. The oversized log is 16 × 1024 × 1024 + 1 = 16777217 bytes.
    /// </summary>
    [Theory]
    [InlineData(EventAnalyticsService.FileName, LogFault.Whole, null)]
    [InlineData(MetricsService.FileName, LogFault.Whole, null)]
    [InlineData(EventAnalyticsService.FileName, LogFault.CutOff, "line 2 has no line end")]
    [InlineData(MetricsService.FileName, LogFault.CutOff, "line 2 has no line end")]
    [InlineData(EventAnalyticsService.FileName, LogFault.NotJson, "line 1 is not a JSON object")]
    [InlineData(MetricsService.FileName, LogFault.NotJson, "line 1 is not a JSON object")]
    [InlineData(EventAnalyticsService.FileName, LogFault.Oversized, "it is 16777217 bytes, more than the 16 MiB a log may have")]
    [InlineData(MetricsService.FileName, LogFault.Oversized, "more than the 16 MiB a log may have")]
    [InlineData(EventAnalyticsService.FileName, LogFault.Pipe, "it is not a regular file (a pipe or a device?)")]
    [InlineData(MetricsService.FileName, LogFault.Pipe, "it is not a regular file")]
    [InlineData(EventAnalyticsService.FileName, LogFault.Folder, "it is a directory where the log should be")]
    [InlineData(MetricsService.FileName, LogFault.Folder, "it is a directory where the log should be")]
    public void A_log_that_cannot_be_appended_to_is_kept_aside_once_and_a_new_one_begun(string fileName, LogFault fault, string? says)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tw-logs-" + Guid.NewGuid().ToString("N"));
        var warnings = new List<string>();
        // Collects messages of every level, so the Whole case also proves that nothing at all was
        // logged.
        game.Run.Log.AddSink((level, message) => warnings.Add(message));
        var path = Path.Combine(folder, fileName);
        const string earlier = """{"time":"2024-05-05T00:00:00.000Z","kind":"design","eventId":"earlier"}""";
        // Stays null for the cases that create something at the path themselves; the bytes are
        // then neither written nor compared.
        byte[]? before = null;
        Directory.CreateDirectory(folder);
        switch (fault)
        {
            case LogFault.Whole:
                File.WriteAllText(path, earlier + "\n");
                break;
            case LogFault.CutOff:
                // One complete line, then the first 30 characters of another without a line end,
                // as a write that was interrupted would leave it.
                before = Encoding.UTF8.GetBytes(earlier + "\n" + earlier[..30]);
                break;
            case LogFault.NotJson:
                before = new byte[] { 0x00, 0xFF, 0x13, (byte)'\n' };
                break;
            case LogFault.Oversized:
                using (var big = File.Create(path))
                {
                    // Sparse: the length is what counts.
                    big.SetLength(JsonLinesFile.MaxFileBytes + 1);
                }

                break;
            case LogFault.Pipe:
                // Opening a pipe to append to it would wait for a reader for ever.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path))
                {
                    // Waits for the command to finish so that the pipe exists before the logs are
                    // opened. The case needs mkfifo on the machine.
                    mkfifo.WaitForExit();
                }

                break;
            case LogFault.Folder:
                Directory.CreateDirectory(path);
                // Something inside the directory, to show later that it was moved with its
                // contents.
                File.WriteAllText(Path.Combine(path, "mine.txt"), "a player's file");
                break;
        }

        if (before != null)
        {
            File.WriteAllBytes(path, before);
        }

        try
        {
            // The first launch has to deal with the fault. The second must find a good log and
            // append to it, without another file set aside or another warning.
            for (var launch = 0; launch < 2; launch++)
            {
                AnalyticsFiles.Open(folder);
                ((ManualWallClock)GameRun.Current.WallClock).Set(new DateTime(2024, 5, 6, 7, 8, 9, 250, DateTimeKind.Utc));
                // Both services report in each launch, so whichever log the row is about gains one
                // line per launch. The clock is set before this because the name of a file kept
                // aside takes its time from it.
                EventAnalyticsService.DesignEvent("after");
                MetricsService.ReportEvent("after");
                MetricsService.Flush();
                AnalyticsFiles.Close();
            }

            var lines = File.ReadAllLines(path);
            var asides = Directory.GetFileSystemEntries(folder, "*.broken-*");
            if (says == null)
            {
                Assert.Empty(asides);
                Assert.Equal(earlier, lines[0]);
                // The earlier line plus one from each of the two launches.
                Assert.Equal(3, lines.Length);
                Assert.Empty(warnings);
                return;
            }

            // Kept aside once, under the run's own time, as it was; the new file holds both launches' lines.
            var aside = Assert.Single(asides);
            // The suffix is the run's clock to the second: 2024-05-06 07:08:09 becomes
            // 20240506-070809.
            Assert.Equal(path + ".broken-20240506-070809", aside);
            Assert.Equal(2, lines.Length);
            Assert.All(lines, line => Assert.Contains("after", line));
            var warning = Assert.Single(warnings);
            Assert.Contains(path, warning);
            Assert.Contains(says, warning);
            Assert.Contains("moved it aside to " + Path.GetFileName(aside), warning);
            switch (fault)
            {
                case LogFault.Oversized:
                    // Comparing the length is enough and avoids reading more than 16 MiB back.
                    Assert.Equal(JsonLinesFile.MaxFileBytes + 1, new FileInfo(aside).Length);
                    break;
                case LogFault.Pipe:
                    // Only the kind is checked, since reading from a pipe that nobody writes to
                    // would block.
                    Assert.Equal(DataFileKind.Other, DataFile.KindOf(aside));
                    break;
                case LogFault.Folder:
                    Assert.Equal("a player's file", File.ReadAllText(Path.Combine(aside, "mine.txt")));
                    break;
                default:
                    // Reached by CutOff and NotJson, the two cases that set the bytes; the moved
                    // file must match them exactly.
                    Assert.Equal(before, File.ReadAllBytes(aside));
                    break;
            }
        }
        finally
        {
            AnalyticsFiles.Open(null);
            // Needs no check that the folder exists, because the test created it before the try
            // block.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Builds a hidden tile that costs 5 Tree1. The caller adds the TilesManager first, and the
    /// tile is activated as the last step here.
    /// </summary>
    private static Tile AddTile(int id, Vector3 position)
    {
        var obj = new GameObject("Tile" + id);
        obj.Transform.Position = position;
        // With keepWorld false the child keeps its local position, so it ends up where the tile
        // stands and not at the world's origin.
        new GameObject("Content").Transform.SetParent(obj.Transform, keepWorld: false);
        // Switched off while the components are added, so that they have their id, state and cost
        // before the object becomes active.
        obj.SetActive(false);
        var tile = obj.AddComponent<Tile>();
        tile.TileId = id;
        tile.OpenTilesCondition = 0;
        tile.State = TileState.Hidden;
        var sink = obj.AddComponent<NeedResources>();
        sink.Cost = new CostData(new Cost(ResourceType.Tree1, 5));
        obj.AddComponent<NavMeshObstacle>().size = new Vector3(5, 1, 5);
        obj.SetActive(true);
        return tile;
    }
}
