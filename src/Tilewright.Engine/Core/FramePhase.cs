namespace Tilewright.Engine;

/// <summary>The moments of a frame at which world systems (physics, tweens, drawing models) do their work.</summary>
public enum FramePhase
{
    /// <summary>After input and scene loading, before the first component update.</summary>
    BeforeUpdate,

    /// <summary>Once per fixed physics step (zero or more times a frame).</summary>
    FixedStep,

    /// <summary>After every component's LateUpdate.</summary>
    AfterLateUpdate,

    /// <summary>After destruction, when the frame's world is final.</summary>
    EndOfFrame,
}
