using System.Numerics;
using Tilewright.Engine;

namespace Tilewright.Game;

/// <summary>The movement of a computer-controlled character: walk somewhere, or stop.</summary>
public abstract class MoveBase : Component
{
    public abstract void MoveTo(Vector3 position);

    public abstract void Stop();

    /// <summary>Scales the walking speed (a slowing arrow, a boost, a fright); <see cref="ResetSpeedMulty"/> undoes it.</summary>
    public abstract void SetSpeedMulty(float speedMulty);

    /// <summary>Back to the normal walking speed.</summary>
    public abstract void ResetSpeedMulty();
}
