/*
 * Tests how records become stored text and come back, at two levels: the SaveLoadDataManager
 * facade, with its key suffix, key registry and error logging, and the EasySerializer and
 * EasyDeserializer mapping under it. The constructor enters a run on a store in memory without
 * starting it, then adds a log sink, so tests can compare raw stored text and logged errors. Some
 * tests replace the storage behind the facade with a recording, failing or second store. The
 * record types at the end are part of the expectations, since their field order and initial values
 * appear in the expected results.
 */
namespace Tilewright.Game.Tests;

using System.Text.Json;
using Tilewright.Engine;
using Tilewright.Game.App.Save;

public sealed class SaveStoreTests : IDisposable
{
    private readonly MemoryPreferenceStore store = new();
    private readonly List<(LogLevel Level, string Message)> log = new();
    /// <summary>
    /// Kept in a field so that Dispose hands RemoveSink the same delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string> sink;

    public SaveStoreTests()
    {
        // The run is entered before the sink is added, so nothing logged on entering reaches the
        // list, and a test can require the list to be empty.
        TestRun.Enter(store, start: false);
        sink = (level, message) => log.Add((level, message));
        Log.AddSink(sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
    }

    /// <summary>
    /// Evaluated afresh on each use, so it includes the errors logged up to that moment.
    /// </summary>
    private IEnumerable<string> Errors => log.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>
    /// The fallback text tells a registry that was never written from one stored as empty text.
    /// </summary>
    private string Registry => store.GetString(SaveLoadDataManager.SaveKeysKey, "<none>");

    // ---- the facade ----

    [Fact]
    public void Missing_keys_load_as_default_values_without_a_message()
    {
        // Missing data gives the default of the requested type: 0, false, null for a class, a
        // zeroed struct. The form without a type argument gives an empty string instead of null.
        Assert.Equal(0, SaveLoadDataManager.Load<int>("SaveVersion"));
        Assert.False(SaveLoadDataManager.Load<bool>("Hostage1"));
        Assert.Null(SaveLoadDataManager.Load<TilesSave>("TilesSave1"));
        Assert.Equal(default, SaveLoadDataManager.Load<PointSave>("Point"));
        Assert.Equal("", SaveLoadDataManager.Load("SaveVersion"));
        Assert.Empty(log);
    }

    /// <summary>
    /// Values are typed as object, so the stored text has to follow the type found at run time.
    /// Strings are stored without quotes or escapes. The key RateUsSave shows that the suffix is
    /// added even to a key that already ends in Save, giving RateUsSaveSave.
    /// </summary>
    public static TheoryData<string, object, string> StoredValues => new()
    {
        { "SaveVersion", 2, "2" },
        { "AirShip3", true, "true" },
        { "Ratio", 0.1f, "0.1" },
        { "RateUsSave", "already rated, \"thanks\"", "already rated, \"thanks\"" },
        { "UnitBoost", new PointSave { X = 1, Y = -2 }, "{\"X\":1,\"Y\":-2}" },
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void Save_stores_bare_json_under_the_suffixed_key_and_registers_the_full_key(string key, object value, string stored)
    {
        SaveLoadDataManager.Save(key, value);

        Assert.Equal(stored, store.GetString(key + "Save"));
        Assert.False(store.HasKey(key));
        Assert.Equal($"[\"{key}Save\"]", Registry);
    }

    /// <summary>
    /// Three saves use two different keys, so the registry is written twice; the third save only
    /// replaces a value.
    /// </summary>
    [Fact]
    public void The_registry_grows_in_order_and_is_written_only_when_a_key_is_first_seen()
    {
        var storage = new RecordingStorage();
        SaveLoadDataManager.SetStorage(storage);

        SaveLoadDataManager.Save<int>("SaveVersion", 2);
        SaveLoadDataManager.Save("StockSave", "{}");
        SaveLoadDataManager.Save<int>("SaveVersion", 3);

        Assert.Equal("[\"SaveVersionSave\",\"StockSaveSave\"]", storage.Values["KostulSaveKeys"]);
        Assert.Equal(2, storage.Writes.Count(k => k == "KostulSaveKeys"));
        Assert.Equal("3", storage.Values["SaveVersionSave"]);
    }

    [Fact]
    public void A_registry_changed_underneath_is_read_again_before_it_is_extended()
    {
        SaveLoadDataManager.Save<int>("SaveVersion", 2);
        var other = new MemoryPreferenceStore();
        // The second store already has a registry without SaveVersionSave. If the facade relied on
        // the list it remembers from the first store, it would take the key as registered and
        // leave this list unextended.
        other.SetString("KostulSaveKeys", "[\"OldSave\"]");
        Preferences.Store = other;

        SaveLoadDataManager.Save<int>("SaveVersion", 2);

        Assert.Equal("[\"OldSave\",\"SaveVersionSave\"]", other.GetString("KostulSaveKeys"));
    }

    /// <summary>
    /// A key in the registry therefore does not prove that a value exists; loading it gives the
    /// default.
    /// </summary>
    [Fact]
    public void RemoveKey_deletes_the_suffixed_key_but_the_registry_still_lists_it()
    {
        SaveLoadDataManager.Save<int>("SaveVersion", 2);
        SaveLoadDataManager.RemoveKey("SaveVersion");

        Assert.False(store.HasKey("SaveVersionSave"));
        Assert.Equal("[\"SaveVersionSave\"]", Registry);
        Assert.Equal(0, SaveLoadDataManager.Load<int>("SaveVersion"));
    }

    [Fact]
    public void ClearAll_erases_everything_and_the_registry_starts_again()
    {
        SaveLoadDataManager.Save<int>("SaveVersion", 2);
        // Written past the facade and so absent from the registry, which shows that clearing
        // covers the whole store and not just the registered keys.
        store.SetString("StoredRequests", "[]");

        SaveLoadDataManager.ClearAll();

        Assert.Empty(store.Keys);
        // The new registry holds this key alone, so the remembered list must be dropped together
        // with the stored one.
        SaveLoadDataManager.Save<bool>("Hostage1", true);
        Assert.Equal("[\"Hostage1Save\"]", Registry);
    }

    [Theory]
    [InlineData("{")]
    [InlineData("{\"Tiles\":[")]
    [InlineData("tru")]
    public void Damaged_text_loads_as_the_default_and_is_logged_with_its_key(string damaged)
    {
        store.SetString("TilesSave1Save", damaged);
        store.SetString("SaveVersionSave", damaged);

        Assert.Null(SaveLoadDataManager.Load<TilesSave>("TilesSave1"));
        Assert.Equal(0, SaveLoadDataManager.Load<int>("SaveVersion"));

        // Collection requires exactly two errors in the order of the loads: one for each failed
        // load, naming the full key.
        Assert.Collection(
            Errors,
            e => Assert.Contains("TilesSave1Save", e),
            e => Assert.Contains("SaveVersionSave", e));
    }

    /// <summary>
    /// Quotes inside the text are stored unescaped, so loading a string must return the raw text
    /// and not parse it as JSON.
    /// </summary>
    [Fact]
    public void A_string_round_trips_unquoted()
    {
        SaveLoadDataManager.Save<string>("Step", "first \"step\"");

        Assert.Equal("first \"step\"", store.GetString("StepSave"));
        Assert.Equal("first \"step\"", SaveLoadDataManager.Load<string>("Step"));
    }

    /// <summary>
    /// Synchronised records use the plain key without the suffix and take precedence over the
    /// store. Passing null takes them away, so SaveVersion reads as the stored 1, and as 2 once
    /// they are supplied again. The callback is used up by the first completion.
    /// </summary>
    [Fact]
    public void Synchronised_records_answer_loads_and_the_stored_callback_runs_once()
    {
        SaveLoadDataManager.Save<int>("SaveVersion", 1);
        var calls = 0;
        SaveLoadDataManager.SyncSave(() => calls++);

        using var synced = JsonDocument.Parse("{\"SaveVersion\":2,\"Name\":\"orc\",\"Tiles\":{\"Tiles\":[]}}");
        // A JsonElement is tied to its document's memory; Clone gives each value a life of its
        // own.
        SaveLoadDataManager.OnSyncComplete(synced.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone()));
        SaveLoadDataManager.OnSyncComplete(null);

        Assert.Equal(1, calls);
        Assert.Equal(1, SaveLoadDataManager.Load<int>("SaveVersion"));

        SaveLoadDataManager.OnSyncComplete(synced.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone()));
        Assert.Equal(2, SaveLoadDataManager.Load<int>("SaveVersion"));
        Assert.Equal("orc", SaveLoadDataManager.Load<string>("Name"));
        Assert.Empty(SaveLoadDataManager.Load<TilesSave>("Tiles")!.Tiles);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_failing_storage_is_logged_and_never_throws()
    {
        SaveLoadDataManager.SetStorage(new BrokenStorage());

        SaveLoadDataManager.Save<int>("SaveVersion", 2);
        Assert.Equal(0, SaveLoadDataManager.Load<int>("SaveVersion"));
        SaveLoadDataManager.RemoveKey("SaveVersion");
        SaveLoadDataManager.ClearAll();

        // Save, Load, RemoveKey and ClearAll each log their failure once, which makes four.
        Assert.Equal(4, Errors.Count(e => e.Contains("disk on fire")));
    }

    // ---- the JSON mapping ----

    [Fact]
    public void Dictionaries_with_other_keys_become_key_value_arrays()
    {
        // JSON object names must be strings, so a dictionary with int keys is written as an array
        // of Key and Value pairs, while one with string keys stays an object.
        var tiles = new TilesSave { Tiles = new Dictionary<int, TileSave> { [3] = new TileSave { IsOpen = true } } };

        Assert.Equal("{\"Tiles\":[{\"Key\":3,\"Value\":{\"IsOpen\":true}}]}", EasySerializer.Serialize(tiles));
    }

    [Fact]
    public void A_full_record_is_written_compactly_in_declaration_order_and_reads_back_equal()
    {
        // Note starts as text in a new record, so storing null here also shows that a stored null
        // replaces the initial value on reading.
        var record = new WorldSave
        {
            Level = 4,
            Kind = TileKind.Dungeon,
            Speed = 0.1f,
            Scale = 2.5,
            Name = "tab\there \"quoted\" \\ slash",
            Kinds = new List<TileKind> { TileKind.Meadow, TileKind.Dungeon },
            Ids = new[] { 7, 8 },
            Start = new PointSave { X = 1, Y = 2 },
            Counters = new Dictionary<string, int> { ["open_tile"] = 3, ["kill"] = 0 },
            ByKind = new Dictionary<TileKind, PointSave> { [TileKind.Dungeon] = new PointSave { X = 5, Y = 6 } },
            Note = null,
            Visits = 9,
        };

        var text = EasySerializer.Serialize(record);

        Assert.Equal(
            "{\"Level\":4,\"Kind\":\"Dungeon\",\"Speed\":0.1,\"Scale\":2.5,\"Name\":\"tab\\there \\\"quoted\\\" \\\\ slash\","
            + "\"Kinds\":[\"Meadow\",\"Dungeon\"],\"Ids\":[7,8],\"Start\":{\"X\":1,\"Y\":2},"
            + "\"Counters\":{\"open_tile\":3,\"kill\":0},\"ByKind\":[{\"Key\":\"Dungeon\",\"Value\":{\"X\":5,\"Y\":6}}],"
            + "\"Note\":null,\"Visits\":9}",
            text);

        var back = EasyDeserializer.Deserialize<WorldSave>(text)!;
        // WorldSave is a class without its own equality, so the records are compared through their
        // serialized text.
        Assert.Equal(EasySerializer.Serialize(back), text);
        Assert.Equal(0.1f, back.Speed);
        Assert.Equal(TileKind.Dungeon, Assert.Single(back.ByKind).Key);
    }

    /// <summary>
    /// The replacement works on UTF-16 units: six Cyrillic letters give six marks, and the dragon,
    /// a surrogate pair, gives two. Control characters are escaped instead, so they survive.
    /// </summary>
    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("héllo wörld", "\"h?llo w?rld\"")]
    [InlineData("дракон 🐉", "\"?????? ??\"")]
    [InlineData("line\nbreak\u0001", "\"line\\nbreak\\u0001\"")]
    public void Stored_text_is_pure_ascii_with_question_marks(string value, string expected)
    {
        Assert.Equal(expected, EasySerializer.Serialize(value));

        SaveLoadDataManager.Save("Named", new NamedSave { Name = value });
        Assert.All(store.GetString("NamedSave"), c => Assert.True(c < 128));
    }

    /// <summary>
    /// NaN and infinity have no JSON number form, so they are written as quoted names and must be
    /// read back from them.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "0.5")]
    [InlineData(1f / 3f, "0.33333334")]
    [InlineData(-120f, "-120")]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.PositiveInfinity, "\"Infinity\"")]
    public void Floats_are_written_as_the_shortest_text_that_reads_back_the_same(float value, string expected)
    {
        var text = EasySerializer.Serialize(value);

        Assert.Equal(expected, text);
        Assert.Equal(value, EasyDeserializer.Deserialize<float>(text));
    }

    /// <summary>
    /// A bad member costs only itself. Level, a string, stays 1 and Start, a number, stays 10 and
    /// 20. Lava is dropped from Kinds, while the number 2 is accepted as Dungeon. Both dictionary
    /// forms are read for either kind of key, and the pair without a Value is left out.
    /// </summary>
    [Fact]
    public void Absent_members_keep_their_initial_values_and_unknown_or_misshapen_members_are_skipped()
    {
        var back = EasyDeserializer.Deserialize<WorldSave>(
            "{\"Level\":\"high\",\"Kind\":2,\"Unknown\":[1,2],\"Kinds\":[\"Meadow\",\"Lava\",2],\"Start\":5,"
            + "\"Counters\":[{\"Key\":\"kill\",\"Value\":4},{\"Key\":\"broken\"}],\"ByKind\":{\"Meadow\":{\"X\":3}}}")!;

        Assert.Equal(1, back.Level);
        Assert.Equal(TileKind.Dungeon, back.Kind);
        Assert.Equal(new[] { TileKind.Meadow, TileKind.Dungeon }, back.Kinds);
        Assert.Equal(new PointSave { X = 10, Y = 20 }, back.Start);
        Assert.Equal(new Dictionary<string, int> { ["kill"] = 4 }, back.Counters);
        // Y is 0 because a struct in a dictionary begins at its default, not at the initial values
        // WorldSave gives to Start.
        Assert.Equal(new PointSave { X = 3 }, back.ByKind[TileKind.Meadow]);
        Assert.Equal("orc", back.Name);
        Assert.Equal(9, back.Visits);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The text is valid JSON, so unlike cut-off text it logs no error and gives a record with its
    /// initial values, not null.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("7")]
    [InlineData("\"text\"")]
    public void A_record_given_json_of_another_shape_comes_back_new(string text)
    {
        var back = EasyDeserializer.Deserialize<WorldSave>(text)!;

        Assert.Equal(EasySerializer.Serialize(new WorldSave()), EasySerializer.Serialize(back));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Only_public_fields_are_saved_and_properties_are_left_alone()
    {
        var record = new MixedSave { First = 1, Second = "two", Third = true };

        var text = EasySerializer.Serialize(record);

        // A record's data are its public fields, in declaration order; an auto-property is not one of them.
        Assert.Equal("{\"First\":1,\"Third\":true}", text);

        // A member in the stored text named like a property is not a field of the record: it is ignored.
        var back = EasyDeserializer.Deserialize<MixedSave>("{\"First\":3,\"Second\":\"stored\",\"Third\":true}")!;
        // Second keeps its initial empty string, which shows that the stored text was not assigned
        // to it.
        Assert.Equal((3, "", true), (back.First, back.Second, back.Third));
    }

    /// <summary>
    /// Following Next would never end, so the record has to be given up as a whole. The fallback in
    /// GetString shows that the key was written with empty text and not left out.
    /// </summary>
    [Fact]
    public void A_record_that_refers_to_itself_is_logged_and_stored_as_empty()
    {
        var loop = new NodeSave();
        loop.Next = loop;

        SaveLoadDataManager.Save("Loop", loop);

        Assert.Equal("", store.GetString("LoopSave", "<none>"));
        Assert.Single(Errors);
        Assert.Null(SaveLoadDataManager.Load<NodeSave>("Loop"));
    }

    // ---- fixtures ----

    public enum TileKind
    {
        Meadow,
        Forest,
        /// <summary>
        /// Third in order and so numbered 2, the number the reading test expects to become Dungeon.
        /// Reordering the members would change what stored numbers mean.
        /// </summary>
        Dungeon,
    }

    public sealed class TileSave
    {
        public bool IsOpen;
    }

    public sealed class TilesSave
    {
        /// <summary>
        /// A constant is not data: the text expected for TilesSave holds Tiles alone.
        /// </summary>
        public const string SaveKey = "TilesSave";
        public Dictionary<int, TileSave> Tiles = new();
    }

    /// <summary>
    /// A struct, so Assert.Equal compares its fields without any equality code here, and a missing
    /// record is zeros instead of null.
    /// </summary>
    public struct PointSave
    {
        public int X;
        public int Y;
    }

    public sealed class NamedSave
    {
        public string Name = "";
    }

    /// <summary>
    /// The order of the fields is the order of the expected text. Several initial values differ
    /// from the type's default so that a test can tell an absent member, which keeps its initial
    /// value, from one set to zero or null.
    /// </summary>
    public sealed class WorldSave
    {
        public int Level = 1;
        public TileKind Kind;
        public float Speed;
        public double Scale;
        public string Name = "orc";
        public List<TileKind> Kinds = new();
        public int[] Ids = Array.Empty<int>();
        public PointSave Start = new() { X = 10, Y = 20 };
        public Dictionary<string, int> Counters = new();
        public Dictionary<TileKind, PointSave> ByKind = new();
        public string? Note = "note";
        public int Visits = 9;
    }

    public sealed class MixedSave
    {
        public int First;

        /// <summary>
        /// Placed between two fields so that a serializer that included properties would change the
        /// expected text.
        /// </summary>
        public string Second { get; set; } = "";

        public bool Third;

        // Computed, not data.
        public int Doubled => First * 2;
    }

    public sealed class NodeSave
    {
        public NodeSave? Next;
    }

    /// <summary>
    /// Values holds the latest text for each key, while Writes gets an entry for each save, repeats
    /// included, so a test can count how often a key was written.
    /// </summary>
    private sealed class RecordingStorage : ISaveLoadDataManager
    {
        public Dictionary<string, string> Values { get; } = new();

        public List<string> Writes { get; } = new();

        public void Save(string key, string data)
        {
            Writes.Add(key);
            Values[key] = data;
        }

        /// <summary>
        /// Returns an empty string for a missing key instead of throwing, as the dictionary's
        /// indexer would.
        /// </summary>
        public string Load(string key) => Values.GetValueOrDefault(key, "");

        public void RemoveKey(string key) => Values.Remove(key);

        public void ClearAll() => Values.Clear();

        public void RemoveKeys(IReadOnlyList<string>? keys)
        {
            // A null list is treated as empty, so nothing is removed.
            foreach (var key in keys ?? Array.Empty<string>())
            {
                Values.Remove(key);
            }
        }
    }

    /// <summary>
    /// Each operation throws the same message, so a test can count the failures that reached the
    /// log by searching for it.
    /// </summary>
    private sealed class BrokenStorage : ISaveLoadDataManager
    {
        public void Save(string key, string data) => throw new IOException("disk on fire");

        public string Load(string key) => throw new IOException("disk on fire");

        public void RemoveKey(string key) => throw new IOException("disk on fire");

        public void ClearAll() => throw new IOException("disk on fire");

        public void RemoveKeys(IReadOnlyList<string>? keys) => throw new IOException("disk on fire");
    }
}
