namespace Tilewright.Game.Player;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.App.Save;
using Tilewright.Game.Art;
using Tilewright.Game.Units;

/// <summary>The hero's looks: the plain green orc every scene starts with, and the red-skinned one a new record wears.</summary>
public enum PlayerSkinType
{
    Default = 0,
    RedSkin = 1,
}

/// <summary>The skins a player may wear and the one worn, under "PlayerSkin".</summary>
public sealed class PlayerSkinSave
{
    public const string SaveKey = "PlayerSkin";

    public PlayerSkinType CurrentSkinType;

    /// <summary>The skins that may be worn; the plain model is never listed, it only stands in until the worn one is put on.</summary>
    public List<PlayerSkinType>? AvailableSkins;
}

/// <summary>
/// On the hero, the holder of his models: shows exactly one, the worn skin, from the first frame he is enabled, and
/// announces every switch so the parts that hold a model's bones, slots and controller (the animation holder, the
/// weapon and bow, the mount, the equipment dressing) take up the new one.
/// </summary>
public sealed class PlayerSkin : Component
{
    private readonly List<PlayerSkinItem> playerSkinItems = new();
    private bool wasEnabled;

    /// <summary>Raised after every switch with the skin now worn.</summary>
    public static event Action<PlayerSkinType> OnChangePlayerSkin
    {
        add => S.Change.Subscribe(value);
        remove => S.Change.Unsubscribe(value);
    }

    /// <summary>The loaded world's hero's skins; null when there is no hero.</summary>
    public static PlayerSkin? Instance => WorldScope.Current.Find<PlayerSkin>(includeInactive: true);

    /// <summary>The skin models found among the hero's children.</summary>
    public IReadOnlyList<PlayerSkinItem> Items => playerSkinItems;

    private static State S => GameRun.Current.Player.Skins;

    private static PlayerSkinSave Record
    {
        get
        {
            var s = S;
            s.Service.Require();
            return s.Save;
        }
    }

    /// <summary>Starts the record (again): loads it, creates a new one wearing the red skin when none is stored, hooks the save.</summary>
    public static void Initialization() => S.Service.Start();

    /// <summary>Wears <paramref name="type"/> if it is available: on the hero when there is one, else from his first enabling.</summary>
    public static void ChangePlayerSkin(PlayerSkinType type)
    {
        var skin = Instance;
        if (skin != null)
        {
            skin.ChangeCurrPlayerSkin(type);
        }
        else if (IsAvailablePlayerSkin(type))
        {
            Record.CurrentSkinType = type;
        }
    }

    public static PlayerSkinType GetSaveCurrentSkin() => Record.CurrentSkinType;

    public static IReadOnlyList<PlayerSkinType> GetAvailablePlayerSkins() => Record.AvailableSkins!;

    public static bool IsAvailablePlayerSkin(PlayerSkinType type) => Record.AvailableSkins!.Contains(type);

    /// <summary>Lists a skin as wearable; the record is written at the next save.</summary>
    public static void UnlockPlayerSkin(PlayerSkinType type)
    {
        var available = Record.AvailableSkins!;
        if (available.Contains(type))
        {
            Log.Error(type + " уже открыт!!!");
            return;
        }

        available.Add(type);
    }

    /// <summary>Whether the hero with his skins is in the world.</summary>
    public static bool IsPlayerSkinsLoaded() => Instance != null;

    /// <summary>Writes the record under "PlayerSkin".</summary>
    public static void Save() => SaveLoadDataManager.Save(PlayerSkinSave.SaveKey, Record);

    /// <summary>The first model of <paramref name="type"/>, or null.</summary>
    public PlayerSkinItem? GetPlayerSkin(PlayerSkinType type)
    {
        foreach (var item in playerSkinItems)
        {
            if (item.GetPlayerSkinType() == type)
            {
                return item;
            }
        }

        return null;
    }

    /// <summary>The model shown now, or null.</summary>
    public PlayerSkinItem? GetCurrentPlayerSkin()
    {
        foreach (var item in playerSkinItems)
        {
            if (item.IsActiveNow)
            {
                return item;
            }
        }

        return null;
    }

    /// <summary>
    /// Shows the model of <paramref name="type"/> in place of the one shown and announces it; a skin that is not
    /// available (the plain one among them) changes nothing. Switching to the worn skin switches and announces again.
    /// </summary>
    public void ChangeCurrPlayerSkin(PlayerSkinType type)
    {
        var record = World.Run().Player.Skins;
        record.Service.Require();
        var next = GetPlayerSkin(type);
        if (!record.Save.AvailableSkins!.Contains(type) || next == null)
        {
            return;
        }

        var previous = GetCurrentPlayerSkin();
        if (previous != null && previous != next)
        {
            previous.SetOff();
        }

        next.SetOn();
        record.Save.CurrentSkinType = type;

        // The body that vanishes in the death puff is the one worn now.
        if (GetComponent<UnitDeathAnimation>() is { } death && (death.viewObject == null || death.viewObject == previous?.Container))
        {
            death.viewObject = next.Container;
        }

        record.Change.Invoke(type);
    }

    protected override void Awake()
    {
        WorldScope.Of(this).Announce(this);
        GameObject.GetComponentsInChildren(playerSkinItems, includeInactive: true);
    }

    protected override void OnEnable()
    {
        if (wasEnabled)
        {
            return;
        }

        wasEnabled = true;
        var record = World.Run().Player.Skins;
        record.Service.Require();
        ChangeCurrPlayerSkin(record.Save.CurrentSkinType);
    }

    private static void Begin()
    {
        ApplicationLoader.SaveOnEveryEvent(Save);
        var s = S;
        var loaded = SaveLoadDataManager.Load<PlayerSkinSave>(PlayerSkinSave.SaveKey);
        if (loaded == null)
        {
            s.Save = new PlayerSkinSave { CurrentSkinType = PlayerSkinType.RedSkin, AvailableSkins = [PlayerSkinType.RedSkin] };
            Save();
            return;
        }

        // The default model is never listed; the red skin every player owns is never lost.
        loaded.AvailableSkins ??= [];
        loaded.CurrentSkinType = OwnedRecord.Repair(loaded.AvailableSkins, PlayerSkinType.RedSkin, PlayerSkinType.Default, loaded.CurrentSkinType);

        s.Save = loaded;
    }

    /// <summary>A run's skin record and the switch announcement.</summary>
    internal sealed class State
    {
        public readonly RunService Service = new(nameof(PlayerSkin), Begin);
        public readonly Notification<PlayerSkinType> Change = new("PlayerSkin.OnChangePlayerSkin");
        public PlayerSkinSave Save = new() { AvailableSkins = [] };
    }
}

/// <summary>
/// One of the hero's models (a skin): the model itself, and its two heads, the plain one and the one worn under a
/// helmet (ears tucked, no top-knot), which the dressing switches when a helmet goes on. The heads are bones of the
/// built model, found by their paths below it.
/// </summary>
public sealed class PlayerSkinItem : Component
{
    [Tunable("which skin this model is")]
    public PlayerSkinType playerSkinType;

    [Tunable("the model of this skin; this object when left out")]
    public GameObject? container;

    [Tunable("path below the built model of the plain head")]
    public string headPath = "Hips/Torso/Head/PlainHead";

    [Tunable("path below the built model of the head worn under a helmet")]
    public string helmetHeadPath = "Hips/Torso/Head/HelmetHead";

    // Until the skins are first switched, the model shown is the one the content left active.
    private bool switched;
    private bool shown;

    /// <summary>Whether this skin is the one shown (the death puff hiding the body does not change it).</summary>
    public bool IsActiveNow => switched ? shown : Container.ActiveSelf;

    /// <summary>The model itself: active exactly while the skin is shown.</summary>
    public GameObject Container => container ?? GameObject;

    public PlayerSkinType GetPlayerSkinType() => playerSkinType;

    public GameObject? GetHead() => Find(headPath);

    public GameObject? GetHelmetHead() => Find(helmetHeadPath);

    public void SetOn()
    {
        switched = shown = true;
        Container.SetActive(true);
    }

    public void SetOff()
    {
        switched = true;
        shown = false;
        Container.SetActive(false);
    }

    /// <summary>Puts the head for a helmet on (or the plain head back).</summary>
    public void WearHelmet(bool helmet)
    {
        GetHead()?.SetActive(!helmet);
        GetHelmetHead()?.SetActive(helmet);
    }

    private GameObject? Find(string path)
    {
        var view = Container.GetComponentInChildren<ModelView>(includeInactive: true);
        return view?.Root?.FindPath(path)?.GameObject;
    }
}
