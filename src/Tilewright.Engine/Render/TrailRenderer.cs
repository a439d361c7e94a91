/*
 * Keeps a moving object's recent positions in a ring buffer, so recording and expiring points
 * shift no elements. Each Record call sizes the buffer, drops expired points from the old end,
 * then may add the current position at the new end. Readers pass an index from 0 to PointCount -
 * 1, which is mapped through head onto the two parallel arrays.
 */
using System.Numerics;

namespace Tilewright.Engine;

/// <summary>A ribbon behind a moving object: its positions over the last <see cref="time"/> seconds, oldest first.</summary>
public sealed class TrailRenderer : Component
{
    [Tunable("seconds a point of the trail lasts")]
    public float time = 0.3f;

    [Tunable("width at the object")]
    public float startWidth = 0.2f;

    [Tunable("width at the tail")]
    public float endWidth;

    [Tunable("colour at the object")]
    public Color startColor = Color.White;

    [Tunable("colour at the tail")]
    public Color endColor = Color.White.WithAlpha(0f);

    [Tunable("the object must move this far before a new point is recorded")]
    public float minVertexDistance = 0.05f;

    [Tunable("most points kept")]
    public int maxPoints = 64;

    [Tunable("records new points; when off the trail fades out")]
    public bool emitting = true;

    private Vector3[] positions = Array.Empty<Vector3>();
    private double[] stamps = Array.Empty<double>();
    /// <summary>
    /// Slot of the oldest point. With 64 slots, head 62 and count 5, the newest point is in slot
    /// (62 + 4) % 64 = 2.
    /// </summary>
    private int head;
    private int count;

    public int PointCount => count;

    internal int RegistrySlot { get; set; } = -1;

    /// <summary>Point <paramref name="index"/>, 0 being the oldest.</summary>
    public Vector3 GetPoint(int index) => positions[Wrap(head + index)];

    /// <summary>How far along its life point <paramref name="index"/> is, 0 new … 1 gone, at game time <paramref name="now"/>.</summary>
    public float GetAge01(int index, double now) => time > 0f ? MathUtil.Clamp01((float)((now - stamps[Wrap(head + index)]) / time)) : 1f;

    /// <summary>Width at a point given its age 0…1.</summary>
    public float WidthAt(float age01) => MathUtil.Lerp(startWidth, endWidth, age01);

    public Color ColorAt(float age01) => Color.Lerp(startColor, endColor, age01);

    public void Clear()
    {
        head = 0;
        count = 0;
    }

    internal void Record(double now)
    {
        EnsureCapacity();
        // Runs before the emitting check so that a trail that has stopped emitting still shrinks.
        // Stopping at the first live point relies on stamps rising from oldest to newest.
        while (count > 0 && now - stamps[head] > time)
        {
            head = Wrap(head + 1);
            count--;
        }

        if (!emitting || positions.Length == 0)
        {
            return;
        }

        var position = Transform.Position;
        // Between recorded points the drawer closes the ribbon to the object's current position.
        if (count > 0 && Vector3.DistanceSquared(positions[Wrap(head + count - 1)], position) < minVertexDistance * minVertexDistance)
        {
            return;
        }

        // When full, the oldest point gives up its slot: with 4 slots and head 1, head becomes 2
        // and the new point goes to (2 + 3) % 4 = 1.
        if (count == positions.Length)
        {
            head = Wrap(head + 1);
            count--;
        }

        var slot = Wrap(head + count);
        positions[slot] = position;
        stamps[slot] = now;
        count++;
    }

    protected override void OnEnable()
    {
        // Points from before a disable would otherwise be joined to the new position.
        Clear();
        World.GetOrAddSystem<RenderRegistry>().Add(this);
    }

    protected override void OnDisable() => World.GetSystem<RenderRegistry>()?.Remove(this);

    /// <summary>
    /// The zero case avoids a modulo by zero before the first Record allocates the arrays.
    /// </summary>
    private int Wrap(int i) => positions.Length == 0 ? 0 : i % positions.Length;

    private void EnsureCapacity()
    {
        var max = Math.Max(2, maxPoints);
        // Changing maxPoints at run time discards the current trail, since head and count only fit
        // the old length.
        if (positions.Length != max)
        {
            positions = new Vector3[max];
            stamps = new double[max];
            Clear();
        }
    }
}
