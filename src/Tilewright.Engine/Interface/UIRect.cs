using System.Numerics;

namespace Tilewright.Engine;

/// <summary>
/// An interface rectangle laid out in its parent's rectangle. Anchors are fractions of the parent (lower left 0,0);
/// the pivot is the fraction of this rectangle that sits at the anchor reference point plus the anchored position,
/// which is the object's local position (x, y), so moves and punches of the transform move the element. The object's
/// local scale scales the rectangle about its pivot, and everything below it.
/// An interface object without a UIRect fills its parent.
/// </summary>
public sealed class UIRect : Component
{
    [Tunable("lower-left anchor as a fraction of the parent rectangle")]
    public Vector2 anchorMin = new(0.5f, 0.5f);

    [Tunable("upper-right anchor as a fraction of the parent rectangle")]
    public Vector2 anchorMax = new(0.5f, 0.5f);

    [Tunable("the point of the rectangle placed at the anchors, as a fraction of its size")]
    public Vector2 pivot = new(0.5f, 0.5f);

    [Tunable("size added to the span between the anchors, in canvas units")]
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Offset of the pivot from the anchor reference point; the same as the transform's local x and y.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.LocalPosition = new Vector3(value, Transform.LocalPosition.Z);
    }

    /// <summary>Width and height of the laid-out rectangle before scaling, in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect(Transform, out _, out var parentScale);
            var unscaled = new Rect(parent.X, parent.Y, parent.Width / SafeDiv(parentScale.X), parent.Height / SafeDiv(parentScale.Y));
            return (unscaled.Size * (anchorMax - anchorMin)) + sizeDelta;
        }
    }

    /// <summary>The canvas this rectangle belongs to, or null outside any canvas.</summary>
    public Canvas? Canvas => FindCanvas(Transform);

    /// <summary>The rectangle as drawn, in canvas units (lower-left origin), scales included.</summary>
    public Rect GetCanvasRect() => GetCanvasRect(Transform, out _);

    /// <summary>The rectangle as drawn in screen pixels (lower-left origin); for a world canvas, the bounds of its projection.</summary>
    public Rect GetScreenRect()
    {
        var rect = GetCanvasRect(Transform, out var canvas);
        return canvas == null ? default : canvas.CanvasToScreen(rect);
    }

    /// <summary>Makes the rectangle fill the given fraction of its parent exactly.</summary>
    public void Stretch(Vector2 min, Vector2 max)
    {
        anchorMin = min;
        anchorMax = max;
        sizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Lays out one object inside its parent's drawn rectangle. <paramref name="parentScale"/> is the product of the
    /// local scales above; the result's scale includes this object's.
    /// </summary>
    internal static Rect Layout(UIRect? rect, Transform transform, Rect parent, Vector2 parentScale, out Vector2 scale)
    {
        var local = transform.LocalScale;
        var own = new Vector2(local.X, local.Y);
        scale = parentScale * own;

        var anchorMin = rect?.anchorMin ?? Vector2.Zero;
        var anchorMax = rect?.anchorMax ?? Vector2.One;
        var pivot = rect?.pivot ?? new Vector2(0.5f);
        var sizeDelta = rect?.sizeDelta ?? Vector2.Zero;
        var position = transform.LocalPosition;

        var low = parent.Min + (parent.Size * anchorMin);
        var high = parent.Min + (parent.Size * anchorMax);
        var size = (high - low) + (sizeDelta * parentScale);
        var pivotPoint = low + ((high - low) * pivot) + (new Vector2(position.X, position.Y) * parentScale);
        var drawn = size * own;
        var min = pivotPoint - (drawn * pivot);
        return new Rect(min.X, min.Y, drawn.X, drawn.Y);
    }

    internal static Rect GetCanvasRect(Transform transform, out Canvas? canvas)
    {
        if (transform.GameObject.GetComponent<Canvas>() is { } own && FindCanvas(transform.Parent) == null)
        {
            canvas = own;
            return own.RootRect;
        }

        var parent = ParentRect(transform, out canvas, out var parentScale);
        return canvas == null ? default : Layout(transform.GameObject.GetComponent<UIRect>(), transform, parent, parentScale, out _);
    }

    private static Rect ParentRect(Transform transform, out Canvas? canvas, out Vector2 scale)
    {
        scale = Vector2.One;
        canvas = null;
        var parent = transform.Parent;
        if (parent == null)
        {
            return default;
        }

        if (parent.GameObject.GetComponent<Canvas>() is { } root && FindCanvas(parent.Parent) == null)
        {
            canvas = root;
            return root.RootRect;
        }

        var above = ParentRect(parent, out canvas, out var aboveScale);
        return canvas == null ? default : Layout(parent.GameObject.GetComponent<UIRect>(), parent, above, aboveScale, out scale);
    }

    private static Canvas? FindCanvas(Transform? from)
    {
        Canvas? found = null;
        for (var t = from; t != null; t = t.Parent)
        {
            // The outermost canvas is the root; canvases nested inside it are laid out as its elements.
            found = t.GameObject.GetComponent<Canvas>() ?? found;
        }

        return found;
    }

    private static float SafeDiv(float v) => MathF.Abs(v) < 1e-9f ? 1f : v;
}
