namespace Tilewright.Game.Quests;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.App.Save;
using Tilewright.Game.World;

/// <summary>
/// A world's first hints, one step at a time: each step object (a direct child with a <see cref="TutorialStep"/>)
/// stays up until the player does what it asks, and its line shows on screen. Game parts report what the player did
/// with <see cref="TryCompleteStep"/>; after the last step the tutorial is gone for good. A player whose world already
/// has a paid tile never sees it. The step reached is saved under the tutorial's own key.
/// </summary>
public sealed class Tutorial : Component
{
    [Tunable("key of the tutorial's record in the save store, one per world (Tutorial_Level0)")]
    public string saveKey = "";

    [Tunable("the on-screen line that says what the current step asks")]
    public UIText? hintText;

    [Tunable("the full-screen how-to-play panel shown when a new game starts")]
    public TutorialPanel? panel;

    private readonly List<TutorialStep> steps = new();
    private readonly Action initialization;
    private TutorialSave save = new();
    private bool isCompleted;
    private int currentStepId;
    private bool initialized;
    private bool reachable;
    private float lookIn;

    public Tutorial() => initialization = Initialization;

    /// <summary>The tutorial of the loaded world; null when it has none.</summary>
    public static Tutorial? Instance => WorldScope.Current.Get<Tutorial>();

    public bool IsCompleted => isCompleted;

    public int CurrentStepId => currentStepId;

    /// <summary>The steps, in order.</summary>
    public IReadOnlyList<TutorialStep> Steps => steps;

    /// <summary>The step shown now; null when the tutorial is done or not yet started.</summary>
    public TutorialStep? CurrentStep => initialized && !isCompleted && currentStepId < steps.Count ? steps[currentStepId] : null;

    /// <summary>A game part reports what the player did; the loaded world's tutorial passes its step when it matches.</summary>
    public static void TryCompleteStep(TutorialStepType stepType, int unitId) => Instance?.CompleteStep(stepType, unitId);

    /// <summary>Passes the current step when it asks for this type and unit id.</summary>
    public void CompleteStep(TutorialStepType stepType, int unitId)
    {
        // Before it has read its record (tiles set up at load report too) there is no current step to pass.
        if (!initialized || isCompleted || currentStepId >= steps.Count)
        {
            return;
        }

        var step = steps[currentStepId];
        if (step.Type == stepType && step.UnitId == unitId)
        {
            CompleteStep();
        }
    }

    /// <summary>Moves on one step; past the last the tutorial is done.</summary>
    public void CompleteStep()
    {
        currentStepId++;
        if (currentStepId >= steps.Count)
        {
            CompleteTutorial();
            return;
        }

        ShowStep(currentStepId);
        Save();
    }

    /// <summary>Shows step <paramref name="step"/> alone, with its line, once the player can do what it asks.</summary>
    public void ShowStep(int step)
    {
        currentStepId = step;
        reachable = step < steps.Count && steps[step].IsReachable(TilesManager.Instance);
        for (var i = 0; i < steps.Count; i++)
        {
            steps[i].GameObject.SetActive(i == step && reachable);
        }

        if (hintText != null)
        {
            hintText.text = reachable ? steps[step].Hint : "";

            // The line's plate goes with its text: a step that waits leaves no empty band on the screen.
            if (hintText.Transform.Parent is { } plate && plate.GameObject.ActiveSelf != reachable)
            {
                plate.GameObject.SetActive(reachable);
            }
        }
    }

    // A step that waits for its tile comes up the moment the tile opens; looked at twice a second.
    protected override void Update()
    {
        lookIn -= Time.UnscaledDeltaTime;
        if (reachable || !initialized || isCompleted || lookIn > 0f)
        {
            return;
        }

        lookIn = 0.5f;
        if (currentStepId < steps.Count && steps[currentStepId].IsReachable(TilesManager.Instance))
        {
            ShowStep(currentStepId);
        }
    }

    /// <summary>The tutorial is done: it hides for good.</summary>
    public void CompleteTutorial()
    {
        isCompleted = true;
        SetActive(false);
        Save();
    }

    public void SetActive(bool active) => GameObject.SetActive(active);

    /// <summary>Writes the step reached under the tutorial's key.</summary>
    public void Save()
    {
        save.isCompleted = isCompleted;
        save.currentStepId = currentStepId;
        SaveLoadDataManager.Save(saveKey, save);
    }

    /// <summary>
    /// Reads the record, or starts one. A world that already has a paid tile counts as past the tutorial; a step past
    /// the last (the scene lost a step since) counts as done.
    /// </summary>
    public void LoadSave()
    {
        save = SaveLoadDataManager.Load<TutorialSave>(saveKey) ?? new TutorialSave();
        if (save.currentStepId < 0)
        {
            Log.Error($"The tutorial record under {saveKey}{SaveLoadDataManager.additionalName} stands at step {save.currentStepId}; it starts again at the first step.");
            save.currentStepId = 0;
        }

        if (!save.isCompleted && save.currentStepId == 0 && TilesManager.Instance?.GetOpenTilesCount() > 0)
        {
            save.isCompleted = true;
        }

        if (save.currentStepId >= steps.Count)
        {
            save.isCompleted = true;
        }

        isCompleted = save.isCompleted;
        currentStepId = save.currentStepId;
    }

    /// <summary>Reads the record, then shows the step reached (and the how-to-play panel), or hides for good.</summary>
    public void Initialization()
    {
        if (initialized)
        {
            return;
        }

        LoadSave();
        initialized = true;
        SetActive(!isCompleted);
        if (isCompleted)
        {
            return;
        }

        ShowStep(currentStepId);
        panel?.Show();
    }

    protected override void Awake()
    {
        WorldScope.Of(this).Announce(this);
        steps.Clear();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).GameObject.GetComponent<TutorialStep>() is { } step)
            {
                steps.Add(step);
            }
        }

        if (saveKey.Length == 0)
        {
            Log.Error($"{Transform.GetPath()}: the tutorial has no save key; it keeps its step under \"Tutorial\".");
            saveKey = "Tutorial";
        }

        // Nothing shows before the record is read, so a returning player never sees a flash of the first hint.
        foreach (var step in steps)
        {
            step.GameObject.SetActive(false);
        }

        if (hintText != null)
        {
            hintText.text = "";
        }
    }

    protected override void Start()
    {
        var tiles = TilesManager.Instance;
        if (tiles == null || tiles.Initialized)
        {
            Initialization();
        }
        else
        {
            tiles.OnInitialize += initialization;
        }
    }

    protected override void OnDestroy()
    {
        WorldScope.Of(this).Withdraw(this);
        var tiles = WorldScope.Of(this).Get<TilesManager>();
        if (tiles != null)
        {
            tiles.OnInitialize -= initialization;
        }
    }
}
