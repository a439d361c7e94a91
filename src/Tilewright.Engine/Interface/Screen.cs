using System.Numerics;

namespace Tilewright.Engine;

/// <summary>
/// The window's size and safe area in pixels, set by the program (a headless world keeps 1280×720).
/// Rectangles here have their origin at the lower left; pointer positions from the input have theirs at the top left.
/// </summary>
public static class Screen
{
    private static Rect? safeArea;

    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    /// <summary>Bumped whenever the size or the safe area changes, so layouts can tell.</summary>
    public static int Version { get; private set; }

    /// <summary>Width over height.</summary>
    public static float Aspect => Height > 0 ? (float)Width / Height : 1f;

    /// <summary>The part of the screen free of notches and rounded corners; the whole screen unless the program says otherwise.</summary>
    public static Rect SafeArea => safeArea ?? new Rect(0, 0, Width, Height);

    public static void SetSize(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return;
        }

        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Version++;
    }

    /// <summary>Sets the safe area (lower-left origin); null means the whole screen.</summary>
    public static void SetSafeArea(Rect? area)
    {
        safeArea = area;
        Version++;
    }

    /// <summary>A pointer position (top-left origin) as a screen point (lower-left origin).</summary>
    public static Vector2 PointerToScreen(Vector2 pointer) => new(pointer.X, Height - pointer.Y);

    /// <summary>A screen rectangle (lower-left origin) as the top-left corner and size a drawing library expects.</summary>
    public static Rect ToTopLeft(Rect screenRect) => screenRect with { Y = Height - screenRect.Y - screenRect.Height };

    /// <summary>Back to 1280×720 with no safe-area inset (tests).</summary>
    public static void Reset()
    {
        Width = 1280;
        Height = 720;
        safeArea = null;
        Version++;
    }
}
