/*
 * Checks how the hero's pieces gain, keep and reload their levels, through the static
 * PlayerUpgrades calls and the text kept in the game's preference store. A test first puts its
 * tables into the scene with Config and, where it needs a past, writes a record under StoredKey;
 * only then does Upgrades add the component and run one frame. That order matters because the
 * component touches the record as soon as it is added. xUnit makes a new instance per test, so
 * each begins with its own EconomyWorld, which Dispose closes. The last test uses the game's real
 * content in place of hand-made tables.
 */
namespace Tilewright.Game.Tests;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Art;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;

public sealed class PlayerUpgradesTests : IDisposable
{
    private const string StoredKey = "PlayerUpgradeSave";

    /// <summary>
    /// Compared as exact text, so the order of the pieces and the spacing count as part of the
    /// stored format. Bow is absent because it is not a starting piece.
    /// </summary>
    private const string NewRecord =
        """{"PlayerUpgrades":[{"Key":"Axe","Value":0},{"Key":"Pick","Value":0},{"Key":"Sword","Value":0},{"Key":"Armor","Value":0}]}""";

    private readonly EconomyWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Numbers the levels by position: Levels(1, 2, 3, 5) gives levels 0 to 3, and level 3 has the
    /// value 5. No cost is set, so these tables suit tests that do not look at prices.
    /// </summary>
    private static LevelPowerData[] Levels(params int[] values) =>
        values.Select((v, i) => new LevelPowerData { Level = i, Value = v, Icon = "Icon" + i }).ToArray();

    /// <summary>
    /// Called without tables, this still leaves a config in the scene, holding an empty array,
    /// which differs from a scene with no config at all.
    /// </summary>
    private static PlayerUpgradesConfig Config(params (PlayerUpgradeType Type, LevelPowerData[] Levels)[] tables)
    {
        var config = new GameObject("Config").AddComponent<PlayerUpgradesConfig>();
        config.playerUpgrades = tables.Select(t => new PlayerUpgradeData { Type = t.Type, LevelPowerData = t.Levels }).ToArray();
        return config;
    }

    private PlayerUpgrades Upgrades()
    {
        var upgrades = new GameObject("Upgrades").AddComponent<PlayerUpgrades>();
        // The component reports itself initialized only after a frame has run, so callers get it
        // ready for use.
        game.Step();
        return upgrades;
    }

    /// <summary>
    /// Keeps the order of the saved entries, so a comparison with this text checks their order as
    /// well as their levels.
    /// </summary>
    private static string LevelsNow() =>
        string.Join(", ", PlayerUpgrades.GetSave().Select(e => $"{e.Key} {e.Value}"));

    [Fact]
    public void A_first_run_carries_the_four_starting_pieces_at_level_0_without_a_bow_and_writes_them_at_once()
    {
        var ready = 0;
        // Subscribed before the component exists, so an announcement made too early would be
        // counted too.
        PlayerUpgrades.OnInitialize += () => ready++;
        var obj = new GameObject("Upgrades");
        obj.AddComponent<PlayerUpgrades>();

        // No frame has run yet: the record must be written while the component is being added,
        // whereas Initialized turns true only with the step below.
        Assert.Equal(NewRecord, game.Store.GetString(StoredKey));
        Assert.Equal("Axe 0, Pick 0, Sword 0, Armor 0", LevelsNow());
        Assert.False(PlayerUpgrades.Has(PlayerUpgradeType.Bow));
        Assert.False(PlayerUpgrades.Initialized);

        game.Step();
        Assert.True(PlayerUpgrades.Initialized);
        Assert.Equal(1, ready);
        Assert.Same(obj.GetComponent<PlayerUpgrades>(), PlayerUpgrades.Instance);
    }

    [Fact]
    public void Levels_rise_one_at_a_time_to_the_top_of_the_table_each_announced_once_and_no_further()
    {
        Config((PlayerUpgradeType.Axe, Levels(1, 2, 3, 5)));
        Upgrades();
        var heard = new List<string>();
        PlayerUpgrades.OnPlayerUpgrade += (type, level) => heard.Add($"{type} {level}");

        // Four calls for three possible steps: the table ends at level 3, so the last call must
        // neither raise the level nor announce anything.
        for (var i = 0; i < 4; i++)
        {
            PlayerUpgrades.PlayerUpgrade(PlayerUpgradeType.Axe, false);
        }

        Assert.Equal(new[] { "Axe 1", "Axe 2", "Axe 3" }, heard);
        Assert.Equal(3, PlayerUpgrades.GetSave(PlayerUpgradeType.Axe));
        Assert.Equal(5, PlayerUpgrades.GetUpgradeData(PlayerUpgradeType.Axe));
    }

    [Theory]
    [InlineData(PlayerUpgradeType.Bow, "a piece the hero does not own")]
    [InlineData(PlayerUpgradeType.Pick, "a piece without a table")]
    public void A_level_up_that_cannot_happen_changes_nothing_and_tells_nobody(PlayerUpgradeType type, string why)
    {
        // Each case fails for one reason only. Bow has a table but is not owned; Pick is owned
        // from the start but has no table here.
        Config((PlayerUpgradeType.Axe, Levels(1, 2)), (PlayerUpgradeType.Bow, Levels(0, 0, 0)));
        Upgrades();
        var heard = 0;
        PlayerUpgrades.OnPlayerUpgrade += (_, _) => heard++;

        PlayerUpgrades.PlayerUpgrade(type, true);

        Assert.True(heard == 0, why);
        Assert.Equal("Axe 0, Pick 0, Sword 0, Armor 0", LevelsNow());
    }

    [Fact]
    public void A_new_piece_joins_at_level_0_and_giving_it_again_keeps_the_level_it_reached()
    {
        Config((PlayerUpgradeType.Bow, Levels(0, 0, 0)));
        Upgrades();
        var heard = new List<string>();
        PlayerUpgrades.OnPlayerUpgrade += (type, level) => heard.Add($"{type} {level}");

        PlayerUpgrades.AddNewPlayerUpgrade(PlayerUpgradeType.Bow);
        PlayerUpgrades.PlayerUpgrade(PlayerUpgradeType.Bow, false);
        PlayerUpgrades.AddNewPlayerUpgrade(PlayerUpgradeType.Bow);

        // Two gifts and one level-up make three announcements. The second gift announces the level
        // already reached, 1, and does not reset it to 0.
        Assert.Equal(new[] { "Bow 0", "Bow 1", "Bow 1" }, heard);
        Assert.Equal(1, PlayerUpgrades.GetSave(PlayerUpgradeType.Bow));
    }

    [Fact]
    public void The_developer_key_gives_the_bow()
    {
        Upgrades();

        // The key goes down before the frame runs, so the component finds it pressed during that
        // step.
        game.World.Input.SetKey(Key.L, true);
        game.Step();

        Assert.True(PlayerUpgrades.Has(PlayerUpgradeType.Bow));
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 7)]
    [InlineData(2, 9)]
    [InlineData(3, 0)]
    public void A_value_is_found_by_the_level_an_entry_names_and_a_level_not_listed_reads_0(int level, int value)
    {
        // Entries out of order: the value goes by each entry's Level, not by its place.
        Config((PlayerUpgradeType.Sword, new[]
        {
            new LevelPowerData { Level = 0, Value = 5 },
            new LevelPowerData { Level = 2, Value = 9 },
            new LevelPowerData { Level = 1, Value = 7 },
        }));
        // With two dollar signs only doubled braces are filled in, so the single ones stay as
        // JSON. The record must be in place before Upgrades, which loads it.
        game.Store.SetString(StoredKey, $$"""{"PlayerUpgrades":[{"Key":"Sword","Value":{{level}}}]}""");
        Upgrades();

        Assert.Equal(value, PlayerUpgrades.GetUpgradeData(PlayerUpgradeType.Sword));
        // Armor is missing from the stored record but comes back as a starting piece at level 0;
        // having no table, it reads 0.
        Assert.Equal(0, PlayerUpgrades.GetUpgradeData(PlayerUpgradeType.Armor));
    }

    [Fact]
    public void Without_a_configuration_every_value_reads_0_and_the_log_says_why()
    {
        Upgrades();

        Assert.Equal(0, PlayerUpgrades.GetUpgradeData(PlayerUpgradeType.Axe));
        // A missing config is not fatal: values fall back to 0 and the logged error names the type
        // that was looked for.
        Assert.Contains(game.Errors, e => e.Contains("PlayerUpgradesConfig", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(10, 45, 4)]
    [InlineData(0, 45, 0)]
    [InlineData(null, 45, 250)]
    [InlineData(2, 7, 3)]
    [InlineData(3, -7, -2)]
    public void The_video_offer_divides_the_missing_price_by_the_type_s_entry_or_is_the_default(int? divisor, int missing, int offered)
    {
        var config = Config();
        if (divisor is { } d)
        {
            // The other two entries are decoys. Using the Rock1 entry, or the second Crystal1
            // entry, would turn 45 into 45 instead of 4, so the first entry of the same type must
            // decide.
            config.rewardPercent.Add(new Cost(ResourceType.Rock1, 1));
            config.rewardPercent.Add(new Cost(ResourceType.Crystal1, d));
            config.rewardPercent.Add(new Cost(ResourceType.Crystal1, 1));
        }

        // The quotient is cut toward zero: 45 / 10 gives 4, 7 / 2 gives 3, and -7 / 3 gives -2
        // where rounding down would give -3. A divisor of 0 yields 0, and no entry for the type
        // yields 250.
        Assert.Equal(offered, config.GerRewardPercent(new Cost(ResourceType.Crystal1, missing)));
    }

    [Fact]
    public void Levels_are_written_at_the_save_event_and_come_back_after_a_restart()
    {
        Config((PlayerUpgradeType.Axe, Levels(1, 2, 3)), (PlayerUpgradeType.Sword, Levels(10, 15)));
        Upgrades();
        PlayerUpgrades.PlayerUpgrade(PlayerUpgradeType.Axe, false);
        PlayerUpgrades.PlayerUpgrade(PlayerUpgradeType.Axe, false);
        PlayerUpgrades.PlayerUpgrade(PlayerUpgradeType.Sword, false);
        PlayerUpgrades.AddNewPlayerUpgrade(PlayerUpgradeType.Bow);
        // Level-ups and new pieces live only in memory until the save event, so the store still
        // holds the first run's text.
        Assert.Equal(NewRecord, game.Store.GetString(StoredKey));

        ApplicationLoader.CallSaveEvent();
        const string saved =
            """{"PlayerUpgrades":[{"Key":"Axe","Value":2},{"Key":"Pick","Value":0},{"Key":"Sword","Value":1},{"Key":"Armor","Value":0},{"Key":"Bow","Value":0}]}""";
        Assert.Equal(saved, game.Store.GetString(StoredKey));

        game.Restart();
        // The tables are set up again, but the levels can come only from the stored text: Axe at
        // level 2 reads 3 and Sword at level 1 reads 15.
        Config((PlayerUpgradeType.Axe, Levels(1, 2, 3)), (PlayerUpgradeType.Sword, Levels(10, 15)));
        Upgrades();
        Assert.Equal("Axe 2, Pick 0, Sword 1, Armor 0, Bow 0", LevelsNow());
        Assert.Equal(3, PlayerUpgrades.GetUpgradeData(PlayerUpgradeType.Axe));
        Assert.Equal(15, PlayerUpgrades.GetUpgradeData(PlayerUpgradeType.Sword));
        Assert.Equal(saved, game.Store.GetString(StoredKey));
    }

    [Theory]
    [InlineData("{not json", "Axe 0, Pick 0, Sword 0, Armor 0", true)]
    [InlineData("""{"PlayerUpgrades":null}""", "Axe 0, Pick 0, Sword 0, Armor 0", true)]
    [InlineData("[]", "Axe 0, Pick 0, Sword 0, Armor 0", true)]
    [InlineData("""{"PlayerUpgrades":[{"Key":"Axe","Value":3}]}""", "Axe 3, Pick 0, Sword 0, Armor 0", false)]
    [InlineData("""{"PlayerUpgrades":[{"Key":"Pick","Value":2},{"Key":"Axe","Value":-4},{"Key":"Sword","Value":1},{"Key":"Armor","Value":1},{"Key":"Bow","Value":1}]}""", "Pick 2, Axe 0, Sword 1, Armor 1, Bow 1", false)]
    [InlineData("""{"PlayerUpgrades":[{"Key":1,"Value":2},{"Key":"Nothing","Value":9},{"Key":"None","Value":4}]}""", "Axe 2, Pick 0, Sword 0, Armor 0", false)]
    public void A_damaged_record_keeps_what_can_be_read_and_never_takes_a_starting_piece_away(string stored, string levels, bool rewritten)
    {
        game.Store.SetString(StoredKey, stored);

        Upgrades();

        Assert.Equal(levels, LevelsNow());
        // Text that yields no list of pieces is replaced by a new record. A readable list stays
        // untouched in the store, even where loading mends it in memory: -4 becomes 0, unknown
        // keys and None are dropped, the key 1 reads as Axe, and missing starting pieces are added
        // after the stored ones.
        Assert.Equal(rewritten ? NewRecord : stored, game.Store.GetString(StoredKey));
    }

    // ---- the game's tables ----

    [Fact]
    public void The_game_s_tables_give_every_piece_a_free_level_0_and_a_price_icon_and_rising_value_for_each_level_after()
    {
        var library = new ContentLibrary(ContentLibrary.FindRoot() ?? throw new InvalidOperationException("content folder not found"));
        ComponentTypes.Register(typeof(PlayerUpgrades).Assembly);
        var built = library.GetTemplate(World.Current, "PlayerUpgrades", out var error);
        Assert.True(built != null, error);
        var config = GameObject.Instantiate(built!).GetComponent<PlayerUpgradesConfig>()!;
        game.Step();

        // Problems are gathered rather than asserted one by one, so a single failure lists every
        // wrong entry in the tables.
        var faults = new List<string>();
        foreach (var type in new[] { PlayerUpgradeType.Axe, PlayerUpgradeType.Pick, PlayerUpgradeType.Sword, PlayerUpgradeType.Armor, PlayerUpgradeType.Bow })
        {
            // A piece without a table becomes an empty array, reported below as 0 levels instead
            // of ending the test with a null error.
            var levels = config.GetPlayerUpgrades(type)?.LevelPowerData ?? Array.Empty<LevelPowerData>();
            if (levels.Length < 2)
            {
                faults.Add($"{type}: {levels.Length} levels");
            }

            for (var i = 0; i < levels.Length; i++)
            {
                var entry = levels[i];
                // A missing cost makes the whole chain null, which the comparison with true turns
                // into unpriced. A cost whose counts are all 0 is unpriced too.
                var priced = entry.Cost?.Cost?.Any(c => c.Count > 0) == true;
                // Level 0 must be free and each later level priced. Bow is exempt from the rising
                // value, and the i > 0 test also keeps levels[i - 1] inside the array.
                if (entry.Level != i || entry.Icon != GeneratedSprites.ToolIconName(type.ToString(), i) || priced != (i > 0)
                    || (i > 0 && type != PlayerUpgradeType.Bow && entry.Value <= levels[i - 1].Value))
                {
                    faults.Add($"{type} entry {i}: level {entry.Level}, value {entry.Value}, icon {entry.Icon}, priced {priced}");
                }
            }

            if (levels.Length > GeneratedSprites.ToolLevels)
            {
                faults.Add($"{type}: more levels than there are icons");
            }
        }

        Assert.Empty(faults);
        // Nothing is stored beforehand, so these are the level 0 values. Upgrades is not called
        // here; the instantiated template has to supply the working component itself.
        Assert.Equal(1, PlayerUpgrades.GetUpgradeData(PlayerUpgradeType.Axe));
        Assert.Equal(100, PlayerUpgrades.GetUpgradeData(PlayerUpgradeType.Armor));
        Assert.True(PlayerUpgrades.Initialized);
    }
}
