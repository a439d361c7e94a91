namespace Tilewright.Game.UI;

using System.Numerics;
using Tilewright.Engine;

/// <summary>A HUD piece that hides part of the world while it is shown: price signs keep clear of it, the camera too.</summary>
public interface IHudCover
{
    /// <summary>
    /// Where the piece stands now on its screen canvas, in canvas units from the canvas's lower left (the canvas is
    /// laid out at the window's height over the player's interface size, so the rect grows with it); false while hidden.
    /// </summary>
    bool TryGetCover(out Rect canvasRect, out Canvas? canvas);
}

/// <summary>
/// The HUD pieces that cover the world, each listed while it is up. Their rectangles are read once a frame into
/// viewport units (0…1 from the lower left), so every sign and every trial slide of the camera asks the same table
/// without laying the HUD out again.
/// </summary>
public static class HudCovers
{
    private static State S => GameRun.Current.Interface.Covers;

    /// <summary>Lists <paramref name="cover"/> among the pieces that hide the world.</summary>
    public static void Listen(IHudCover cover)
    {
        var listed = S.Listed;
        if (!listed.Contains(cover))
        {
            listed.Add(cover);
        }

        S.Frame = -1;
    }

    /// <summary>Takes <paramref name="cover"/> off the list.</summary>
    public static void Forget(IHudCover cover)
    {
        if (S.Listed.Remove(cover))
        {
            S.Frame = -1;
        }
    }

    /// <summary>How many pieces cover the world now.</summary>
    public static int Count => S.Turn(World.Current).Count;

    /// <summary>The <paramref name="index"/>-th piece's rectangle now, in viewport units: X, Y from the lower left.</summary>
    public static Rect ViewportAt(int index)
    {
        var s = S.Turn(World.Current);
        if ((uint)index >= (uint)s.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "no such HUD cover this frame");
        }

        return s.Viewport[index];
    }

    /// <summary>A rectangle of a screen canvas in viewport units; empty for a world canvas, which hides nothing of the HUD's.</summary>
    public static bool ToViewport(Rect canvasRect, Canvas canvas, out Rect viewport)
    {
        var root = canvas.RootRect;
        if (canvas.IsWorldSpace || root.Width <= 0f || root.Height <= 0f)
        {
            viewport = default;
            return false;
        }

        viewport = new Rect(
            (canvasRect.X - root.X) / root.Width,
            (canvasRect.Y - root.Y) / root.Height,
            canvasRect.Width / root.Width,
            canvasRect.Height / root.Height);
        return true;
    }

    /// <summary>The share of its own opacity a HUD object is drawn at: the product of the canvas groups over it.</summary>
    public static float DrawnAlpha(Transform from)
    {
        var alpha = 1f;
        for (var t = from; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { } group)
            {
                alpha *= group.alpha;
                if (group.ignoreParentGroups)
                {
                    break;
                }
            }
        }

        return alpha;
    }

    internal sealed class State
    {
        // Sized for the whole HUD up front (counters, panels, buttons, boost rows), so showing one allocates nothing.
        public readonly List<IHudCover> Listed = new(32);
        public Rect[] Viewport = new Rect[32];
        public int Count;
        public long Frame = -1;
        private World? world;
        private Vector3 screen;

        /// <summary>On the first call of a frame (or after the window or the interface size changed), reads every cover again.</summary>
        public State Turn(World current)
        {
            var frame = current.Clock.FrameCount;
            var now = new Vector3(Screen.Width, Screen.Height, Screen.InterfaceScale);
            if (Frame == frame && ReferenceEquals(world, current) && now == screen)
            {
                return this;
            }

            Frame = frame;
            world = current;
            screen = now;
            Count = 0;
            if (Viewport.Length < Listed.Count)
            {
                Viewport = new Rect[Listed.Count * 2];
            }

            for (var i = 0; i < Listed.Count; i++)
            {
                if (Listed[i].TryGetCover(out var rect, out var canvas) && canvas != null && ToViewport(rect, canvas, out var viewport))
                {
                    Viewport[Count++] = viewport;
                }
            }

            return this;
        }
    }
}

/// <summary>
/// Marks a HUD rectangle as one that hides the world while it is drawn: while its object is active and the canvas
/// groups over it leave it visible, its rectangle (with a little air) is where no price sign may stand.
/// </summary>
public sealed class HudCover : Component, IHudCover
{
    [Tunable("the rectangle that covers the world; the object's own when empty")]
    public UIRect? area;

    [Tunable("canvas units of air kept around the rectangle")]
    public float air = 20f;

    [Tunable("below this drawn opacity the piece counts as hidden")]
    public float shownAlpha = 0.05f;

    public bool TryGetCover(out Rect canvasRect, out Canvas? canvas)
    {
        canvasRect = default;
        canvas = null;
        area ??= GetComponent<UIRect>();
        if (area == null || !IsActiveAndEnabled || !area.GameObject.ActiveInHierarchy || HudCovers.DrawnAlpha(area.Transform) < shownAlpha)
        {
            return false;
        }

        canvas = area.Canvas;
        // A piece shrunk to nothing (a button before it pops up) covers nothing, air or not.
        var r = area.GetCanvasRect();
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return false;
        }

        canvasRect = new Rect(r.X - air, r.Y - air, r.Width + (2f * air), r.Height + (2f * air));
        return canvas != null;
    }

    protected override void OnEnable() => HudCovers.Listen(this);

    protected override void OnDisable() => HudCovers.Forget(this);

    protected override void OnDestroy() => HudCovers.Forget(this);
}
