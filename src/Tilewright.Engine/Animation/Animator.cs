using System.Numerics;

namespace Tilewright.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object's model: parameters drive transitions between states, each
/// state plays a clip whose tracks pose named child transforms, and clip events reach every enabled
/// <see cref="IAnimationEventReceiver"/> on this object. The <see cref="AnimationSystem"/> advances it in game time at the
/// start of each frame.
/// </summary>
/// <remarks>
/// <para>
/// Every property a clip of the controller animates starts each frame from its rest value (the value it had when the
/// controller was bound), so a state without a track for it puts it back. Layer 0 always plays in full; a higher layer
/// overrides the properties it animates by its weight. Assigning <see cref="controller"/> is enough to swap controllers
/// (the next call or frame rebinds); <see cref="Rebind"/> does it at once and also picks up edits to the controller data
/// and changes to the model's children. Either way parameters, states and layer weights start over from the new
/// controller's defaults. Disabling starts the state machine over too, unless <see cref="keepStateOnDisable"/> is set.
/// </para>
/// <para>
/// Parameters that no list declares are made up from the conditions that use them. Transitions default to a 0.1 s
/// cross-fade; a state plays the clip named like it unless it names another. Track keys are [time, x, y, z], rotations
/// in Euler degrees. A clip's length defaults to its last key or event.
/// </para>
/// <code>
/// { "type": "Animator", "controller": {
///     "layers": [ { "states": [ { "name": "Idle" }, { "name": "Walk", "speedParameter": "MoveSpeed" } ],
///       "transitions": [
///         { "from": "Idle", "to": "Walk", "conditions": [ { "parameter": "Move" } ] },
///         { "from": "Walk", "to": "Idle", "conditions": [ { "parameter": "Move", "mode": "IfNot" } ] } ] } ],
///     "clips": [
///       { "name": "Idle", "length": 1, "tracks": [ { "path": "Body", "property": "Position", "keys": [[0, 0,1,0], [0.5, 0,1.05,0], [1, 0,1,0]] } ] },
///       { "name": "Walk", "tracks": [ { "path": "Body/LegL", "keys": [[0, 30,0,0], [0.5, -30,0,0], [1, 30,0,0]] } ],
///         "events": [ { "time": 0.5, "name": "Step" } ] } ] } }
/// </code>
/// </remarks>
public sealed class Animator : Component
{
    [Tunable("states, transitions, parameters and clips that animate this object's model")]
    public AnimatorController? controller;

    [Tunable("playback speed of every state and cross-fade")]
    public float speed = 1f;

    [Tunable("keeps state and parameters while disabled instead of starting over")]
    public bool keepStateOnDisable;


    private AnimatorController? bound;
    private ControllerTables? tables;
    private float[] values = Array.Empty<float>();
    private LayerPlayback[] layers = Array.Empty<LayerPlayback>();

    // One channel per animated (transform, property); poses are built in these arrays, then written once.
    private Transform[] targets = Array.Empty<Transform>();
    private AnimatedProperty[] properties = Array.Empty<AnimatedProperty>();
    private Vector3[] restVector = Array.Empty<Vector3>();
    private Quaternion[] restRotation = Array.Empty<Quaternion>();
    private Vector3[] poseVector = Array.Empty<Vector3>();
    private Quaternion[] poseRotation = Array.Empty<Quaternion>();
    private Vector3[] sampleVector = Array.Empty<Vector3>();
    private Quaternion[] sampleRotation = Array.Empty<Quaternion>();
    private int[] sampledStamp = Array.Empty<int>();
    private int[] blendedStamp = Array.Empty<int>();
    private int stamp;

    // Per clip of the tables, per track: the channel it drives, or -1 when its transform is missing.
    private int[][] clipChannels = Array.Empty<int[]>();

    /// <summary>The controller's parameters, declared and made up, with their kinds.</summary>
    public IReadOnlyList<AnimatorParameterInfo> Parameters
    {
        get
        {
            EnsureBound();
            return tables != null ? tables.Parameters : (IReadOnlyList<AnimatorParameterInfo>)Array.Empty<AnimatorParameterInfo>();
        }
    }

    /// <summary>Number of layers of the controller.</summary>
    public int LayerCount
    {
        get
        {
            EnsureBound();
            return layers.Length;
        }
    }

    internal int SystemSlot { get; set; } = -1;

    public bool HasParameter(string name)
    {
        EnsureBound();
        return name != null && tables != null && tables.ParameterIds.ContainsKey(name);
    }

    /// <summary>Sets a bool (or trigger) parameter; unknown names are ignored.</summary>
    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, isFloat: false);

    public bool GetBool(string name) => Get(name, isFloat: false) != 0f;

    /// <summary>Sets a float parameter; unknown names are ignored.</summary>
    public void SetFloat(string name, float value) => Set(name, value, isFloat: true);

    public float GetFloat(string name) => Get(name, isFloat: true);

    /// <summary>Sets a trigger; the first transition that fires on it clears it.</summary>
    public void SetTrigger(string name) => Set(name, 1f, isFloat: false);

    public void ResetTrigger(string name) => Set(name, 0f, isFloat: false);

    /// <summary>Index of the layer with this name, or -1.</summary>
    public int GetLayerIndex(string name)
    {
        EnsureBound();
        for (var i = 0; i < layers.Length; i++)
        {
            if (tables!.Layers[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Weight 0…1 of a layer above the base; the base layer's weight is kept but it always plays in full.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        EnsureBound();
        if ((uint)layer < (uint)layers.Length)
        {
            layers[layer].Weight = MathUtil.Clamp01(weight);
        }
    }

    public float GetLayerWeight(int layer)
    {
        EnsureBound();
        return (uint)layer < (uint)layers.Length ? layers[layer].Weight : 0f;
    }

    /// <summary>The state a layer plays, or fades into while cross-fading; "" when it has none.</summary>
    public string CurrentStateName(int layer = 0)
    {
        EnsureBound();
        if ((uint)layer >= (uint)layers.Length || layers[layer].State < 0)
        {
            return "";
        }

        return tables!.Layers[layer].States[layers[layer].State].Name;
    }

    /// <summary>Whether a layer is cross-fading between two states.</summary>
    public bool IsInTransition(int layer = 0)
    {
        EnsureBound();
        return (uint)layer < (uint)layers.Length && layers[layer].Out >= 0;
    }

    /// <summary>How many times the layer's current state has played its clip (0.5 is half-way through the first pass).</summary>
    public float NormalizedTime(int layer = 0)
    {
        EnsureBound();
        if ((uint)layer >= (uint)layers.Length || layers[layer].State < 0)
        {
            return 0f;
        }

        var length = StateLength(layer, layers[layer].State);
        return length > 0f ? (float)(layers[layer].Time / length) : 0f;
    }

    /// <summary>Jumps to a state at once, on the given layer or the first layer that has it (-1).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Enter(stateName, layer, 0f, normalizedTime);

    /// <summary>Cross-fades to a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1) => Enter(stateName, layer, duration, 0f);

    /// <summary>
    /// Binds <see cref="controller"/> afresh: puts the old pose back to rest, rebuilds the controller's tables, finds the
    /// animated children again and starts parameters, states and weights from their defaults.
    /// </summary>
    public void Rebind()
    {
        Bind(rebuild: true);
        Evaluate();
        ApplyPose();
    }

    /// <summary>Advances the state machines by <paramref name="dt"/> game seconds, poses the model and collects crossed events.</summary>
    internal void Tick(float dt, List<string> events)
    {
        EnsureBound();
        if (tables == null)
        {
            return;
        }

        for (var i = 0; i < layers.Length; i++)
        {
            TryTransition(i);
            Advance(i, dt, events);
        }

        Evaluate();
        ApplyPose();
    }

    protected override void OnEnable()
    {
        World.GetOrAddSystem<AnimationSystem>().Add(this);
        EnsureBound();
        Evaluate();
        ApplyPose();
    }

    protected override void OnDisable()
    {
        World.GetSystem<AnimationSystem>()?.Remove(this);
        if (!keepStateOnDisable)
        {
            ResetPlayback();
        }
    }

    private static Vector3 SampleTrack(List<Vector4> keys, float time, bool smooth)
    {
        var first = keys[0];
        if (time <= first.X || keys.Count == 1)
        {
            return new Vector3(first.Y, first.Z, first.W);
        }

        for (var k = 1; k < keys.Count; k++)
        {
            var b = keys[k];
            if (b.X < time)
            {
                continue;
            }

            var a = keys[k - 1];
            var span = b.X - a.X;
            var f = span > 0f ? (time - a.X) / span : 1f;
            if (smooth)
            {
                f = f * f * (3f - (2f * f));
            }

            return Vector3.Lerp(new Vector3(a.Y, a.Z, a.W), new Vector3(b.Y, b.Z, b.W), f);
        }

        var last = keys[^1];
        return new Vector3(last.Y, last.Z, last.W);
    }

    private void EnsureBound()
    {
        if (!ReferenceEquals(controller, bound))
        {
            Bind(rebuild: false);
        }
    }

    private void Bind(bool rebuild)
    {
        RestorePose();
        bound = controller;
        tables = controller?.GetTables(rebuild);
        if (tables == null)
        {
            values = Array.Empty<float>();
            layers = Array.Empty<LayerPlayback>();
            clipChannels = Array.Empty<int[]>();
            return;
        }

        layers = new LayerPlayback[tables.Layers.Length];
        for (var i = 0; i < layers.Length; i++)
        {
            layers[i] = new LayerPlayback();
        }

        values = new float[tables.Parameters.Count];
        ResetPlayback();
        BindChannels();
    }

    private void BindChannels()
    {
        var channels = new Dictionary<(Transform, AnimatedProperty), int>();
        var found = new List<(Transform Target, AnimatedProperty Property)>();
        clipChannels = new int[tables!.Clips.Count][];
        for (var c = 0; c < clipChannels.Length; c++)
        {
            var clip = tables.Clips[c].Clip;
            var tracks = clip.tracks ?? new List<AnimationTrack>();
            var map = new int[tracks.Count];
            for (var j = 0; j < tracks.Count; j++)
            {
                map[j] = -1;
                var track = tracks[j];
                if (track?.keys == null || track.keys.Count == 0)
                {
                    continue;
                }

                var target = Transform.FindPath(track.path ?? "");
                if (target == null)
                {
                    Log.WarningOnce(
                        $"animation track {tables.DisplayName}/{clip.name}/{track.path}",
                        $"{GameObject}: {tables.DisplayName}, clip '{clip.name}' animates '{track.path}', which this object does not have; the track is skipped.");

                    continue;
                }

                if (!channels.TryGetValue((target, track.property), out var channel))
                {
                    channel = found.Count;
                    channels[(target, track.property)] = channel;
                    found.Add((target, track.property));
                }

                map[j] = channel;
            }

            clipChannels[c] = map;
        }

        var count = found.Count;
        targets = new Transform[count];
        properties = new AnimatedProperty[count];
        restVector = new Vector3[count];
        restRotation = new Quaternion[count];
        poseVector = new Vector3[count];
        poseRotation = new Quaternion[count];
        sampleVector = new Vector3[count];
        sampleRotation = new Quaternion[count];
        sampledStamp = new int[count];
        blendedStamp = new int[count];
        for (var i = 0; i < count; i++)
        {
            var (target, property) = found[i];
            targets[i] = target;
            properties[i] = property;
            restRotation[i] = target.LocalRotation;
            restVector[i] = property == AnimatedProperty.Scale ? target.LocalScale : target.LocalPosition;
        }
    }

    /// <summary>Puts every animated property back to its rest value and forgets the channels.</summary>
    private void RestorePose()
    {
        for (var i = 0; i < targets.Length; i++)
        {
            Write(i, restVector[i], restRotation[i]);
        }

        targets = Array.Empty<Transform>();
        properties = Array.Empty<AnimatedProperty>();
    }

    private void ResetPlayback()
    {
        if (tables == null)
        {
            return;
        }

        for (var i = 0; i < values.Length; i++)
        {
            values[i] = tables.Defaults[i];
        }

        for (var i = 0; i < layers.Length; i++)
        {
            var layer = layers[i];
            layer.State = tables.Layers[i].DefaultState;
            layer.Time = 0d;
            layer.PrevTime = 0d;
            layer.Fresh = true;
            layer.Out = -1;
            layer.Weight = tables.Layers[i].Weight;
        }
    }

    private void Set(string name, float value, bool isFloat)
    {
        EnsureBound();
        if (tables == null || name == null)
        {
            return;
        }

        if (!tables.ParameterIds.TryGetValue(name, out var id))
        {
            if (tables.Reported.Add(name))
            {
                Log.Info($"{GameObject}: {tables.DisplayName} has no parameter '{name}'; the value is ignored.");
            }

            return;
        }

        if ((tables.Parameters[id].Kind == AnimatorParameterKind.Float) != isFloat)
        {
            if (tables.Reported.Add(name))
            {
                Log.Info($"{GameObject}: parameter '{name}' of {tables.DisplayName} is a {tables.Parameters[id].Kind}; the value is ignored.");
            }

            return;
        }

        values[id] = value;
    }

    private float Get(string name, bool isFloat)
    {
        EnsureBound();
        if (tables == null || name == null || !tables.ParameterIds.TryGetValue(name, out var id) ||
            (tables.Parameters[id].Kind == AnimatorParameterKind.Float) != isFloat)
        {
            return 0f;
        }

        return values[id];
    }

    private void Enter(string stateName, int layer, float duration, float normalizedTime)
    {
        EnsureBound();
        if (tables == null)
        {
            return;
        }

        for (var i = 0; i < layers.Length; i++)
        {
            if ((layer >= 0 && i != layer) || !tables.Layers[i].StateIds.TryGetValue(stateName, out var state))
            {
                continue;
            }

            var playback = layers[i];
            if (duration > 0f && playback.State >= 0)
            {
                playback.Out = playback.State;
                playback.OutTime = playback.Time;
                playback.Elapsed = 0f;
                playback.Duration = duration;
            }
            else
            {
                playback.Out = -1;
            }

            playback.State = state;
            playback.Time = normalizedTime * StateLength(i, state);
            playback.PrevTime = playback.Time;
            playback.Fresh = true;
            return;
        }

        if (tables.Reported.Add(stateName))
        {
            Log.Info($"{GameObject}: {tables.DisplayName} has no state '{stateName}'{(layer >= 0 ? $" on layer {layer}" : "")}.");
        }
    }

    private float StateLength(int layer, int state)
    {
        var clip = tables!.Layers[layer].States[state].Clip;
        return clip >= 0 ? tables.Clips[clip].Length : 0f;
    }

    private void TryTransition(int layer)
    {
        var table = tables!.Layers[layer];
        var playback = layers[layer];
        if (playback.State < 0)
        {
            return;
        }

        // Transitions from any state may cut into a cross-fade; those of the state itself wait for it to finish.
        foreach (var transition in table.Any)
        {
            if (transition.To != playback.State && Passes(transition, layer, playback))
            {
                Begin(transition, playback);
                return;
            }
        }

        if (playback.Out >= 0)
        {
            return;
        }

        foreach (var transition in table.From[playback.State])
        {
            if (Passes(transition, layer, playback))
            {
                Begin(transition, playback);
                return;
            }
        }
    }

    private bool Passes(TransitionTable transition, int layer, LayerPlayback playback)
    {
        if (transition.HasExitTime && !ExitReached(transition.ExitTime, layer, playback))
        {
            return false;
        }

        foreach (var condition in transition.Conditions)
        {
            var value = values[condition.Parameter];
            var holds = condition.Mode switch
            {
                AnimatorConditionMode.If => value != 0f,
                AnimatorConditionMode.IfNot => value == 0f,
                AnimatorConditionMode.Greater => value > condition.Threshold,
                _ => value < condition.Threshold,
            };
            if (!holds)
            {
                return false;
            }
        }

        return true;
    }

    private bool ExitReached(float exitTime, int layer, LayerPlayback playback)
    {
        var clip = tables!.Layers[layer].States[playback.State].Clip;
        var length = clip >= 0 ? tables.Clips[clip].Length : 0f;
        if (length <= 0f)
        {
            return true;
        }

        var now = playback.Time / length;
        if (now < exitTime)
        {
            return false;
        }

        if (!tables.Clips[clip].Loop)
        {
            return true;
        }

        // A looping state passes its exit point once per pass; the last advance must have crossed it.
        var fraction = exitTime - Math.Floor(exitTime);
        var before = playback.PrevTime / length;
        return Math.Floor(now - fraction) > Math.Floor(before - fraction);
    }

    private void Begin(TransitionTable transition, LayerPlayback playback)
    {
        foreach (var condition in transition.Conditions)
        {
            if (tables!.Parameters[condition.Parameter].Kind == AnimatorParameterKind.Trigger)
            {
                values[condition.Parameter] = 0f;
            }
        }

        if (transition.Duration > 0f)
        {
            playback.Out = playback.State;
            playback.OutTime = playback.Time;
            playback.Elapsed = 0f;
            playback.Duration = transition.Duration;
        }
        else
        {
            playback.Out = -1;
        }

        playback.State = transition.To;
        playback.Time = 0d;
        playback.PrevTime = 0d;
        playback.Fresh = true;
    }

    private float Rate(int layer, int state)
    {
        var table = tables!.Layers[layer].States[state];
        var rate = speed * table.Speed;
        if (table.SpeedParameter >= 0)
        {
            rate *= values[table.SpeedParameter];
        }

        return Math.Max(0f, rate);
    }

    private void Advance(int layer, float dt, List<string> events)
    {
        var playback = layers[layer];
        if (playback.State < 0)
        {
            return;
        }

        var states = tables!.Layers[layer].States;
        var heard = layer == 0 || playback.Weight > 0f;
        playback.PrevTime = playback.Time;
        playback.Time += dt * Rate(layer, playback.State);
        if (heard)
        {
            Collect(states[playback.State].Clip, playback.PrevTime, playback.Time, playback.Fresh, events);
        }

        playback.Fresh = false;
        if (playback.Out < 0)
        {
            return;
        }

        var before = playback.OutTime;
        playback.OutTime += dt * Rate(layer, playback.Out);
        if (heard)
        {
            Collect(states[playback.Out].Clip, before, playback.OutTime, false, events);
        }

        playback.Elapsed += dt * Math.Max(0f, speed);
        if (playback.Elapsed >= playback.Duration)
        {
            playback.Out = -1;
        }
    }

    /// <summary>Adds the events whose time lies in (from, to] of unwrapped play time; [from, to] right after entering.</summary>
    private void Collect(int clip, double from, double to, bool inclusive, List<string> events)
    {
        if (clip < 0)
        {
            return;
        }

        var table = tables!.Clips[clip];
        var marks = table.Events;
        if (marks.Length == 0)
        {
            return;
        }

        var length = (double)table.Length;
        if (!table.Loop || length <= 1e-4)
        {
            from = Math.Min(from, length);
            to = Math.Min(to, length);
            foreach (var mark in marks)
            {
                double t = Math.Max(0f, mark.time);
                if ((t > from || (inclusive && t >= from)) && t <= to)
                {
                    events.Add(mark.name);
                }
            }

            return;
        }

        var firstPass = Math.Floor(from / length);
        var lastPass = Math.Floor(to / length);

        // A huge step over a short clip would repeat its events without end; a few passes are plenty.
        firstPass = Math.Max(firstPass, lastPass - 8);
        for (var pass = firstPass; pass <= lastPass; pass++)
        {
            var start = pass * length;
            foreach (var mark in marks)
            {
                var t = start + Math.Clamp(mark.time, 0d, length);
                if ((t > from || (inclusive && t >= from)) && t <= to)
                {
                    events.Add(mark.name);
                }
            }
        }
    }

    private float SampleTime(int clip, double time)
    {
        var table = tables!.Clips[clip];
        var length = table.Length;
        if (length <= 0f)
        {
            return 0f;
        }

        return table.Loop ? (float)(time % length) : (float)Math.Min(time, length);
    }

    /// <summary>Builds the pose: rest values, then each layer's states over them by cross-fade and layer weight.</summary>
    private void Evaluate()
    {
        if (tables == null)
        {
            return;
        }

        Array.Copy(restVector, poseVector, targets.Length);
        Array.Copy(restRotation, poseRotation, targets.Length);
        for (var i = 0; i < layers.Length; i++)
        {
            var playback = layers[i];
            var weight = i == 0 ? 1f : playback.Weight;
            if (playback.State < 0 || weight <= 0f)
            {
                continue;
            }

            var states = tables.Layers[i].States;
            var incoming = states[playback.State].Clip;
            var outgoing = playback.Out >= 0 ? states[playback.Out].Clip : -1;
            var fade = playback.Out >= 0 ? Math.Clamp(playback.Elapsed / playback.Duration, 0f, 1f) : 1f;
            stamp++;
            if (incoming >= 0)
            {
                Sample(incoming, SampleTime(incoming, playback.Time), sampleVector, sampleRotation, sampledStamp);
            }

            if (outgoing >= 0)
            {
                var tracks = tables.Clips[outgoing].Clip.tracks;
                var map = clipChannels[outgoing];
                var time = SampleTime(outgoing, playback.OutTime);
                for (var j = 0; j < map.Length; j++)
                {
                    var channel = map[j];
                    if (channel < 0 || blendedStamp[channel] == stamp)
                    {
                        continue;
                    }

                    blendedStamp[channel] = stamp;
                    var value = SampleTrack(tracks[j].keys, time, tracks[j].smooth);
                    var hasIncoming = sampledStamp[channel] == stamp;
                    if (properties[channel] == AnimatedProperty.Rotation)
                    {
                        var from = MathUtil.Euler(value);
                        var to = hasIncoming ? sampleRotation[channel] : poseRotation[channel];
                        poseRotation[channel] = Quaternion.Slerp(poseRotation[channel], Quaternion.Slerp(from, to, fade), weight);
                    }
                    else
                    {
                        var to = hasIncoming ? sampleVector[channel] : poseVector[channel];
                        poseVector[channel] = Vector3.Lerp(poseVector[channel], Vector3.Lerp(value, to, fade), weight);
                    }
                }
            }

            if (incoming >= 0)
            {
                var map = clipChannels[incoming];
                var share = fade * weight;
                for (var j = 0; j < map.Length; j++)
                {
                    var channel = map[j];
                    if (channel < 0 || blendedStamp[channel] == stamp)
                    {
                        continue;
                    }

                    blendedStamp[channel] = stamp;
                    if (properties[channel] == AnimatedProperty.Rotation)
                    {
                        poseRotation[channel] = Quaternion.Slerp(poseRotation[channel], sampleRotation[channel], share);
                    }
                    else
                    {
                        poseVector[channel] = Vector3.Lerp(poseVector[channel], sampleVector[channel], share);
                    }
                }
            }
        }
    }

    private void Sample(int clip, float time, Vector3[] vectors, Quaternion[] rotations, int[] marks)
    {
        var tracks = tables!.Clips[clip].Clip.tracks;
        var map = clipChannels[clip];
        for (var j = 0; j < map.Length; j++)
        {
            var channel = map[j];
            if (channel < 0)
            {
                continue;
            }

            var value = SampleTrack(tracks[j].keys, time, tracks[j].smooth);
            if (properties[channel] == AnimatedProperty.Rotation)
            {
                rotations[channel] = MathUtil.Euler(value);
            }
            else
            {
                vectors[channel] = value;
            }

            marks[channel] = stamp;
        }
    }

    private void ApplyPose()
    {
        for (var i = 0; i < targets.Length; i++)
        {
            Write(i, poseVector[i], poseRotation[i]);
        }
    }

    private void Write(int channel, Vector3 vector, Quaternion rotation)
    {
        var target = targets[channel];
        if (target.GameObject.IsDestroyed)
        {
            return;
        }

        // Unchanged values are left alone so a resting model does not dirty its world matrices every frame.
        switch (properties[channel])
        {
            case AnimatedProperty.Rotation when target.LocalRotation != rotation:
                target.LocalRotation = rotation;
                break;
            case AnimatedProperty.Position when target.LocalPosition != vector:
                target.LocalPosition = vector;
                break;
            case AnimatedProperty.Scale when target.LocalScale != vector:
                target.LocalScale = vector;
                break;
        }
    }

    /// <summary>Where one layer is: its state and play time, and the state it fades out of.</summary>
    private sealed class LayerPlayback
    {
        public int State = -1;
        public double Time;
        public double PrevTime;

        /// <summary>Just entered: an event at the very start still fires on the next advance.</summary>
        public bool Fresh;
        public int Out = -1;
        public double OutTime;
        public float Elapsed;
        public float Duration;
        public float Weight = 1f;
    }
}
