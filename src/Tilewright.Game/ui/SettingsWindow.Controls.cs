namespace Tilewright.Game.UI;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;

/// <summary>
/// The controls page: a row for every action that can be rebound, with its keyboard key and its gamepad button, a
/// scrolling view of them, and reset to defaults. Choosing a key or a button asks for the new one ("Press a key (Esc
/// to cancel)"); one that another action already uses is named in a warning, and the player swaps the two or cancels.
/// </summary>
public sealed partial class SettingsWindow
{
    public const string ControlsPage = "Controls";
    public const string KeyPrefix = "Key:";
    public const string PadPrefix = "Pad:";
    public const string ResetControlsId = "ResetControls";
    public const string SwapId = "Swap";
    public const string CancelBindId = "CancelBind";

    /// <summary>What the message line says while a key is awaited.</summary>
    public const string PressKeyText = "Press a key (Esc to cancel)";

    /// <summary>What the message line says while a pad button is awaited.</summary>
    public const string PressButtonText = "Press a gamepad button (Start or Esc to cancel)";

    [Tunable("a row of the controls page: the action's name, its key and its pad button")]
    public GameObject? bindingRow;

    [Tunable("where the rows of the controls page go, one under the other")]
    public GameObject? bindingList;

    [Tunable("how many rows the controls page shows at once")]
    public int visibleRows = 6;

    [Tunable("canvas units from one row to the next")]
    public float rowStep = 60f;

    [Tunable("the controls page's line for prompts and warnings")]
    public UIText? bindingMessage;

    [Tunable("the buttons that scroll the rows up and down (for the pointer; keys scroll by moving the focus)")]
    public UIButton? scrollUp;

    [Tunable("the button that scrolls the rows down")]
    public UIButton? scrollDown;

    private readonly List<BindingRowParts> rows = new(32);
    private int firstRow;
    private BindStep bindStep;
    private GameAction bindAction;
    private bool bindPad;
    private Key bindKey;
    private GameAction bindOther;

    private enum BindStep
    {
        None,
        Waiting,
        Conflict,
    }

    /// <summary>Whether a key or pad button is being awaited, or a conflict answered.</summary>
    public bool IsRebinding => bindStep != BindStep.None;

    /// <summary>The line of prompts and warnings on the controls page.</summary>
    public string BindingMessage => bindingMessage?.text ?? "";

    /// <summary>The first row in view.</summary>
    public int FirstRow => firstRow;

    public override bool TakesAllKeys => bindStep != BindStep.None;

    public override void Initialization()
    {
        if (isInitialized)
        {
            return;
        }

        MakeBindingRows();
        base.Initialization();
        Controls.Changed -= OnBindingsChanged;
        Controls.Changed += OnBindingsChanged;
        if (scrollUp != null)
        {
            scrollUp.Clicked += ScrollUp;
        }

        if (scrollDown != null)
        {
            scrollDown.Clicked += ScrollDown;
        }

        SetBindStep(BindStep.None);
        ShowRows();
    }

    public override void CloseWindow()
    {
        SetBindStep(BindStep.None);
        base.CloseWindow();
    }

    /// <summary>Esc or the pad's B while a key is awaited or a conflict is asked cancel that; otherwise the window closes.</summary>
    public override void OnBack()
    {
        if (bindStep != BindStep.None)
        {
            CancelRebind();
            return;
        }

        base.OnBack();
    }

    public override void HandleKeys(InputState input)
    {
        switch (bindStep)
        {
            case BindStep.Waiting:
                AwaitKey(input);
                break;
            case BindStep.Conflict:
                if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.PadA))
                {
                    ConfirmSwap();
                }
                else if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.PadB) || input.GetKeyDown(Key.PadStart))
                {
                    CancelRebind();
                }

                break;
            default:
                base.HandleKeys(input);
                break;
        }
    }

    /// <summary>Starts choosing a new key (or pad button) for <paramref name="action"/>, as a press of its cell does.</summary>
    public void BeginRebind(GameAction action, bool pad)
    {
        if (Controls.IsFixed(action))
        {
            return;
        }

        bindAction = action;
        bindPad = pad;
        SetBindStep(BindStep.Waiting);
        Message(pad ? PressButtonText : PressKeyText);
        if (Row(action) is { } row)
        {
            (pad ? row.Pad : row.Key).SetValue("...");
        }
    }

    /// <summary>The key or pad button a row shows for <paramref name="action"/>.</summary>
    public string CellText(GameAction action, bool pad) => Row(action) is { } row ? (pad ? row.Pad : row.Key).ValueText : "";

    /// <summary>The cell of <paramref name="action"/>'s row for the keyboard or the pad, or null.</summary>
    public MenuControl? Cell(GameAction action, bool pad) => Row(action) is { } row ? (pad ? row.Pad : row.Key) : null;

    partial void OnPageShown(string name)
    {
        if (name != ControlsPage)
        {
            SetBindStep(BindStep.None);
        }
    }

    partial void RefreshControls()
    {
        foreach (var row in rows)
        {
            if (bindStep == BindStep.None || row.Action != bindAction)
            {
                row.Key.SetValue(Shown(Controls.Label(row.Action, pad: false)));
                row.Pad.SetValue(Shown(Controls.Label(row.Action, pad: true)));
            }
        }
    }

    partial void ActivateControls(MenuControl control, ref bool handled)
    {
        handled = true;
        switch (control.id)
        {
            case ResetControlsId:
                SetBindStep(BindStep.None);
                Controls.ResetToDefaults();
                Message("Every key and button is back to its default.");
                return;
            case SwapId:
                ConfirmSwap();
                return;
            case CancelBindId:
                CancelRebind();
                return;
        }

        foreach (var row in rows)
        {
            if (control == row.Key || control == row.Pad)
            {
                if (bindStep == BindStep.None)
                {
                    BeginRebind(row.Action, control == row.Pad);
                }

                return;
            }
        }

        handled = false;
    }

    protected override void OnFocusChanged(MenuControl? control)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            if (control == rows[i].Key || control == rows[i].Pad)
            {
                ScrollTo(i);
                return;
            }
        }
    }

    // Up and down through the rows go row by row, scrolling; off either end the layout takes over (tabs, reset).
    protected override bool StepFrom(MenuControl from, Vector2 direction)
    {
        if (direction.Y == 0f)
        {
            return false;
        }

        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (from != row.Key && from != row.Pad)
            {
                continue;
            }

            var next = i + (direction.Y > 0f ? -1 : 1);
            if (next < 0 || next >= rows.Count)
            {
                break;
            }

            ScrollTo(next);
            Focus(from == row.Pad ? rows[next].Pad : rows[next].Key);
            return true;
        }

        // Up from a page into the row of tabs lands on the page's own tab, wherever the row was.
        if (direction.Y > 0f && from.kind != MenuControlKind.Tab && Nearest(from, direction) is { kind: MenuControlKind.Tab })
        {
            Focus(Control(TabPrefix + Page));
            return true;
        }

        return false;
    }

    protected override void OnDestroy()
    {
        Controls.Changed -= OnBindingsChanged;
        base.OnDestroy();
    }

    private static string Shown(string label) => label.Length == 0 ? "-" : label;

    private void AwaitKey(InputState input)
    {
        // Esc and the pad's Start always cancel: neither can be bound, and one of them is on every device.
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.PadStart))
        {
            CancelRebind();
            return;
        }

        var first = bindPad ? Key.PadA : Key.None + 1;
        var last = bindPad ? Key.PadBack : Key.PadA - 1;
        for (var key = first; key <= last; key++)
        {
            if (!input.GetKeyDown(key))
            {
                continue;
            }

            if (!Controls.CanBind(key, bindPad))
            {
                Message($"{Controls.KeyLabel(key)} cannot be bound. {(bindPad ? PressButtonText : PressKeyText)}");
                return;
            }

            var other = Controls.Rebind(bindAction, key, bindPad);
            if (other == GameAction.None)
            {
                Message($"{Controls.Name(bindAction)}: {Controls.KeyLabel(key)}");
                SetBindStep(BindStep.None);
                Refresh();
                return;
            }

            bindKey = key;
            bindOther = other;
            SetBindStep(BindStep.Conflict);
            Message($"{Controls.KeyLabel(key)} is already used by {Controls.Name(other)}. Swap them? (Enter / A: swap, Esc / B: cancel)", warning: true);
            return;
        }
    }

    private void ConfirmSwap()
    {
        if (bindStep != BindStep.Conflict)
        {
            return;
        }

        var swapped = Controls.Swap(bindAction, bindOther, bindPad);
        Message(swapped
            ? $"{Controls.Name(bindAction)}: {Controls.KeyLabel(bindKey)}; {Controls.Name(bindOther)} takes {Controls.Label(bindOther, bindPad)}."
            : $"{Controls.KeyLabel(bindKey)} cannot be swapped: the exchange would clash with another action.", warning: !swapped);
        SetBindStep(BindStep.None);
        Refresh();
    }

    private void CancelRebind()
    {
        if (bindStep == BindStep.None)
        {
            return;
        }

        SetBindStep(BindStep.None);
        Message("");
        Refresh();
    }

    // The swap and cancel buttons are up only while they mean something; the focus stays on the cell chosen.
    private void SetBindStep(BindStep step)
    {
        bindStep = step;
        SetShown(SwapId, step == BindStep.Conflict);
        SetShown(CancelBindId, step != BindStep.None);
        SetShown(ResetControlsId, step == BindStep.None);

        // Alone while a key is awaited, Cancel stands in the middle; beside Swap when a conflict is asked.
        if (Control(CancelBindId) is { } cancel)
        {
            var at = cancel.Transform.LocalPosition;
            cancel.Transform.LocalPosition = at with { X = step == BindStep.Conflict ? CancelBesideSwap : 0f };
        }
    }

    private const float CancelBesideSwap = 150f;

    private void SetShown(string id, bool shown)
    {
        if (Control(id) is { } control && control.GameObject.ActiveSelf != shown)
        {
            control.GameObject.SetActive(shown);
        }
    }

    private void Message(string text, bool warning = false)
    {
        if (bindingMessage != null)
        {
            bindingMessage.text = text;
            bindingMessage.color = warning ? WarningColor : MessageColor;
        }
    }

    private static readonly Color WarningColor = new(1f, 0.55f, 0.35f);
    private static readonly Color MessageColor = new(0.96f, 0.945f, 0.9f);

    private void OnBindingsChanged()
    {
        if (IsShow)
        {
            Refresh();
        }
    }

    private void ScrollUp() => ScrollTo(firstRow - 1, exact: true);

    private void ScrollDown() => ScrollTo(firstRow + visibleRows, exact: true);

    // Brings row `index` into view: just far enough, or (exact) so the view moves one row that way.
    private void ScrollTo(int index, bool exact = false)
    {
        var last = Math.Max(0, rows.Count - visibleRows);
        var first = firstRow;
        if (index < first)
        {
            first = index;
        }
        else if (index >= first + visibleRows)
        {
            first = index - visibleRows + 1;
        }

        first = Math.Clamp(first, 0, last);
        if (first == firstRow && !exact)
        {
            return;
        }

        firstRow = first;
        ShowRows();
    }

    private void ShowRows()
    {
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var inView = i >= firstRow && i < firstRow + visibleRows;
            if (row.Root.ActiveSelf != inView)
            {
                row.Root.SetActive(inView);
            }

            row.Root.Transform.LocalPosition = new Vector3(0f, -(i - firstRow) * rowStep, 0f);
        }

        if (scrollUp != null)
        {
            scrollUp.interactable = firstRow > 0;
        }

        if (scrollDown != null)
        {
            scrollDown.interactable = firstRow + visibleRows < rows.Count;
        }
    }

    private BindingRowParts? Row(GameAction action)
    {
        foreach (var row in rows)
        {
            if (row.Action == action)
            {
                return row;
            }
        }

        return null;
    }

    // One row per action the player can rebind, in the order the controls list them; made once, before the window
    // collects its controls.
    private void MakeBindingRows()
    {
        if (bindingRow == null || bindingList == null)
        {
            Log.Warning("The settings have no controls rows to make (bindingRow or bindingList is missing).");
            return;
        }

        foreach (var action in Controls.Actions)
        {
            if (Controls.IsFixed(action))
            {
                continue;
            }

            var made = GameObject.Instantiate(bindingRow, bindingList.Transform);
            made.Name = action.ToString();
            made.SetActive(true);
            var cells = made.GetComponentsInChildren<MenuControl>(includeInactive: true);
            MenuControl? key = null;
            MenuControl? pad = null;
            foreach (var cell in cells)
            {
                if (cell.id == "Key")
                {
                    key = cell;
                    cell.id = KeyPrefix + action;
                }
                else if (cell.id == "Pad")
                {
                    pad = cell;
                    cell.id = PadPrefix + action;
                }
            }

            if (key == null || pad == null)
            {
                Log.Error($"The controls row {bindingRow.Name} needs two cells, with the ids Key and Pad.");
                GameObject.Destroy(made);
                return;
            }

            if (made.Transform.Find("Name")?.GameObject.GetComponent<UIText>() is { } name)
            {
                name.text = Controls.Name(action);
            }

            rows.Add(new BindingRowParts(action, made, key, pad));
        }
    }

    private sealed record BindingRowParts(GameAction Action, GameObject Root, MenuControl Key, MenuControl Pad);
}
