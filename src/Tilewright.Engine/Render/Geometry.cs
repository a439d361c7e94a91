using System.Numerics;

namespace Tilewright.Engine;

/// <summary>An axis-aligned rectangle: position of its lower-left corner, width and height (y grows upwards).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Whether a point lies inside, edges included.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    public override string ToString() => FormattableString.Invariant($"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})");
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);

    /// <summary>Distance along the ray to a plane, or null when the ray runs parallel to it or points away.</summary>
    public float? IntersectPlane(Vector3 pointOnPlane, Vector3 normal)
    {
        var denominator = Vector3.Dot(Direction, normal);
        if (MathF.Abs(denominator) < 1e-6f)
        {
            return null;
        }

        var t = Vector3.Dot(pointOnPlane - Origin, normal) / denominator;
        return t >= 0f ? t : null;
    }
}

/// <summary>A read-only view of a list that can be walked with foreach without allocating.</summary>
public readonly struct ReadOnlyItems<T>
{
    private readonly List<T> list;

    public ReadOnlyItems(List<T> list) => this.list = list;

    public int Count => list?.Count ?? 0;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => (list ?? Empty).GetEnumerator();

    private static readonly List<T> Empty = new();
}

/// <summary>Components kept in a list with their index stored on them, for removal without searching.</summary>
internal sealed class SlotList<T>
    where T : class
{
    private readonly List<T> items = new();
    private readonly Func<T, int> getSlot;
    private readonly Action<T, int> setSlot;

    public SlotList(Func<T, int> getSlot, Action<T, int> setSlot)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
    }

    public List<T> Items => items;

    public int Count => items.Count;

    public T this[int index] => items[index];

    public void Add(T item)
    {
        if (getSlot(item) >= 0)
        {
            return;
        }

        setSlot(item, items.Count);
        items.Add(item);
    }

    /// <summary>Swaps the last item into the hole; order is not kept.</summary>
    public void Remove(T item)
    {
        var slot = getSlot(item);
        if (slot < 0 || slot >= items.Count || !ReferenceEquals(items[slot], item))
        {
            return;
        }

        var last = items.Count - 1;
        if (slot != last)
        {
            var moved = items[last];
            items[slot] = moved;
            setSlot(moved, slot);
        }

        items.RemoveAt(last);
        setSlot(item, -1);
    }
}
