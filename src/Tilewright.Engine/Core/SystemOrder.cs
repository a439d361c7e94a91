namespace Tilewright.Engine;

/// <summary>
/// Where a world system runs among the others: by <see cref="Phase"/>, then by <see cref="Rank"/> (lower first). At every
/// moment of the frame (<see cref="FramePhase"/>) the systems that work then run in this order, whatever order they were
/// first asked for in, so a frame does not depend on what the content happens to create first. Each system type declares
/// its own order and no two may share one. The engine's systems, in run order:
/// <list type="bullet">
/// <item><description>Input 0, <see cref="UIEventSystem"/>: routes taps (BeforeUpdate), so a click lands before anything
/// else of the frame reacts.</description></item>
/// <item><description>Physics 0, <see cref="PhysicsWorld"/>: bodies, ground and triggers (FixedStep).</description></item>
/// <item><description>Navigation 0, <see cref="NavigationSurface"/>: carves obstacles (BeforeUpdate) and steers agents
/// (AfterLateUpdate) after the frame's logic set their destinations.</description></item>
/// <item><description>Animation 0, <see cref="AnimationSystem"/>: advances animators and delivers their events
/// (BeforeUpdate).</description></item>
/// <item><description>Animation 100, <see cref="TweenSystem"/>: plays tweens (AfterLateUpdate), after agents moved, so a
/// tween has the last word on a transform.</description></item>
/// <item><description>LateUpdate 0, <see cref="RenderRegistry"/>: steps particles and records trails (AfterLateUpdate), once
/// everything has moved.</description></item>
/// <item><description>Audio 0, <see cref="AudioSystem"/>: advances voices (BeforeUpdate) and mixes them for the listener's
/// final place (EndOfFrame).</description></item>
/// </list>
/// GameLogic and Interface hold none of the engine's systems; they are there for the game's own.
/// </summary>
public readonly record struct SystemOrder(SystemPhase Phase, int Rank) : IComparable<SystemOrder>
{
    public int CompareTo(SystemOrder other)
    {
        var byPhase = Phase.CompareTo(other.Phase);
        return byPhase != 0 ? byPhase : Rank.CompareTo(other.Rank);
    }

    public override string ToString() => $"{Phase} {Rank}";
}
