namespace Tilewright.Game.UI;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;

/// <summary>Something in the world that a key can press: a world button, or a pickup's reward button.</summary>
public interface IPromptKeyOwner
{
    /// <summary>Where it stands, to tell which is nearest the hero.</summary>
    Vector3 PromptPosition { get; }

    /// <summary>Whether it would take <paramref name="key"/> now (shown, pressable, and the key is one of its own).</summary>
    bool TakesKey(Key key);
}

/// <summary>
/// The keys that press buttons in the world. Every button that a key can press is listed while it is up; of those
/// that take a key now, the one nearest the hero answers it, chosen once a frame, so one press never reaches two
/// buttons and the panel the hero stands at is the one that hears him, whichever building or pickup it belongs to.
/// Of equals, the one listed last answers, as the latest shown is the one the player just saw appear. It also notes
/// whether the player last used the gamepad, so key caps can show the pad's letter instead of the keyboard's.
/// </summary>
public static class PromptKeys
{
    private static State S => GameRun.Current.Interface.Prompts;

    // Farther from the hero than any world button can stand, so in the nearest-to-the-hero choice the HUD comes last.
    private static readonly Vector3 FarAway = new(1.0e4f, 0f, 0f);

    /// <summary>
    /// Where a HUD button stands in the choice of who answers a key: far beyond the hero, so a world button he stands
    /// at takes the key first and the HUD button answers it only when none does.
    /// </summary>
    public static Vector3 HudPosition => (PlayerBackPack.GetPlayerBackPack()?.Transform.Position ?? Vector3.Zero) + FarAway;

    /// <summary>Whether the player last used the gamepad rather than the keyboard or the mouse.</summary>
    public static bool LastUsedGamepad => S.Turn(World.Current).Gamepad;

    /// <summary>Lists <paramref name="owner"/> (again, as the latest) among the buttons keys can press.</summary>
    public static void Listen(IPromptKeyOwner owner)
    {
        var listed = S.Listed;
        listed.Remove(owner);
        listed.Add(owner);
    }

    /// <summary>How many buttons keys can press are up now (for laying out what stands beside them).</summary>
    public static int ListedCount => S.Listed.Count;

    /// <summary>The <paramref name="index"/>-th of the buttons keys can press.</summary>
    public static IPromptKeyOwner ListedAt(int index) => S.Listed[index];

    /// <summary>Takes <paramref name="owner"/> off the list.</summary>
    public static void Forget(IPromptKeyOwner owner) => S.Listed.Remove(owner);

    /// <summary>Whether <paramref name="key"/> is <paramref name="owner"/>'s this frame.</summary>
    public static bool Answers(IPromptKeyOwner owner, Key key)
    {
        if (key == Key.None)
        {
            return false;
        }

        var s = S.Turn(World.Current);
        if (!s.Winners.TryGetValue(key, out var winner))
        {
            winner = s.Pick(key);
            s.Winners[key] = winner;
        }

        return ReferenceEquals(winner, owner);
    }

    /// <summary>Whether <paramref name="owner"/> answers the key or the pad button and one of them went down this frame.</summary>
    public static bool Pressed(IPromptKeyOwner owner, Key key, Key padKey) =>
        (Answers(owner, key) && Input.GetKeyDown(key)) || (Answers(owner, padKey) && Input.GetKeyDown(padKey));

    /// <summary>What a key cap shows for an action: its bound key, or its bound pad button once the player last used the gamepad.</summary>
    public static string CapLabel(GameAction action) => Controls.Label(action, LastUsedGamepad);

    /// <summary>Whether <paramref name="owner"/> answers the action's bound key or pad button.</summary>
    public static bool Answers(IPromptKeyOwner owner, GameAction action) =>
        Answers(owner, Controls.KeyOf(action)) || Answers(owner, Controls.PadOf(action));

    /// <summary>Whether <paramref name="owner"/> answers the action's bound key or pad button and one of them went down this frame.</summary>
    public static bool Pressed(IPromptKeyOwner owner, GameAction action) => Pressed(owner, Controls.KeyOf(action), Controls.PadOf(action));

    /// <summary>
    /// A button's key, each frame: its cap shows (with the key bound now) while the button is up and the key is its,
    /// and the key presses it.
    /// </summary>
    public static void ButtonKey(IPromptKeyOwner owner, GameAction action, bool shown, GameObject? keyCap, UIText? keyCapText, UIButton? button)
    {
        var mine = shown && Answers(owner, action);
        if (keyCap != null && !keyCap.IsDestroyed && keyCap.ActiveSelf != mine)
        {
            keyCap.SetActive(mine);
        }

        if (!mine)
        {
            return;
        }

        if (keyCapText != null)
        {
            keyCapText.text = CapLabel(action);
        }

        if (Pressed(owner, action))
        {
            button?.Click();
        }
    }

    /// <summary>Whether <paramref name="asked"/> is the action's bound key or pad button.</summary>
    public static bool IsKeyOf(GameAction action, Key asked) =>
        asked != Key.None && (asked == Controls.KeyOf(action) || asked == Controls.PadOf(action));

    /// <summary>A run's pressable buttons, this frame's choice per key, and the device in use.</summary>
    internal sealed class State
    {
        // Sized for a busy island up front, so the first button shown allocates nothing in the middle of play.
        public readonly List<IPromptKeyOwner> Listed = new(64);
        public readonly Dictionary<Key, IPromptKeyOwner?> Winners = new(16);
        public long Frame = -1;
        public bool Gamepad;

        /// <summary>On the first call of a frame, forgets the last frame's choices and notes the device in use.</summary>
        public State Turn(World world)
        {
            var frame = world.Clock.FrameCount;
            if (Frame != frame)
            {
                Frame = frame;
                Winners.Clear();
                Observe(world.Input);
            }

            return this;
        }

        public IPromptKeyOwner? Pick(Key key)
        {
            var hero = PlayerBackPack.GetPlayerBackPack();
            IPromptKeyOwner? best = null;
            var bestDistance = float.MaxValue;
            for (var i = Listed.Count - 1; i >= 0; i--)
            {
                var candidate = Listed[i];
                if (!candidate.TakesKey(key))
                {
                    continue;
                }

                if (hero == null)
                {
                    return candidate;
                }

                // Walked from the latest listed back, so of two at the same distance the later one stays.
                var distance = Vector3.DistanceSquared(candidate.PromptPosition, hero.Transform.Position);
                if (distance < bestDistance)
                {
                    best = candidate;
                    bestDistance = distance;
                }
            }

            return best;
        }

        /// <summary>
        /// Notes which device the player is using: the gamepad while its stick is pushed or a pad button held, the
        /// keyboard or mouse while a key or the mouse button is held; with neither (or both) it stays as it was.
        /// </summary>
        private void Observe(InputState input)
        {
            var pad = input.GamepadStick != Vector2.Zero;
            for (var key = Key.PadA; key <= Key.PadY && !pad; key++)
            {
                pad = input.GetKey(key) || input.GetKeyDown(key);
            }

            var keyboard = input.PointerDown || input.PointerPressed;
            for (var key = Key.None + 1; key < Key.PadA && !keyboard; key++)
            {
                keyboard = input.GetKey(key) || input.GetKeyDown(key);
            }

            if (pad != keyboard)
            {
                Gamepad = pad;
            }
        }
    }
}

/// <summary>
/// Lets a button in a world panel be pressed by a key as well as by the pointer: while the button is shown and its
/// panel is the nearest to the hero that answers the key, its key cap shows the key its action is bound to (or the
/// pad's button, once the player last used the gamepad) and a press clicks the button, as a tap would.
/// </summary>
public sealed class PromptKey : Component, IPromptKeyOwner
{
    [Tunable("the button the key presses; the one on this object when left out")]
    public UIButton? button;

    [Tunable("the action whose bound key and pad button press it (PanelMain, PanelSecond, ...)")]
    public GameAction action = GameAction.None;

    [Tunable("left for layouts that name a default key instead of the action: the panel action whose default key this is")]
    public Key key = Key.E;

    [Tunable("left for layouts that name a default pad button instead of the action")]
    public Key padKey = Key.PadA;

    [Tunable("the key cap shown while the key is this button's; optional")]
    public GameObject? keyCap;

    [Tunable("the key cap's letter; optional")]
    public UIText? keyCapText;

    /// <summary>The button the key presses, as laid out (for keeping other panels off it).</summary>
    public UIButton? Button => button;

    /// <summary>The action whose keys press this button.</summary>
    public GameAction Action => action;

    [Tunable("a HUD button: it answers its key only when no world button takes it")]
    public bool onHud;

    protected override void Awake()
    {
        button ??= GameObject.GetComponent<UIButton>();
        if (action == GameAction.None)
        {
            action = Controls.PanelActionOfDefault(key) is var byKey and not GameAction.None ? byKey : Controls.PanelActionOfDefault(padKey);
        }

        if (action == GameAction.None)
        {
            Log.ErrorOnce($"prompt key {Transform.GetPath()}", $"{Transform.GetPath()}: PromptKey names no action (and {key}/{padKey} are no panel's default keys); it answers no key.");
        }

        SetKeyCap(false);
    }

    public Vector3 PromptPosition => onHud ? PromptKeys.HudPosition : Transform.Position;

    // A button that cannot be pressed (hidden, shrunk away, or greyed out) does not take its key, so the key goes to one that can.
    public bool TakesKey(Key asked) =>
        PromptKeys.IsKeyOf(action, asked) && button != null && !button.IsDestroyed && button.IsInteractable() && Transform.LocalScale.X > 0f;

    protected override void OnEnable() => PromptKeys.Listen(this);

    protected override void Update() => PromptKeys.ButtonKey(this, action, true, keyCap, keyCapText, button);

    protected override void OnDisable()
    {
        PromptKeys.Forget(this);
        SetKeyCap(false);
    }

    private void SetKeyCap(bool shown)
    {
        if (keyCap != null && !keyCap.IsDestroyed && keyCap.ActiveSelf != shown)
        {
            keyCap.SetActive(shown);
        }
    }
}
