using System.Numerics;
using Tilewright.Engine;

namespace Tilewright.Game;

/// <summary>The movement of a computer-controlled character: walk somewhere, or stop.</summary>
public abstract class MoveBase : Component
{
    public abstract void MoveTo(Vector3 position);

    public abstract void Stop();
}
