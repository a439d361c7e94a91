namespace Tilewright.Game.Player;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.App.Save;

/// <summary>The mounts the hero can ride.</summary>
public enum MountType
{
    None = 0,
    Cat = 1,
    Sheep = 2,
}

/// <summary>The stable's record under "MountSave": the mounts owned, in the order they were had, and the one the button calls.</summary>
public sealed class MountSave
{
    public const string SaveKey = "MountSave";

    public List<MountType>? AvailableMounts;

    public MountType CurrentMount;
}

/// <summary>
/// The hero's stable, for the whole run: which mounts he owns and which one the mount button calls. A new record owns
/// the sheep and has it ready.
/// </summary>
public static class PlayerStableManager
{
    private static readonly MountType[] Kinds = Enum.GetValues<MountType>();

    /// <summary>Raised when the stable's current mount changes.</summary>
    public static event Action OnSetMount
    {
        add => S.SetMount.Subscribe(value);
        remove => S.SetMount.Unsubscribe(value);
    }

    private static State S => GameRun.Current.Player.Stable;

    private static MountSave Record
    {
        get
        {
            var s = S;
            s.Service.Require();
            return s.Save;
        }
    }

    /// <summary>Starts the record (again): loads it, or creates one that owns the sheep; hooks the save.</summary>
    public static void Initialization() => S.Service.Start();

    public static IReadOnlyList<MountType> GetAvailableMounts() => Record.AvailableMounts!;

    /// <summary>The mount the button calls; None when the hero owns none.</summary>
    public static MountType GetCurrentMount() => Record.CurrentMount;

    public static bool IsAvailableMount(MountType type) => Record.AvailableMounts!.Contains(type);

    /// <summary>Adds a mount to the stable and writes the record at once.</summary>
    public static void UnlockMount(MountType type)
    {
        var available = Record.AvailableMounts!;
        if (available.Contains(type))
        {
            Log.Error(type + " уже открыт!!!");
            return;
        }

        available.Add(type);
        Save();
    }

    /// <summary>Makes an owned mount the one the button calls; a mount not owned changes nothing.</summary>
    public static void SetCurrentMount(MountType type)
    {
        if (!IsAvailableMount(type))
        {
            return;
        }

        Record.CurrentMount = type;
        S.SetMount.Invoke();
    }

    /// <summary>The place of <paramref name="type"/> among the kinds, in declaration order (None first); -1 for none.</summary>
    public static int GetMountTypeIndex(MountType type) => Array.IndexOf(Kinds, type);

    /// <summary>The kind whose value is <paramref name="index"/>, or None when no kind has it.</summary>
    public static MountType GetMountTypeIndex(int index) => Enum.IsDefined((MountType)index) ? (MountType)index : MountType.None;

    /// <summary>A mount's name, which is also its picture's: the enumeration's own, as fixed strings so a frame allocates none.</summary>
    public static string NameOf(MountType type) => type switch
    {
        MountType.Cat => "Cat",
        MountType.Sheep => "Sheep",
        _ => "",
    };

    /// <summary>Writes the record under "MountSave".</summary>
    public static void Save() => SaveLoadDataManager.Save(MountSave.SaveKey, Record);

    private static void Begin()
    {
        ApplicationLoader.SaveOnEveryEvent(Save);
        var s = S;
        var loaded = SaveLoadDataManager.Load<MountSave>(MountSave.SaveKey);
        if (loaded == null)
        {
            s.Save = new MountSave { AvailableMounts = [MountType.Sheep], CurrentMount = MountType.Sheep };
            return;
        }

        // The sheep every player owns is never lost.
        loaded.AvailableMounts ??= [];
        loaded.CurrentMount = OwnedRecord.Repair(loaded.AvailableMounts, MountType.Sheep, MountType.None, loaded.CurrentMount);

        s.Save = loaded;
    }

    /// <summary>A run's stable record and its announcement.</summary>
    internal sealed class State
    {
        public readonly RunService Service = new(nameof(PlayerStableManager), Begin);
        public readonly Notification SetMount = new("PlayerStableManager.OnSetMount");
        public MountSave Save = new() { AvailableMounts = [] };
    }
}
