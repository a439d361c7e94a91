/*
 * Exercises the static Controls bindings through a fresh TestRun or UnitsWorld in each test, since
 * the bindings belong to the running game rather than to an object the test holds. Rebind either
 * takes a key or answers with the action that holds it, and Swap then settles the conflict. Later
 * tests carry the bindings through a preference store, feed damaged records to startup, and follow
 * a change into the walking axes and an on-screen button. Axes and Tap supply the key presses for
 * those last checks.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Art;
using Tilewright.Game.Buildings;
using Tilewright.Game.UI;

/// <summary>The bindings: rebinding, conflicts, the fixed keys, the saved record, and what the game hears after a change.</summary>
public sealed class ControlsTests
{
    [Fact]
    public void The_defaults_are_the_keys_the_game_always_had_and_no_two_live_actions_share_one()
    {
        TestRun.Enter();
        Assert.Equal((Key.E, Key.PadA), (Controls.KeyOf(GameAction.PanelMain), Controls.PadOf(GameAction.PanelMain)));
        Assert.Equal((Key.Q, Key.PadX), (Controls.KeyOf(GameAction.PanelSecond), Controls.PadOf(GameAction.PanelSecond)));
        Assert.Equal((Key.B, Key.PadY), (Controls.KeyOf(GameAction.Battle), Controls.PadOf(GameAction.Battle)));
        Assert.Equal((Key.I, Key.PadB), (Controls.KeyOf(GameAction.Inventory), Controls.PadOf(GameAction.Inventory)));
        // TownHallNextOffer has no keyboard key and shares PadY with Battle, so the loop below
        // passes only because Overlap says those two do not compete.
        Assert.Equal((Key.None, Key.PadY), (Controls.KeyOf(GameAction.TownHallNextOffer), Controls.PadOf(GameAction.TownHallNextOffer)));
        Assert.Equal(Key.Digit3, Controls.KeyOf(GameAction.TownHallOffer3));
        Assert.Equal(Key.F11, Controls.KeyOf(GameAction.Fullscreen));
        Assert.Equal((Key.Escape, Key.PadStart), (Controls.KeyOf(GameAction.PauseMenu), Controls.PadOf(GameAction.PauseMenu)));
        Assert.Equal(new[] { Key.W, Key.S, Key.A, Key.D }, new[] { GameAction.MoveUp, GameAction.MoveDown, GameAction.MoveLeft, GameAction.MoveRight }.Select(Controls.KeyOf));

        foreach (var pad in new[] { false, true })
        {
            foreach (var a in Controls.Actions)
            {
                foreach (var b in Controls.Actions)
                {
                    var key = pad ? Controls.PadOf(a) : Controls.KeyOf(a);
                    // Key.None is skipped because several actions may be unbound at once; a shared
                    // key fails only when Overlap holds for the pair.
                    Assert.False(
                        a != b && key != Key.None && key == (pad ? Controls.PadOf(b) : Controls.KeyOf(b)) && Controls.Overlap(a, b),
                        $"{a} and {b} share {key}");
                }
            }
        }
    }

    /// <summary>
    /// Each row tries a key that the holder already has by default. In the first row Battle takes E
    /// while PanelMain keeps it, and Rebind answers None; in the second PanelSecond asks for E and
    /// is answered PanelMain.
    /// </summary>
    [Theory]
    [InlineData(GameAction.Battle, Key.E, false, GameAction.PanelMain, false)] // a HUD button gives way to a panel: no conflict
    [InlineData(GameAction.PanelSecond, Key.E, false, GameAction.PanelMain, true)]
    [InlineData(GameAction.Inventory, Key.B, false, GameAction.Battle, true)]
    [InlineData(GameAction.MoveUp, Key.E, false, GameAction.PanelMain, true)]
    [InlineData(GameAction.Battle, Key.Escape, false, GameAction.PauseMenu, true)] // the pause menu is fixed: no swap
    [InlineData(GameAction.TownHallNextOffer, Key.PadA, true, GameAction.PanelMain, true)]
    [InlineData(GameAction.Inventory, Key.PadA, true, GameAction.MenuConfirm, false)] // menu keys are not heard in play
    public void A_key_another_live_action_holds_is_answered_with_that_action_and_changes_nothing_until_swapped(
        GameAction action, Key key, bool pad, GameAction holder, bool conflicts)
    {
        TestRun.Enter();
        var before = pad ? Controls.PadOf(action) : Controls.KeyOf(action);
        var heard = 0;
        // Counts change notices: a refused Rebind must raise none, and a successful Rebind or Swap
        // exactly one.
        Controls.Changed += () => heard++;

        var answer = Controls.Rebind(action, key, pad);

        if (!conflicts)
        {
            Assert.Equal(GameAction.None, answer);
            Assert.Equal(key, pad ? Controls.PadOf(action) : Controls.KeyOf(action));
            Assert.Equal(1, heard);
            return;
        }

        Assert.Equal(holder, answer);
        Assert.Equal(before, pad ? Controls.PadOf(action) : Controls.KeyOf(action));
        Assert.Equal(0, heard);

        var swapped = Controls.Swap(action, holder, pad);
        // Swap returns false when the holder is fixed, as for Battle asking for Escape, which
        // PauseMenu keeps.
        Assert.Equal(!Controls.IsFixed(holder), swapped);
        if (swapped)
        {
            Assert.Equal(key, pad ? Controls.PadOf(action) : Controls.KeyOf(action));
            // A swap trades both keys: when PanelSecond takes E, PanelMain receives its former Q,
            // so neither is left unbound.
            Assert.Equal(before, pad ? Controls.PadOf(holder) : Controls.KeyOf(holder));
            Assert.Equal(1, heard);
        }
        else
        {
            Assert.Equal(key, pad ? Controls.PadOf(holder) : Controls.KeyOf(holder));
        }
    }

    /// <summary>
    /// The last two rows are refused for their device: PadA as a keyboard key and K as a pad key.
    /// </summary>
    [Theory]
    [InlineData(Key.F1, false)]
    [InlineData(Key.F7, false)]
    [InlineData(Key.F8, false)]
    [InlineData(Key.F9, false)]
    [InlineData(Key.F10, false)]
    [InlineData(Key.J, false)]
    [InlineData(Key.L, false)]
    [InlineData(Key.Up, false)]
    [InlineData(Key.Enter, false)]
    [InlineData(Key.PadA, false)]
    [InlineData(Key.K, true)]
    public void Developer_keys_the_fixed_walking_keys_and_the_other_device_cannot_be_bound(Key key, bool pad)
    {
        TestRun.Enter();
        Assert.False(Controls.CanBind(key, pad));
        // An unbindable key throws instead of answering with a holder, so callers need to ask
        // CanBind first.
        Assert.Throws<ArgumentException>(() => Controls.Rebind(GameAction.Battle, key, pad));
        Assert.Equal(Key.B, Controls.KeyOf(GameAction.Battle));
        // K itself is bindable; here the refusal comes from the action, hence the different
        // exception type.
        Assert.Throws<InvalidOperationException>(() => Controls.Rebind(GameAction.MenuBack, Key.K, pad: false));
    }

    [Fact]
    public void Rebindings_survive_a_restart_and_a_reset_brings_back_every_default()
    {
        // This store is all that passes from one Enter to the next, so each further Enter stands
        // for a restart.
        var store = new MemoryPreferenceStore();
        TestRun.Enter(store);
        Assert.Equal(GameAction.None, Controls.Rebind(GameAction.PanelMain, Key.K, pad: false));
        Assert.Equal(GameAction.None, Controls.Rebind(GameAction.Battle, Key.PadRightShoulder, pad: true));
        Assert.Equal(GameAction.None, Controls.Rebind(GameAction.MoveUp, Key.T, pad: false));

        TestRun.Enter(store);
        Assert.Equal(Key.K, Controls.KeyOf(GameAction.PanelMain));
        Assert.Equal("K", Controls.Label(GameAction.PanelMain, pad: false));
        Assert.Equal(Key.PadRightShoulder, Controls.PadOf(GameAction.Battle));
        Assert.Equal("RB", Controls.Label(GameAction.Battle, pad: true));
        Assert.Equal(new Vector2(0f, 1f), Axes(Key.T));

        Controls.ResetToDefaults();
        // Entering again after the reset shows that the defaults were saved too, not merely
        // restored in memory.
        TestRun.Enter(store);
        Assert.Equal(Key.E, Controls.KeyOf(GameAction.PanelMain));
        Assert.Equal(Key.PadY, Controls.PadOf(GameAction.Battle));
        Assert.Equal(Key.W, Controls.KeyOf(GameAction.MoveUp));
    }

    /// <summary>
    /// Each row pairs a record with a word the logged error must contain. They cover an unknown key
    /// name, a refused key, a keyboard key under pads, an unknown action, two panel actions on K,
    /// and JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("{\"IsCreated\":true,\"keys\":{\"PanelMain\":\"Banana\"}}", "Banana")]
    [InlineData("{\"IsCreated\":true,\"keys\":{\"PanelMain\":\"F2\"}}", "F2")]
    [InlineData("{\"IsCreated\":true,\"pads\":{\"Battle\":\"K\"}}", "\"K\"")]
    [InlineData("{\"IsCreated\":true,\"keys\":{\"Fly\":\"K\"}}", "Fly")]
    [InlineData("{\"IsCreated\":true,\"keys\":{\"PanelMain\":\"K\",\"PanelSecond\":\"K\"}}", "share K")]
    [InlineData("{\"IsCreated\":true,\"keys\":[1,2", "damaged")]
    public void A_damaged_record_is_logged_and_play_starts_from_the_defaults(string record, string named)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(Controls.SaveKey + "Save", record);
        // Services are held back so that the error log is already listening when StartServices
        // reads the record.
        var run = TestRun.Enter(store, start: false);
        using var errors = new ErrorLog();
        run.StartServices();

        Assert.Contains(errors.Errors, e => e.Contains(Controls.SaveKey, StringComparison.Ordinal) && e.Contains(named, StringComparison.Ordinal));
        // Both panel keys are checked because the shared-K row names both; neither may keep K.
        Assert.Equal((Key.E, Key.Q), (Controls.KeyOf(GameAction.PanelMain), Controls.KeyOf(GameAction.PanelSecond)));
        Assert.Equal(Key.PadY, Controls.PadOf(GameAction.Battle));
    }

    [Fact]
    public void After_a_rebinding_the_walking_keys_follow_the_old_key_no_longer_walks_and_an_open_menu_keeps_the_arrows()
    {
        TestRun.Enter();
        Assert.Equal(new Vector2(0f, 1f), Axes(Key.W));
        Controls.Rebind(GameAction.MoveUp, Key.T, pad: false);
        Controls.Rebind(GameAction.MoveLeft, Key.PadLeft, pad: true);

        Assert.Equal(Vector2.Zero, Axes(Key.W));
        Assert.Equal(new Vector2(0f, 1f), Axes(Key.T));
        // The up arrow walks alongside whatever key MoveUp has, so it still answers after the move
        // to T.
        Assert.Equal(new Vector2(0f, 1f), Axes(Key.Up));
        Assert.Equal(new Vector2(-1f, 0f), Axes(Key.PadLeft));

        var menu = new object();
        // While the menu object holds the menu keys, the arrows stop walking but the bound T still
        // does; releasing with the same object gives them back.
        Controls.TakeMenuKeys(menu);
        Assert.Equal(Vector2.Zero, Axes(Key.Up));
        Assert.Equal(new Vector2(0f, 1f), Axes(Key.T));
        Controls.ReleaseMenuKeys(menu);
        Assert.Equal(new Vector2(0f, 1f), Axes(Key.Up));
    }

    [Fact]
    public void A_world_button_answers_its_new_key_and_its_cap_shows_it_while_the_old_key_does_nothing()
    {
        using var w = new UnitsWorld();
        GeneratedSprites.AddAll();
        w.World.GetOrAddSystem<UIEventSystem>();
        var hires = 0;
        w.Game.Hero(new Vector3(0f, 0f, 1.5f));
        var panel = UnitsWorld.FromContent("WorkersBuildingWindow", new Vector3(0f, 3f, 0f)).GetComponent<WorkersBuildingWindow>()!;
        // Only the second callback counts, so hires shows how often the workers button was
        // pressed.
        panel.Initialization(null, () => hires++, null);
        panel.UpdateValues(1, 10, 0, 15);
        panel.Show();
        w.Run(0.6f);
        var prompt = panel.workersButton!.GetComponent<PromptKey>()!;
        Assert.Equal("E", prompt.keyCapText!.text);

        Controls.Rebind(GameAction.PanelMain, Key.K, pad: false);
        // The cap text is read after one step, which gives the prompt a frame to pick up the new
        // key.
        w.Step();
        Assert.Equal("K", prompt.keyCapText.text);

        Tap(w, Key.E);
        Assert.Equal(0, hires);
        Tap(w, Key.K);
        Assert.Equal(1, hires);
        // Only the keyboard binding moved, so PadA still presses the button and brings the count
        // to 2.
        Tap(w, Key.PadA);
        Assert.Equal(2, hires);
    }

    /// <summary>
    /// Steps once with the key down and once with it up, so the next tap starts as a new press.
    /// </summary>
    private static void Tap(UnitsWorld w, Key key)
    {
        w.World.Input.SetKey(key, true);
        w.Step();
        w.World.Input.SetKey(key, false);
        w.Step();
    }

    /// <summary>
    /// Reads the axes for a single held key on a separate InputState, leaving the world's own input
    /// untouched. It borrows the current world's JoystickKeys, which is how rebound walking keys
    /// reach it, so a run must be entered first.
    /// </summary>
    private static Vector2 Axes(Key held)
    {
        var input = new InputState { JoystickKeys = World.Current.Input.JoystickKeys };
        input.SetKey(held, true);
        return VirtualJoystick.KeyboardAxes(input);
    }
}
