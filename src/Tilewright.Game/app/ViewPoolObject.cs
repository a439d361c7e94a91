namespace Tilewright.Game.App;

using Tilewright.Engine;
using Tilewright.Game.Nodes;

/// <summary>The kinds of short-lived view objects the pool recycles.</summary>
public enum ViewObjectType
{
    None = 0,
    Resource = 1,
    Damage = 2,
    Tip = 3,
}

/// <summary>Base of every view that goes back into the <see cref="ObjectPool"/> instead of being destroyed.</summary>
public class ViewPoolObject : Component
{
    /// <summary>The pool stack this view belongs to; set per template.</summary>
    public ViewObjectType type;

    public ViewObjectType ViewObjectType => type;

    /// <summary>Called as the object goes back into the pool, so it comes out clean next time.</summary>
    public virtual void ResetComponent()
    {
    }

    /// <summary>Plays the view's show animation.</summary>
    public virtual void StartAnimation()
    {
    }
}
