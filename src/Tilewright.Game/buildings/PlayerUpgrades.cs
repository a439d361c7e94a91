namespace Tilewright.Game.Buildings;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.App.Save;
using Tilewright.Game.Art;
using Tilewright.Game.Economy;
using Tilewright.Game.Player;

/// <summary>
/// The hero's equipment levels: the saved record, the level-up rule and the event every reader of a level listens to.
/// The levels belong to the run; the component loads them when it is created and writes them at every save event.
/// Values come from the scene's <see cref="PlayerUpgradesConfig"/>. It also dresses the hero: each attachment point
/// of the model he wears shows the look of its equipment's level (<see cref="PlayerUpgradeTemplates"/>).
/// </summary>
public sealed class PlayerUpgrades : Component
{
    /// <summary>The pieces every hero carries from the start, in the order a new record lists them.</summary>
    public static readonly IReadOnlyList<PlayerUpgradeType> StartingUpgrades = new[]
    {
        PlayerUpgradeType.Axe, PlayerUpgradeType.Pick, PlayerUpgradeType.Sword, PlayerUpgradeType.Armor,
    };

    [Tunable("developer key that gives the hero the bow")]
    public Key bowKey = Key.L;

    private static State S => GameRun.Current.Buildings.Upgrades;

    /// <summary>The attachment points of the model the hero wears now, by kind.</summary>
    private readonly Dictionary<UpgradeContainerType, PlayerUpgradeContainer> upgradeViewContainers = new();
    private readonly List<PlayerUpgradeContainer> found = new();
    private PlayerSkinItem? skin;
    private Action<PlayerSkinType>? skinChanged;

    /// <summary>Whether the levels are ready (the component has started).</summary>
    public static bool Initialized => S.Initialized;

    /// <summary>Raised once the levels are ready; readers that need them at start wait for it.</summary>
    public static event Action OnInitialize
    {
        add => S.Initialize.Subscribe(value);
        remove => S.Initialize.Unsubscribe(value);
    }

    /// <summary>Raised with (type, new level) after every change of a level, once per change.</summary>
    public static event Action<PlayerUpgradeType, int> OnPlayerUpgrade
    {
        add => S.Upgrade.Subscribe(value);
        remove => S.Upgrade.Unsubscribe(value);
    }

    /// <summary>The loaded world's component; null when it has none.</summary>
    public static PlayerUpgrades? Instance => WorldScope.Current.Find<PlayerUpgrades>(includeInactive: true);

    /// <summary>Starts the levels (again): the run loads them before any world asks, and each world's component reloads them when it wakes.</summary>
    public static void Initialization() => S.Service.Start();

    /// <summary>The saved level of <paramref name="type"/>; 0 for a piece the hero does not own.</summary>
    public static int GetSave(PlayerUpgradeType type) => Levels.GetValueOrDefault(type);

    /// <summary>Every owned piece with its level.</summary>
    public static IReadOnlyDictionary<PlayerUpgradeType, int> GetSave() => Levels;

    /// <summary>Whether the hero owns <paramref name="type"/>.</summary>
    public static bool Has(PlayerUpgradeType type) => Levels.ContainsKey(type);

    /// <summary>The configured value at the type's current level: power, damage or maximum health; 0 when not configured.</summary>
    public static int GetUpgradeData(PlayerUpgradeType type)
    {
        var config = PlayerUpgradesConfig.Instance;
        if (config == null)
        {
            Log.ErrorOnce("PlayerUpgradesConfig missing", "The scene has no PlayerUpgradesConfig: every equipment value reads 0.");
            return 0;
        }

        return config.GetPlayerUpgrades(type, GetSave(type));
    }

    /// <summary>
    /// Raises the level of <paramref name="type"/> by one and announces it. A piece the hero does not own, or one at
    /// the top of its table, stays as it is. <paramref name="updateView"/> asks for the new look at once rather than
    /// at the end of the building's animation.
    /// </summary>
    public static void PlayerUpgrade(PlayerUpgradeType type, bool updateView)
    {
        var levels = Levels;
        if (!levels.TryGetValue(type, out var level))
        {
            return;
        }

        var configured = PlayerUpgradesConfig.Instance?.GetPlayerUpgrades(type)?.LevelPowerData?.Length ?? 0;
        if (level + 1 >= configured)
        {
            return;
        }

        levels[type] = level + 1;
        if (updateView)
        {
            UpdateViewObject(type, level + 1);
        }

        S.Upgrade.Invoke(type, level + 1);
    }

    /// <summary>Gives the hero a new piece at level 0 (a piece already owned keeps its level) and announces it.</summary>
    public static void AddNewPlayerUpgrade(PlayerUpgradeType type)
    {
        var levels = Levels;
        levels.TryAdd(type, 0);
        UpdateViewObject(type, 0);
        S.Upgrade.Invoke(type, levels[type]);
    }

    /// <summary>Shows the look of the type's saved level on the hero.</summary>
    public static void UpdateViewObject(PlayerUpgradeType type) => UpdateViewObject(type, GetSave(type));

    /// <summary>Shows the look of <paramref name="type"/> at <paramref name="level"/> on the hero of the loaded world.</summary>
    public static void UpdateViewObject(PlayerUpgradeType type, int level) => Instance?.Dress(type, level);

    /// <summary>
    /// Collects the attachment points of the model the hero wears now (inactive ones too) and dresses every saved
    /// level on them: at start, and after every change of skin.
    /// </summary>
    public void InitContainers()
    {
        upgradeViewContainers.Clear();
        var hero = PlayerBackPack.GetPlayerBackPack()?.GameObject;
        if (hero == null)
        {
            return;
        }

        skin = CurrentSkin(hero);
        found.Clear();
        (skin?.GameObject ?? hero).GetComponentsInChildren(found, includeInactive: true);
        foreach (var container in found)
        {
            upgradeViewContainers.TryAdd(container.ContainerType, container);
        }

        foreach (var (type, level) in Levels)
        {
            Dress(type, level);
        }
    }

    /// <summary>The skin changed: the new model's attachment points are collected and dressed.</summary>
    public void OnChangePlayerSkin() => InitContainers();

    /// <summary>The attachment point of a kind on the hero's current model, or null.</summary>
    public PlayerUpgradeContainer? GetContainer(UpgradeContainerType type) => upgradeViewContainers.GetValueOrDefault(type);

    /// <summary>The sword: one copy in the hand (its point switched off until a fight shows it) and one on the back.</summary>
    public void UpdateViewObjectSword(int level)
    {
        var template = PlayerUpgradeTemplates.Instance?.GetTemplate(UpgradeContainerType.Sword, level);
        var hand = GetContainer(UpgradeContainerType.Sword);
        if (template == null || hand == null || hand.IsIgnoreViewUpgrade())
        {
            return;
        }

        var back = GetContainer(UpgradeContainerType.SwordBack);
        Replace(hand, template);
        hand.GameObject.SetActive(false);
        if (back != null)
        {
            Replace(back, template);
        }
    }

    /// <summary>The armour: the helmet (with the head made for it) and the shield, in the hand and on the back.</summary>
    public void UpdateViewObjectArmor(PlayerUpgradeType type, int level)
    {
        _ = type;
        var templates = PlayerUpgradeTemplates.Instance;
        if (templates == null)
        {
            return;
        }

        var helmet = templates.GetTemplate(UpgradeContainerType.Head, level);
        var head = GetContainer(UpgradeContainerType.Head);
        if (helmet != null && head != null && !head.IsIgnoreViewUpgrade())
        {
            Replace(head, helmet);
            skin?.WearHelmet(true);
        }

        var shield = templates.GetTemplate(UpgradeContainerType.ShieldHand, level);
        var hand = GetContainer(UpgradeContainerType.ShieldHand);
        if (shield == null || hand == null || hand.IsIgnoreViewUpgrade())
        {
            return;
        }

        var onBack = GetContainer(UpgradeContainerType.ShieldBack);
        Replace(hand, shield);
        hand.GameObject.SetActive(false);
        if (onBack != null)
        {
            Replace(onBack, shield);
        }
    }

    /// <summary>Writes the levels under "PlayerUpgrade".</summary>
    public static void Save() => SaveLoadDataManager.Save(PlayerUpgradeSave.SaveKey, Record);

    /// <summary>
    /// Reads the levels. No record, or one that cannot be read, starts a new one (written at once). A readable record
    /// keeps its levels; a starting piece it lacks comes back at level 0 and a negative level is read as 0, so a
    /// damaged record never takes a tool away for good.
    /// </summary>
    public static void LoadSave()
    {
        var loaded = SaveLoadDataManager.Load<PlayerUpgradeSave>(PlayerUpgradeSave.SaveKey);
        if (loaded?.PlayerUpgrades == null)
        {
            CreateDefaultSave();
            return;
        }

        var levels = loaded.PlayerUpgrades;
        foreach (var type in StartingUpgrades)
        {
            if (!levels.TryGetValue(type, out var level))
            {
                Log.Warning($"The equipment record had no {type}; it starts again at level 0.");
                levels[type] = 0;
            }
            else if (level < 0)
            {
                Log.Warning($"The equipment record held level {level} for {type}; it is read as 0.");
                levels[type] = 0;
            }
        }

        levels.Remove(PlayerUpgradeType.None);
        S.Save = loaded;
    }

    /// <summary>A new record with the four starting pieces at level 0 and no bow, written at once.</summary>
    public static void CreateDefaultSave()
    {
        var record = new PlayerUpgradeSave { PlayerUpgrades = new Dictionary<PlayerUpgradeType, int>() };
        foreach (var type in StartingUpgrades)
        {
            record.PlayerUpgrades[type] = 0;
        }

        S.Save = record;
        Save();
    }

    protected override void Awake()
    {
        WorldScope.Of(this).Announce(this);
        LoadSave();
    }

    protected override void Start()
    {
        ApplicationLoader.SaveOnEveryEvent(Save);
        skinChanged ??= _ => OnChangePlayerSkin();
        PlayerSkin.OnChangePlayerSkin += skinChanged;
        InitContainers();
        var s = S;
        s.Initialized = true;
        s.Initialize.Invoke();
    }

    protected override void Update()
    {
        if (bowKey != Key.None && Input.GetKeyDown(bowKey))
        {
            AddNewPlayerUpgrade(PlayerUpgradeType.Bow);
        }
    }

    protected override void OnDestroy()
    {
        ApplicationLoader.SaveEvent -= Save;
        if (skinChanged != null)
        {
            PlayerSkin.OnChangePlayerSkin -= skinChanged;
        }
    }

    // The shown skin among the hero's models; a hero with a single model has none, and the whole hero is searched.
    private static PlayerSkinItem? CurrentSkin(GameObject hero)
    {
        var skins = hero.GetComponentsInChildren<PlayerSkinItem>(includeInactive: true);
        foreach (var item in skins)
        {
            if (item.IsActiveNow)
            {
                return item;
            }
        }

        return null;
    }

    // A new item from the template in place of the point's current one. It takes the old item's place and turn under
    // the point (the back sword lies sideways), and the template's size.
    private static void Replace(PlayerUpgradeContainer container, PlayerUpgradeItem template)
    {
        var old = container.GetItem();
        var position = old?.Transform.LocalPosition ?? template.Transform.LocalPosition;
        var rotation = old?.Transform.LocalRotation ?? template.Transform.LocalRotation;
        container.DestroyItem();
        var copy = GameObject.Instantiate(template.GameObject, container.Transform);
        copy.SetActive(true);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        copy.Transform.LocalScale = template.Transform.LocalScale;
        if (copy.GetComponent<PlayerUpgradeItem>() is { } item)
        {
            container.SetNewItem(item);
        }
    }

    private void Dress(PlayerUpgradeType type, int level)
    {
        if (upgradeViewContainers.Count == 0)
        {
            InitContainers();
            if (upgradeViewContainers.Count == 0)
            {
                return;
            }
        }

        switch (type)
        {
            case PlayerUpgradeType.Sword:
                UpdateViewObjectSword(level);
                return;
            case PlayerUpgradeType.Armor:
                UpdateViewObjectArmor(type, level);
                return;
        }

        var template = PlayerUpgradeTemplates.Instance?.GetTemplate(type, level);
        if (template == null || GetContainer(template.GetContainerType()) is not { } container || container.IsIgnoreViewUpgrade())
        {
            return;
        }

        Replace(container, template);
    }

    private static PlayerUpgradeSave Record
    {
        get
        {
            var s = S;
            s.Service.Require();

            // Null only after a start that failed (logged): the levels then start from what the store holds.
            if (s.Save?.PlayerUpgrades == null)
            {
                LoadSave();
            }

            return s.Save!;
        }
    }

    private static Dictionary<PlayerUpgradeType, int> Levels => Record.PlayerUpgrades!;

    /// <summary>A run's equipment levels and who hears of them.</summary>
    internal sealed class State
    {
        public readonly RunService Service = new(nameof(PlayerUpgrades), LoadSave);
        public PlayerUpgradeSave? Save;
        public bool Initialized;
        public readonly Notification Initialize = new("PlayerUpgrades.OnInitialize");
        public readonly Notification<PlayerUpgradeType, int> Upgrade = new("PlayerUpgrades.OnPlayerUpgrade");
    }
}
