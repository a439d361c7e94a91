/*
 * Turns an animator controller's authored lists, which refer to each other by name, into arrays
 * and ids that refer by index. Build runs Fill, which declares the listed parameters first, then
 * gathers the clips by name, then builds each layer's states followed by its transitions; each
 * step resolves names against what the earlier ones registered. Null entries and names that do not
 * resolve are skipped or given a fallback, most with a warning, so building carries on past them.
 * The numbers are copied at build time, and AnimatorController.GetTables keeps the result until a
 * rebuild is asked for, so later edits to speeds, weights or conditions show only after that.
 */
namespace Tilewright.Engine;

/// <summary>A parameter as an animator exposes it: its name and kind.</summary>
public readonly record struct AnimatorParameterInfo(string Name, AnimatorParameterKind Kind);

/// <summary>
/// A controller turned into indexed tables: parameters by id, states by index, transitions per state. Built once per
/// controller copy, so the frame work is array look-ups only.
/// </summary>
internal sealed class ControllerTables
{
    private ControllerTables(AnimatorController source) => Source = source;

    public AnimatorController Source { get; }

    /// <summary>
    /// A parameter's id is its position here. Defaults runs parallel to this list and ParameterIds
    /// maps back to it, so add entries only through Declare, which extends all three together.
    /// </summary>
    public List<AnimatorParameterInfo> Parameters { get; } = new();

    public Dictionary<string, int> ParameterIds { get; } = new(StringComparer.Ordinal);

    public List<float> Defaults { get; } = new();

    /// <summary>
    /// Null layers are left out, so indices can differ from the source list: [A, null, B] gives B
    /// index 1.
    /// </summary>
    public LayerTable[] Layers { get; private set; } = Array.Empty<LayerTable>();

    /// <summary>The clips states play, each once.</summary>
    public List<ClipTable> Clips { get; } = new();

    /// <summary>Names already reported as unknown or of the wrong kind, so each is logged once.</summary>
    public HashSet<string> Reported { get; } = new(StringComparer.Ordinal);

    public string DisplayName => string.IsNullOrEmpty(Source.name) ? "animator controller" : $"animator controller '{Source.name}'";

    public static ControllerTables Build(AnimatorController source)
    {
        var tables = new ControllerTables(source);
        tables.Fill();
        return tables;
    }

    private void Fill()
    {
        // Declared parameters go in before any layer is built, so their kind and starting value
        // win over what a condition or speed parameter would imply through Use.
        foreach (var parameter in Source.parameters ?? new List<AnimatorParameter>())
        {
            if (parameter == null || string.IsNullOrEmpty(parameter.name))
            {
                continue;
            }

            if (ParameterIds.ContainsKey(parameter.name))
            {
                Log.Warning($"{DisplayName}: parameter '{parameter.name}' is declared twice; the first counts.");
                continue;
            }

            Declare(parameter.name, parameter.kind, parameter.@default);
        }

        var clipsByName = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var clip in Source.clips ?? new List<AnimationClip>())
        {
            if (clip != null && !clipsByName.TryAdd(clip.name, clip))
            {
                Log.Warning($"{DisplayName}: clip '{clip.name}' is defined twice; the first counts.");
            }
        }

        // Compares clips by reference, so states that play the same clip object share one entry in
        // Clips. Passed to every layer, which extends the sharing across the whole controller.
        var clipIndex = new Dictionary<AnimationClip, int>(ReferenceEqualityComparer.Instance);
        var layers = new List<LayerTable>();
        foreach (var layer in Source.layers ?? new List<AnimatorLayer>())
        {
            if (layer != null)
            {
                layers.Add(BuildLayer(layer, clipsByName, clipIndex));
            }
        }

        Layers = layers.ToArray();
    }

    private LayerTable BuildLayer(AnimatorLayer layer, Dictionary<string, AnimationClip> clipsByName, Dictionary<AnimationClip, int> clipIndex)
    {
        var table = new LayerTable { Name = layer.name ?? "", Weight = MathUtil.Clamp01(layer.weight) };
        var states = new List<StateTable>();
        foreach (var state in layer.states ?? new List<AnimatorState>())
        {
            if (state == null)
            {
                continue;
            }

            // The id is the count before the state is added, so it equals the state's index in
            // States. A duplicate is rejected before anything is appended, which keeps the two in
            // step.
            if (!table.StateIds.TryAdd(state.name ?? "", states.Count))
            {
                Log.Warning($"{DisplayName}: layer '{table.Name}' has two states named '{state.name}'; the first counts.");
                continue;
            }

            // A state without a clip name tries its own name. Only an explicit name that is
            // missing earns a warning; a failed fallback leaves the index at -1 silently, as a
            // state may play nothing on purpose.
            var clipName = string.IsNullOrEmpty(state.clip) ? state.name ?? "" : state.clip;
            var clip = -1;
            if (clipsByName.TryGetValue(clipName, out var found))
            {
                if (!clipIndex.TryGetValue(found, out clip))
                {
                    // Clips are numbered in order of first use, and the index is taken before the
                    // add. A clip that no state plays gets no table.
                    clip = Clips.Count;
                    clipIndex[found] = clip;
                    Clips.Add(ClipTable.Build(found));
                }
            }
            else if (!string.IsNullOrEmpty(state.clip))
            {
                Log.Warning($"{DisplayName}: state '{state.name}' plays clip '{state.clip}', which is not defined; it plays nothing.");
            }

            var speedParameter = string.IsNullOrEmpty(state.speedParameter) ? -1 : Use(state.speedParameter, AnimatorParameterKind.Float, 1f);
            states.Add(new StateTable { Name = state.name ?? "", Clip = clip, Speed = state.speed, SpeedParameter = speedParameter });
        }

        table.States = states.ToArray();
        // -1 remains only for a layer without states. An empty name picks state 0; an unknown name
        // gives -1 here and is then reported and replaced by 0 below.
        table.DefaultState = states.Count == 0 ? -1
            : string.IsNullOrEmpty(layer.defaultState) ? 0
            : table.StateIds.GetValueOrDefault(layer.defaultState, -1);
        if (table.DefaultState < 0 && states.Count > 0)
        {
            Log.Warning($"{DisplayName}: layer '{table.Name}' starts in '{layer.defaultState}', which is not one of its states; it starts in '{states[0].Name}'.");
            table.DefaultState = 0;
        }

        var any = new List<TransitionTable>();
        var from = new List<TransitionTable>[states.Count];
        for (var i = 0; i < from.Length; i++)
        {
            from[i] = new List<TransitionTable>();
        }

        // Runs after all states are registered, so a transition can point to any state of its
        // layer. Source order is kept within Any and within each From list.
        foreach (var transition in layer.transitions ?? new List<AnimatorTransition>())
        {
            if (transition == null)
            {
                continue;
            }

            if (!table.StateIds.TryGetValue(transition.to ?? "", out var to))
            {
                Log.Warning($"{DisplayName}: layer '{table.Name}' has a transition to '{transition.to}', which is not one of its states; it is dropped.");
                continue;
            }

            // "Any" is tested before the state names, so a state that is itself called "Any"
            // cannot be the sole source of a transition. The short circuit below then leaves
            // source at -1, which is not used as an index.
            var isAny = transition.from == "Any";
            var source = -1;
            if (!isAny && !table.StateIds.TryGetValue(transition.from ?? "", out source))
            {
                Log.Warning($"{DisplayName}: layer '{table.Name}' has a transition from '{transition.from}', which is not one of its states; it is dropped.");
                continue;
            }

            var conditions = new List<ConditionTable>();
            foreach (var condition in transition.conditions ?? new List<AnimatorCondition>())
            {
                if (condition == null || string.IsNullOrEmpty(condition.parameter))
                {
                    continue;
                }

                // This kind matters only if the parameter is still unknown; Use returns an
                // existing id whatever its kind.
                var kind = condition.mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less ? AnimatorParameterKind.Float : AnimatorParameterKind.Bool;
                conditions.Add(new ConditionTable(Use(condition.parameter, kind, 0f), condition.mode, condition.threshold));
            }

            var built = new TransitionTable
            {
                To = to,
                Conditions = conditions.ToArray(),
                Duration = Math.Max(0f, transition.duration),
                HasExitTime = transition.hasExitTime,
                ExitTime = Math.Max(0f, transition.exitTime),
            };
            (isAny ? any : from[source]).Add(built);
        }

        table.Any = any.ToArray();
        table.From = from.Select(l => l.ToArray()).ToArray();
        return table;
    }

    /// <summary>The id of a parameter, declaring it when nothing declared it (speed factors start at 1, the rest at 0).</summary>
    private int Use(string name, AnimatorParameterKind kind, float value) =>
        ParameterIds.TryGetValue(name, out var id) ? id : Declare(name, kind, value);

    private int Declare(string name, AnimatorParameterKind kind, float value)
    {
        var id = Parameters.Count;
        Parameters.Add(new AnimatorParameterInfo(name, kind));
        ParameterIds[name] = id;
        // Floats keep their value; bools and triggers are reduced to 0 or 1, so a default of 5 or
        // -2 is stored as 1.
        Defaults.Add(kind == AnimatorParameterKind.Float ? value : value != 0f ? 1f : 0f);
        return id;
    }
}

internal sealed class LayerTable
{
    public string Name = "";
    public float Weight;
    public StateTable[] States = Array.Empty<StateTable>();
    public Dictionary<string, int> StateIds = new(StringComparer.Ordinal);
    public int DefaultState = -1;
    public TransitionTable[] Any = Array.Empty<TransitionTable>();
    /// <summary>
    /// Indexed by source state, parallel to States; a state with no outgoing transitions has an
    /// empty array, not null.
    /// </summary>
    public TransitionTable[][] From = Array.Empty<TransitionTable[]>();
}

internal sealed class StateTable
{
    public string Name = "";
    /// <summary>
    /// Index into ControllerTables.Clips, or -1 to play nothing.
    /// </summary>
    public int Clip = -1;
    public float Speed = 1f;
    /// <summary>
    /// Parameter id, or -1 when no parameter scales the speed.
    /// </summary>
    public int SpeedParameter = -1;
}

internal sealed class TransitionTable
{
    /// <summary>
    /// Index into States of the same layer.
    /// </summary>
    public int To;
    public ConditionTable[] Conditions = Array.Empty<ConditionTable>();
    public float Duration;
    public bool HasExitTime;
    public float ExitTime = 1f;
}

internal readonly record struct ConditionTable(int Parameter, AnimatorConditionMode Mode, float Threshold);

/// <summary>A clip with its effective length and its events in time order.</summary>
internal sealed class ClipTable
{
    private ClipTable(AnimationClip clip) => Clip = clip;

    public AnimationClip Clip { get; }

    public float Length { get; private set; }

    /// <summary>
    /// Read from the clip on each call, unlike Length and Events, which are fixed when the table is
    /// built.
    /// </summary>
    public bool Loop => Clip.loop;

    public AnimationEventMark[] Events { get; private set; } = Array.Empty<AnimationEventMark>();

    public static ClipTable Build(AnimationClip clip)
    {
        var table = new ClipTable(clip);
        // Unnamed events are dropped first, so they cannot stretch the length below either. The
        // sort is stable: events at equal times keep their listed order.
        var events = (clip.events ?? new List<AnimationEventMark>()).Where(e => e != null && !string.IsNullOrEmpty(e.name)).OrderBy(e => e.time).ToArray();
        var length = clip.length;
        // A positive length is taken as given, even if keys or events lie beyond it. Otherwise the
        // latest time counts: keys up to 1.2 and an event at 1.5 give 1.5. With neither, a length
        // of 0 stays 0, so users of Length must allow for it.
        if (length <= 0f)
        {
            foreach (var track in clip.tracks ?? new List<AnimationTrack>())
            {
                foreach (var key in track?.keys ?? new List<System.Numerics.Vector4>())
                {
                    length = Math.Max(length, key.X);
                }
            }

            foreach (var e in events)
            {
                length = Math.Max(length, e.time);
            }
        }

        table.Length = length;
        table.Events = events;
        return table;
    }
}
