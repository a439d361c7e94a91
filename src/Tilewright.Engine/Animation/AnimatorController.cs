using System.Numerics;

namespace Tilewright.Engine;

/// <summary>The kind of value an animator parameter holds.</summary>
public enum AnimatorParameterKind
{
    Bool,
    Float,

    /// <summary>A bool that a transition clears when it fires on it.</summary>
    Trigger,
}

/// <summary>How a transition condition compares its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    If,

    /// <summary>The bool is clear.</summary>
    IfNot,

    /// <summary>The float is above the threshold.</summary>
    Greater,

    /// <summary>The float is below the threshold.</summary>
    Less,
}

/// <summary>Which local property of a child transform a track drives.</summary>
public enum AnimatedProperty
{
    /// <summary>Local rotation; key values are Euler degrees.</summary>
    Rotation,
    Position,
    Scale,
}

/// <summary>
/// A whole animation set as data: parameters, layers of states joined by transitions, and the clips the states play.
/// Plain data, so an object template carries it inline and every instance gets its own copy; the clips themselves are
/// shared between copies and are read-only at run time.
/// </summary>
[Serializable]
public sealed class AnimatorController
{
    /// <summary>Shown in log lines.</summary>
    public string name = "";

    /// <summary>
    /// Declared parameters. Optional: a parameter named by a condition or a speed parameter and not declared here is
    /// made up: a bool for If/IfNot, a float for Greater/Less starting at 0, a float for a speed parameter starting at 1.
    /// </summary>
    public List<AnimatorParameter> parameters = new();

    /// <summary>Layer 0 is the base and always plays in full; each higher layer overrides the properties it animates, by its weight.</summary>
    public List<AnimatorLayer> layers = new();

    /// <summary>The clips that states play, by name.</summary>
    public List<AnimationClip> clips = new();

    /// <summary>Cached look-up tables; built on first use and again on <see cref="Animator.Rebind"/>.</summary>
    private ControllerTables? tables;

    internal ControllerTables GetTables(bool rebuild)
    {
        if (tables == null || rebuild)
        {
            tables = ControllerTables.Build(this);
        }

        return tables;
    }
}

/// <summary>A named value transitions and speeds read.</summary>
[Serializable]
public sealed class AnimatorParameter
{
    public string name = "";

    public AnimatorParameterKind kind = AnimatorParameterKind.Bool;

    /// <summary>Starting value; for bools and triggers any non-zero number means set.</summary>
    public float @default;
}

/// <summary>One state machine; its states play clips and its transitions move between them.</summary>
[Serializable]
public sealed class AnimatorLayer
{
    public string name = "";

    /// <summary>Starting weight 0…1 of a higher layer (the base layer always counts in full).</summary>
    public float weight = 1f;

    /// <summary>The state entered first; empty means the first state.</summary>
    public string defaultState = "";

    public List<AnimatorState> states = new();

    public List<AnimatorTransition> transitions = new();
}

/// <summary>A state plays one clip at a speed.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";

    /// <summary>Name of the clip in the controller; empty plays the clip named like the state, if any, else nothing.</summary>
    public string clip = "";

    /// <summary>Playback speed factor of this state.</summary>
    public float speed = 1f;

    /// <summary>Optional float parameter that multiplies the playback speed ("MoveSpeed").</summary>
    public string speedParameter = "";
}

/// <summary>A move from one state (or any state) to another when every condition holds, cross-fading over a time.</summary>
[Serializable]
public sealed class AnimatorTransition
{
    /// <summary>Source state name, or "Any" for a transition that can fire from every state.</summary>
    public string from = "";

    public string to = "";

    /// <summary>All must hold; none means the transition fires as soon as it may (at its exit time, if it has one).</summary>
    public List<AnimatorCondition> conditions = new();

    /// <summary>Cross-fade time in seconds; the two poses are blended linearly over it. Zero switches at once.</summary>
    public float duration = 0.1f;

    /// <summary>Waits until the source state has played <see cref="exitTime"/> of its clip (1 = once through).</summary>
    public bool hasExitTime;

    /// <summary>Normalised time of the source state at which the transition may fire, when it has an exit time.</summary>
    public float exitTime = 1f;
}

/// <summary>One test of a parameter.</summary>
[Serializable]
public sealed class AnimatorCondition
{
    public string parameter = "";

    public AnimatorConditionMode mode = AnimatorConditionMode.If;

    /// <summary>Compared with a float parameter by Greater and Less.</summary>
    public float threshold;
}

/// <summary>
/// Keyframed motion of named child transforms, with named events at times. Shared between controller copies; treat as
/// read-only once loaded.
/// </summary>
public sealed class AnimationClip
{
    public string name = "";

    /// <summary>Length in seconds; zero means the time of the last key or event.</summary>
    public float length;

    /// <summary>Starts over at the end; otherwise holds the last pose.</summary>
    public bool loop = true;

    public List<AnimationTrack> tracks = new();

    public List<AnimationEventMark> events = new();
}

/// <summary>Keys for one property of one transform, found by its path below the animator's object ("Body/ArmL").</summary>
public sealed class AnimationTrack
{
    /// <summary>Child path relative to the animator's object; empty is the object itself.</summary>
    public string path = "";

    public AnimatedProperty property = AnimatedProperty.Rotation;

    /// <summary>Keys as [time, x, y, z], in time order; rotations in Euler degrees.</summary>
    public List<Vector4> keys = new();

    /// <summary>Eases in and out of every key instead of moving at a constant rate between them.</summary>
    public bool smooth;
}

/// <summary>A name delivered to the object's <see cref="IAnimationEventReceiver"/> components when playback crosses its time.</summary>
public sealed class AnimationEventMark
{
    public float time;

    public string name = "";
}
