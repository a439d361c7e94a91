using System.Numerics;

namespace Tilewright.Engine;

/// <summary>One picture or text of the interface as it is to be drawn this frame.</summary>
public struct UIDrawItem
{
    public UIGraphic Graphic;
    public Canvas Canvas;

    /// <summary>The drawn rectangle in canvas units (lower-left origin); see <see cref="Canvas.CanvasToScreen"/> and <see cref="Canvas.CanvasToWorld"/>.</summary>
    public Rect Rect;

    /// <summary>Product of the local scales from the canvas down, for scaling text.</summary>
    public Vector2 Scale;

    /// <summary>Product of the canvas groups' alphas above and on the object.</summary>
    public float Alpha;

    /// <summary>The colour to draw with: the graphic's colour, the tint of a button on the same object, and the alpha.</summary>
    public Color Color;

    /// <summary>Whether the canvas groups let this graphic catch taps.</summary>
    public bool BlocksRaycasts;
}

/// <summary>
/// The interface's frame work: lists what the canvases draw, in order, and routes taps. A tap goes to the topmost
/// graphic that catches taps under the pointer: screen canvases before world canvases, higher sorting order first,
/// and within a canvas later children over earlier ones. The button or toggle on that graphic's object or nearest
/// above it is pressed; release on the same one clicks it. A graphic with no button above it just blocks.
/// </summary>
public sealed class UIEventSystem : IWorldSystem
{
    /// <summary>Where it runs among the world systems; the whole order is listed on <see cref="SystemOrder"/>.</summary>
    public static SystemOrder Order => new(SystemPhase.Input, 0);

    private readonly SlotList<Canvas> canvases = new(static c => c.RegistrySlot, static (c, s) => c.RegistrySlot = s);
    private readonly List<Canvas> ordered = new();
    private readonly List<int> rangeStart = new();
    private readonly List<UIDrawItem> items = new();
    private readonly List<(Canvas Canvas, int Index, float Distance)> worldHits = new();
    private int registrations;

    /// <summary>When off, taps reach nothing (for instance while a full-screen video plays).</summary>
    public bool InputEnabled { get; set; } = true;

    /// <summary>The button or toggle a press began on and is still held, if any.</summary>
    public UISelectable? Pressed { get; private set; }

    /// <summary>Root canvases in drawing order, as of the last <see cref="Build"/>: world canvases, then screen canvases by sorting order.</summary>
    public ReadOnlyItems<Canvas> Canvases => new(ordered);

    /// <summary>The last built draw list.</summary>
    public ReadOnlyItems<UIDrawItem> DrawList => new(items);

    /// <summary>Lists everything the interface draws, in drawing order (later over earlier).</summary>
    public ReadOnlyItems<UIDrawItem> Build()
    {
        ordered.Clear();
        foreach (var canvas in canvases.Items)
        {
            if (canvas.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() == null)
            {
                Insert(canvas);
            }
        }

        items.Clear();
        rangeStart.Clear();
        foreach (var canvas in ordered)
        {
            rangeStart.Add(items.Count);
            var root = canvas.Transform;
            var rect = canvas.RootRect;
            Group(root.GameObject, 1f, true, out var alpha, out var blocks);
            AddGraphics(canvas, root.GameObject, rect, Vector2.One, alpha, blocks);
            for (var i = 0; i < root.ChildCount; i++)
            {
                Visit(canvas, root.GetChild(i), rect, Vector2.One, alpha, blocks);
            }
        }

        rangeStart.Add(items.Count);
        return new ReadOnlyItems<UIDrawItem>(items);
    }

    /// <summary>The topmost graphic that catches taps under a pointer position (pixels, top-left origin), or null.</summary>
    public UIGraphic? Raycast(Vector2 pointer)
    {
        Build();
        return Hit(Screen.PointerToScreen(pointer));
    }

    /// <summary>Whether a pointer position (pixels, top-left origin) lands on interface that catches taps.</summary>
    public bool IsPointerOverInterface(Vector2 pointer) => Raycast(pointer) != null;

    /// <summary>Routes a pointer going down and/or up at a position (pixels, top-left origin).</summary>
    public void ProcessPointer(Vector2 pointer, bool pressed, bool released)
    {
        if (!pressed && !released)
        {
            return;
        }

        var target = InputEnabled ? SelectableOf(Raycast(pointer)) : null;
        if (pressed)
        {
            ReleasePress();
            if (target != null && target.IsInteractable())
            {
                Pressed = target;
                target.IsPressed = true;
            }
        }

        if (released)
        {
            var down = Pressed;
            ReleasePress();
            if (down != null && down == target && down.IsInteractable())
            {
                down.OnTap();
            }
        }
    }

    public void OnPhase(World world, FramePhase phase)
    {
        if (phase != FramePhase.BeforeUpdate)
        {
            return;
        }

        if (Pressed != null && !Pressed.IsActiveAndEnabled)
        {
            ReleasePress();
        }

        var input = world.Input;
        if (input.IsBlocked)
        {
            // A press held when the devices were taken clicks nothing when it is let go.
            ReleasePress();
            return;
        }

        ProcessPointer(input.PointerPosition, input.PointerPressed, input.PointerReleased);
    }

    internal void Add(Canvas canvas)
    {
        if (canvas.RegistrySlot < 0)
        {
            canvas.RegistrationOrder = ++registrations;
        }

        canvases.Add(canvas);
    }

    internal void Remove(Canvas canvas) => canvases.Remove(canvas);

    private static UISelectable? SelectableOf(UIGraphic? graphic)
    {
        for (var t = graphic?.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is UISelectable selectable && selectable.Enabled && !selectable.IsDestroyed)
                {
                    return selectable;
                }
            }

            if (t.GameObject.GetComponent<Canvas>() != null && t.Parent?.GameObject.GetComponentInParent<Canvas>() == null)
            {
                break;
            }
        }

        return null;
    }

    private static void Group(GameObject obj, float parentAlpha, bool parentBlocks, out float alpha, out bool blocks)
    {
        alpha = parentAlpha;
        blocks = parentBlocks;
        if (obj.GetComponent<CanvasGroup>() is { } group)
        {
            alpha = (group.ignoreParentGroups ? 1f : parentAlpha) * group.alpha;
            blocks = (group.ignoreParentGroups || parentBlocks) && group.blocksRaycasts;
        }
    }

    private void ReleasePress()
    {
        if (Pressed != null)
        {
            Pressed.IsPressed = false;
            Pressed = null;
        }
    }

    /// <summary>Keeps <see cref="ordered"/> sorted without allocating: world canvases first, then by sorting order, then by age.</summary>
    private void Insert(Canvas canvas)
    {
        var i = ordered.Count;
        while (i > 0 && Before(canvas, ordered[i - 1]))
        {
            i--;
        }

        ordered.Insert(i, canvas);

        static bool Before(Canvas a, Canvas b)
        {
            if (a.IsWorldSpace != b.IsWorldSpace)
            {
                return a.IsWorldSpace;
            }

            return a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.RegistrationOrder < b.RegistrationOrder;
        }
    }

    private void Visit(Canvas canvas, Transform transform, Rect parentRect, Vector2 parentScale, float parentAlpha, bool parentBlocks)
    {
        var obj = transform.GameObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var rect = UIRect.Layout(obj.GetComponent<UIRect>(), transform, parentRect, parentScale, out var scale);
        Group(obj, parentAlpha, parentBlocks, out var alpha, out var blocks);

        AddGraphics(canvas, obj, rect, scale, alpha, blocks);
        for (var i = 0; i < transform.ChildCount; i++)
        {
            Visit(canvas, transform.GetChild(i), rect, scale, alpha, blocks);
        }
    }

    private void AddGraphics(Canvas canvas, GameObject obj, Rect rect, Vector2 scale, float alpha, bool blocks)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not UIGraphic graphic || !graphic.Enabled || graphic.IsDestroyed)
            {
                continue;
            }

            var tint = obj.GetComponent<UISelectable>() is { Enabled: true } selectable ? selectable.CurrentTint : Color.White;
            var colour = graphic.color * tint;
            items.Add(new UIDrawItem
            {
                Graphic = graphic,
                Canvas = canvas,
                Rect = rect,
                Scale = scale,
                Alpha = alpha,
                Color = colour.WithAlpha(colour.A * alpha),
                BlocksRaycasts = blocks,
            });
        }
    }

    private UIGraphic? Hit(Vector2 screenPoint)
    {
        // Screen canvases, topmost first.
        for (var c = ordered.Count - 1; c >= 0; c--)
        {
            var canvas = ordered[c];
            if (canvas.IsWorldSpace)
            {
                break;
            }

            if (canvas.TryScreenToCanvas(screenPoint, out var point, out _) && HitInCanvas(c, point) is { } graphic)
            {
                return graphic;
            }
        }

        // World canvases, nearest to the camera first.
        worldHits.Clear();
        for (var c = 0; c < ordered.Count && ordered[c].IsWorldSpace; c++)
        {
            if (ordered[c].TryScreenToCanvas(screenPoint, out _, out var distance))
            {
                var at = worldHits.Count;
                while (at > 0 && worldHits[at - 1].Distance > distance)
                {
                    at--;
                }

                worldHits.Insert(at, (ordered[c], c, distance));
            }
        }

        foreach (var (canvas, index, _) in worldHits)
        {
            if (canvas.TryScreenToCanvas(screenPoint, out var point, out _) && HitInCanvas(index, point) is { } graphic)
            {
                return graphic;
            }
        }

        return null;
    }

    private UIGraphic? HitInCanvas(int canvasIndex, Vector2 point)
    {
        for (var i = rangeStart[canvasIndex + 1] - 1; i >= rangeStart[canvasIndex]; i--)
        {
            var item = items[i];
            if (item.BlocksRaycasts && item.Graphic.raycastTarget && item.Rect.Contains(point))
            {
                return item.Graphic;
            }
        }

        return null;
    }
}
