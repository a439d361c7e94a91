namespace Tilewright.Game.App;

using System.Globalization;
using Tilewright.Engine;
using Tilewright.Game.App.Save;

/// <summary>The player's own keys and pad buttons, by action name; actions left out keep their defaults.</summary>
public sealed class ControlsSave
{
    /// <summary>False only in a record that was never written (the default value of a missing one).</summary>
    public bool IsCreated;

    /// <summary>Action name to the name of its keyboard key (the engine's <see cref="Key"/> names; "None" for none).</summary>
    public Dictionary<string, string> keys = new(StringComparer.Ordinal);

    /// <summary>Action name to the name of its gamepad button.</summary>
    public Dictionary<string, string> pads = new(StringComparer.Ordinal);
}

/// <summary>
/// The bindings: which keyboard key and which gamepad button does each <see cref="GameAction"/>. Every read of a key
/// by the game goes through here, so a rebinding reaches every key cap and every button at once (the
/// <see cref="Changed"/> notification says when). Replays and scripts keep naming raw keys, as they are what the
/// devices gave; the bindings map them, so a replay recorded with the defaults plays the same with the defaults.
/// <para>
/// Fixed, never rebound: the pause menu (Esc, Start) and the menu keys (Enter and the pad's A confirm, Esc and B back
/// out, the arrows and the d-pad move), so the way out of a menu and round the controls page can never be rebound
/// away; the arrows also always walk, as they always did. The developer keys (F1 to F10, J, L) are no action and
/// cannot be bound; nor can Enter (Alt+Enter is fullscreen). Two actions may share a key only when no single press
/// could reach both: see <see cref="ControlScope"/>.
/// </para>
/// </summary>
public static class Controls
{
    public const string SaveKey = "ControlsSave";

    /// <summary>Every action a player has, in the order a controls page lists them.</summary>
    public static readonly IReadOnlyList<GameAction> Actions = Enum.GetValues<GameAction>().Where(a => a != GameAction.None).ToArray();

    private const int ActionCount = (int)GameAction.MenuRight + 1;

    private static readonly Key[] DefaultKeys = BuildDefaults(pad: false);
    private static readonly Key[] DefaultPads = BuildDefaults(pad: true);
    private static readonly string[] KeyLabels = BuildKeyLabels();

    // The arrows walk whatever the walking actions are bound to, unless a menu has them.
    private static readonly Key[] FixedWalkKeys = [Key.None, Key.Up, Key.Down, Key.Left, Key.Right];

    /// <summary>Raised after any binding changed (a rebinding, a swap, a reset, the saved record loaded).</summary>
    public static event Action Changed
    {
        add => S.Changed.Subscribe(value);
        remove => S.Changed.Unsubscribe(value);
    }

    private static State S => GameRun.Current.App.Controls;

    /// <summary>Loads the saved bindings and applies them (a run service; <see cref="GameRun.StartServices"/> calls it).</summary>
    public static void Initialization() => GameRun.Current.App.Controls.Service.Start();

    /// <summary>Whether the action's key or pad button went down this frame (nothing while a video has the devices).</summary>
    public static bool IsPressed(GameAction action)
    {
        var s = S;
        var i = (int)action;
        return Down(s.Keys[i]) || Down(s.Pads[i]) || Down(FixedWalkKey(s, action));
    }

    /// <summary>
    /// Whether the action's key or pad button went down this frame on the devices' own state: for the topmost window,
    /// which has the keys while the game under it hears none.
    /// </summary>
    public static bool WentDown(InputState input, GameAction action) =>
        input.GetKeyDown(KeyOf(action)) || input.GetKeyDown(PadOf(action));

    /// <summary>Whether the action's key or pad button is held.</summary>
    public static bool IsHeld(GameAction action)
    {
        var s = S;
        var i = (int)action;
        return Held(s.Keys[i]) || Held(s.Pads[i]) || Held(FixedWalkKey(s, action));
    }

    /// <summary>The keyboard key bound to the action; <see cref="Key.None"/> for none.</summary>
    public static Key KeyOf(GameAction action) => S.Keys[(int)action];

    /// <summary>The gamepad button bound to the action; <see cref="Key.None"/> for none.</summary>
    public static Key PadOf(GameAction action) => S.Pads[(int)action];

    /// <summary>The key or pad button the action has before any rebinding.</summary>
    public static Key DefaultOf(GameAction action, bool pad) => (pad ? DefaultPads : DefaultKeys)[(int)action];

    /// <summary>What a key cap shows for the action's key (or pad button): "E", "A", "1", "F11", "Esc"; empty for none.</summary>
    public static string Label(GameAction action, bool pad) => KeyLabel(pad ? PadOf(action) : KeyOf(action));

    /// <summary>What a key cap shows for <paramref name="key"/>; the same string object every time, so caps allocate nothing.</summary>
    public static string KeyLabel(Key key) => (uint)key < (uint)KeyLabels.Length ? KeyLabels[(int)key] : "";

    /// <summary>The action's name on a controls page: "Walk up", "Main button", "Town hall offer 1", "Battle".</summary>
    public static string Name(GameAction action) => action switch
    {
        GameAction.MoveUp => "Walk up",
        GameAction.MoveDown => "Walk down",
        GameAction.MoveLeft => "Walk left",
        GameAction.MoveRight => "Walk right",
        GameAction.PanelMain => "Main button",
        GameAction.PanelSecond => "Second button",
        GameAction.TownHallOffer1 => "Town hall offer 1",
        GameAction.TownHallOffer2 => "Town hall offer 2",
        GameAction.TownHallOffer3 => "Town hall offer 3",
        GameAction.TownHallOffer4 => "Town hall offer 4",
        GameAction.TownHallNextOffer => "Town hall next offer",
        GameAction.Battle => "Battle",
        GameAction.Inventory => "Inventory",
        GameAction.Settings => "Settings",
        GameAction.RateUs => "Rate us",
        GameAction.Mount => "Mount",
        GameAction.PauseMenu => "Pause menu",
        GameAction.Fullscreen => "Fullscreen",
        GameAction.MenuConfirm => "Confirm",
        GameAction.MenuBack => "Back",
        GameAction.MenuUp => "Menu up",
        GameAction.MenuDown => "Menu down",
        GameAction.MenuLeft => "Menu left",
        GameAction.MenuRight => "Menu right",
        _ => "",
    };

    /// <summary>When the action is live (see <see cref="ControlScope"/>).</summary>
    public static ControlScope ScopeOf(GameAction action) => action switch
    {
        GameAction.MoveUp or GameAction.MoveDown or GameAction.MoveLeft or GameAction.MoveRight => ControlScope.Walk,
        GameAction.PanelMain or GameAction.PanelSecond or GameAction.TownHallOffer1 or GameAction.TownHallOffer2
            or GameAction.TownHallOffer3 or GameAction.TownHallOffer4 or GameAction.TownHallNextOffer => ControlScope.Panel,
        GameAction.Battle or GameAction.Inventory or GameAction.Settings or GameAction.RateUs => ControlScope.Hud,
        GameAction.Mount => ControlScope.Hud,
        GameAction.PauseMenu or GameAction.Fullscreen => ControlScope.Global,
        _ => ControlScope.Menu,
    };

    /// <summary>Whether the action keeps its keys whatever the player does: the pause menu and the menu keys.</summary>
    public static bool IsFixed(GameAction action) => action == GameAction.None || action == GameAction.PauseMenu || ScopeOf(action) == ControlScope.Menu;

    /// <summary>
    /// Whether <paramref name="key"/> may be bound on that device (<see cref="Key.None"/> clears a binding): a pad button
    /// for the pad, a keyboard key otherwise, and never a developer key, an arrow or Enter.
    /// </summary>
    public static bool CanBind(Key key, bool pad)
    {
        if (key == Key.None)
        {
            return true;
        }

        if (key <= Key.None || key >= Key.Count || IsPadKey(key) != pad)
        {
            return false;
        }

        return key is not (>= Key.F1 and <= Key.F10) and not Key.J and not Key.L
            and not Key.Up and not Key.Down and not Key.Left and not Key.Right and not Key.Enter;
    }

    /// <summary>Whether two actions may never share a key: one press could reach both.</summary>
    public static bool Overlap(GameAction a, GameAction b)
    {
        var sa = ScopeOf(a);
        var sb = ScopeOf(b);
        if (sa == sb)
        {
            return true;
        }

        if (sa == ControlScope.Menu || sb == ControlScope.Menu)
        {
            return false;
        }

        // A HUD button gives way to a world panel that takes the same key, so the two never answer one press together.
        return !((sa == ControlScope.Panel && sb == ControlScope.Hud) || (sa == ControlScope.Hud && sb == ControlScope.Panel));
    }

    /// <summary>
    /// Binds <paramref name="key"/> to the action on the keyboard or the pad and returns <see cref="GameAction.None"/>;
    /// when another action that could hear the same press already has the key, changes nothing and returns that action
    /// (the caller may <see cref="Swap"/> the two or give up). Binding an action to the key it has changes nothing.
    /// </summary>
    /// <exception cref="ArgumentException">The key cannot be bound there (<see cref="CanBind"/>).</exception>
    /// <exception cref="InvalidOperationException">The action is fixed (<see cref="IsFixed"/>).</exception>
    public static GameAction Rebind(GameAction action, Key key, bool pad)
    {
        var s = S;
        s.Service.Require();
        RequireRebindable(action);
        if (!CanBind(key, pad))
        {
            throw new ArgumentException($"{key} cannot be bound to {(pad ? "a gamepad button" : "a keyboard key")}.", nameof(key));
        }

        var holder = Holder(s, action, key, pad);
        if (holder != GameAction.None)
        {
            return holder;
        }

        var keys = pad ? s.Pads : s.Keys;
        if (keys[(int)action] != key)
        {
            keys[(int)action] = key;
            s.Apply();
        }

        return GameAction.None;
    }

    /// <summary>
    /// Exchanges the two actions' keys (or pad buttons); false, changing nothing, when either is fixed or the exchange
    /// would give one of them a key that a third action holds.
    /// </summary>
    public static bool Swap(GameAction a, GameAction b, bool pad)
    {
        var s = S;
        s.Service.Require();
        if (IsFixed(a) || IsFixed(b))
        {
            return false;
        }

        var keys = pad ? s.Pads : s.Keys;
        var keyA = keys[(int)a];
        var keyB = keys[(int)b];
        keys[(int)a] = keyB;
        keys[(int)b] = keyA;
        if (Holder(s, a, keyB, pad) != GameAction.None || Holder(s, b, keyA, pad) != GameAction.None)
        {
            keys[(int)a] = keyA;
            keys[(int)b] = keyB;
            return false;
        }

        s.Apply();
        return true;
    }

    /// <summary>Every action back to its default key and pad button.</summary>
    public static void ResetToDefaults()
    {
        var s = S;
        s.Service.Require();
        s.SetDefaults();
        s.Apply();
    }

    /// <summary>
    /// While any owner holds them, the arrows steer that owner's menu and no longer walk the hero (they are both the
    /// menu keys and fixed walking keys). Each owner releases only its own hold.
    /// </summary>
    public static void TakeMenuKeys(object owner)
    {
        var s = S;
        if (!s.MenuKeyOwners.Contains(owner))
        {
            s.MenuKeyOwners.Add(owner);
            s.ApplyJoystick();
        }
    }

    /// <summary>Whether a HUD panel holds the menu keys now (the gear's toggles): its Esc is its own, not the pause menu's.</summary>
    public static bool MenuKeysTaken => S.MenuKeyOwners.Count > 0;

    /// <summary>Lets go of <paramref name="owner"/>'s hold on the menu keys.</summary>
    public static void ReleaseMenuKeys(object owner)
    {
        var s = S;
        if (s.MenuKeyOwners.Remove(owner))
        {
            s.ApplyJoystick();
        }
    }

    /// <summary>The action a panel's button takes when its content names only its default keyboard or pad key.</summary>
    public static GameAction PanelActionOfDefault(Key key)
    {
        for (var a = GameAction.PanelMain; a <= GameAction.TownHallNextOffer; a++)
        {
            if (key != Key.None && (DefaultKeys[(int)a] == key || DefaultPads[(int)a] == key))
            {
                return a;
            }
        }

        return GameAction.None;
    }

    private static bool IsPadKey(Key key) => key >= Key.PadA && key <= Key.PadBack;

    private static bool Down(Key key) => key != Key.None && Input.GetKeyDown(key);

    private static bool Held(Key key) => key != Key.None && Input.GetKey(key);

    private static Key FixedWalkKey(State s, GameAction action) =>
        ScopeOf(action) == ControlScope.Walk && s.MenuKeyOwners.Count == 0 ? FixedWalkKeys[(int)action] : Key.None;

    private static void RequireRebindable(GameAction action)
    {
        if (IsFixed(action))
        {
            throw new InvalidOperationException($"{action} keeps its keys; it cannot be rebound.");
        }
    }

    // The action other than `action` that could hear the same press of `key`, or None.
    private static GameAction Holder(State s, GameAction action, Key key, bool pad)
    {
        if (key == Key.None)
        {
            return GameAction.None;
        }

        var keys = pad ? s.Pads : s.Keys;
        for (var other = GameAction.None + 1; other <= GameAction.MenuRight; other++)
        {
            if (other != action && keys[(int)other] == key && Overlap(action, other))
            {
                return other;
            }
        }

        return GameAction.None;
    }

    private static Key[] BuildDefaults(bool pad)
    {
        var map = new Key[ActionCount];
        void Set(GameAction action, Key key, Key padKey) => map[(int)action] = pad ? padKey : key;

        // The stick walks on the pad; the d-pad is the menus' (a player may still bind it to walking).
        Set(GameAction.MoveUp, Key.W, Key.None);
        Set(GameAction.MoveDown, Key.S, Key.None);
        Set(GameAction.MoveLeft, Key.A, Key.None);
        Set(GameAction.MoveRight, Key.D, Key.None);
        Set(GameAction.PanelMain, Key.E, Key.PadA);
        Set(GameAction.PanelSecond, Key.Q, Key.PadX);
        Set(GameAction.TownHallOffer1, Key.Digit1, Key.None);
        Set(GameAction.TownHallOffer2, Key.Digit2, Key.None);
        Set(GameAction.TownHallOffer3, Key.Digit3, Key.None);
        Set(GameAction.TownHallOffer4, Key.Digit4, Key.None);
        Set(GameAction.TownHallNextOffer, Key.None, Key.PadY);
        Set(GameAction.Battle, Key.B, Key.PadY);
        Set(GameAction.Inventory, Key.I, Key.PadB);
        Set(GameAction.Settings, Key.O, Key.PadBack);
        Set(GameAction.RateUs, Key.R, Key.PadLeftShoulder);
        Set(GameAction.Mount, Key.M, Key.PadX);
        Set(GameAction.PauseMenu, Key.Escape, Key.PadStart);
        Set(GameAction.Fullscreen, Key.F11, Key.None);
        Set(GameAction.MenuConfirm, Key.Enter, Key.PadA);
        Set(GameAction.MenuBack, Key.Escape, Key.PadB);
        Set(GameAction.MenuUp, Key.Up, Key.PadUp);
        Set(GameAction.MenuDown, Key.Down, Key.PadDown);
        Set(GameAction.MenuLeft, Key.Left, Key.PadLeft);
        Set(GameAction.MenuRight, Key.Right, Key.PadRight);
        return map;
    }

    private static string[] BuildKeyLabels()
    {
        var labels = new string[(int)Key.Count];
        for (var key = Key.None; key < Key.Count; key++)
        {
            var name = key.ToString();
            labels[(int)key] = key switch
            {
                Key.None => "",
                >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
                Key.Escape => "Esc",
                Key.Backspace => "Bksp",
                Key.LeftShift => "LShift",
                Key.RightShift => "RShift",
                Key.LeftControl => "LCtrl",
                Key.RightControl => "RCtrl",
                Key.LeftAlt => "LAlt",
                Key.RightAlt => "RAlt",
                Key.PadUp => "D-Up",
                Key.PadDown => "D-Down",
                Key.PadLeft => "D-Left",
                Key.PadRight => "D-Right",
                Key.PadLeftShoulder => "LB",
                Key.PadRightShoulder => "RB",
                >= Key.PadA => name[3..],
                _ => name,
            };
        }

        return labels;
    }

    /// <summary>A run's bindings, who holds the menu keys, and the notification of a change.</summary>
    internal sealed class State
    {
        public readonly RunService Service;
        public readonly Key[] Keys = new Key[ActionCount];
        public readonly Key[] Pads = new Key[ActionCount];
        public readonly List<object> MenuKeyOwners = new(4);
        public readonly Notification Changed = new("Controls.Changed");

        // Until the service starts (small test worlds never start it) the bindings are the defaults.
        public State()
        {
            Service = new RunService(nameof(Controls), Begin);
            SetDefaults();
        }

        public void SetDefaults()
        {
            Array.Copy(DefaultKeys, Keys, ActionCount);
            Array.Copy(DefaultPads, Pads, ActionCount);
        }

        /// <summary>After a change: the walking keys follow, the record is written, and listeners hear of it.</summary>
        public void Apply()
        {
            ApplyJoystick();
            SaveLoadDataManager.Save(SaveKey, ToRecord());
            Changed.Invoke();
        }

        public void ApplyJoystick()
        {
            World.Current.Input.JoystickKeys = new JoystickKeys(
                WalkKeys(GameAction.MoveUp), WalkKeys(GameAction.MoveDown), WalkKeys(GameAction.MoveLeft), WalkKeys(GameAction.MoveRight));
        }

        private Key[] WalkKeys(GameAction action) =>
            [Keys[(int)action], Pads[(int)action], MenuKeyOwners.Count > 0 ? Key.None : FixedWalkKeys[(int)action]];

        public ControlsSave ToRecord()
        {
            var record = new ControlsSave { IsCreated = true };
            foreach (var action in Actions)
            {
                if (!IsFixed(action))
                {
                    record.keys[action.ToString()] = Keys[(int)action].ToString();
                    record.pads[action.ToString()] = Pads[(int)action].ToString();
                }
            }

            return record;
        }

        private void Begin()
        {
            SetDefaults();
            var record = SaveLoadDataManager.Load<ControlsSave>(SaveKey);
            if (record is { IsCreated: true })
            {
                var fault = Read(record.keys, Keys, pad: false) ?? Read(record.pads, Pads, pad: true) ?? FirstShared();
                if (fault != null)
                {
                    Log.Error($"The saved controls ({SaveKey}) are damaged ({fault}); every key is back to its default.");
                    SetDefaults();
                }
            }

            ApplyJoystick();
            Changed.Invoke();
        }

        // Fills `into` from the record; the first fault found, or null.
        private static string? Read(Dictionary<string, string>? names, Key[] into, bool pad)
        {
            if (names == null)
            {
                return null;
            }

            foreach (var (actionName, keyName) in names)
            {
                if (!Enum.TryParse<GameAction>(actionName, out var action) || !Enum.IsDefined(action) || IsFixed(action))
                {
                    return $"\"{actionName}\" is no action that can be rebound";
                }

                if (!Enum.TryParse<Key>(keyName, out var key) || !Enum.IsDefined(key) || !CanBind(key, pad) || int.TryParse(keyName, out _))
                {
                    return $"\"{keyName}\" is no {(pad ? "gamepad button" : "key")} {actionName} can have";
                }

                into[(int)action] = key;
            }

            return null;
        }

        private string? FirstShared()
        {
            foreach (var pad in (ReadOnlySpan<bool>)[false, true])
            {
                var keys = pad ? Pads : Keys;
                for (var a = GameAction.None + 1; a <= GameAction.MenuRight; a++)
                {
                    var holder = Holder(this, a, keys[(int)a], pad);
                    if (holder != GameAction.None)
                    {
                        return $"{a} and {holder} share {keys[(int)a]}";
                    }
                }
            }

            return null;
        }
    }
}
