using System.Numerics;

namespace Tilewright.Engine;

/// <summary>
/// The window's size and safe area in pixels, set by the program (a headless world keeps 1280×720).
/// Rectangles here have their origin at the lower left; pointer positions from the input have theirs at the top left.
/// </summary>
public sealed class ScreenState
{
    private Rect? safeArea;

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    /// <summary>Bumped whenever the size or the safe area changes, so layouts can tell.</summary>
    public int Version { get; private set; }

    /// <summary>Width over height.</summary>
    public float Aspect => Height > 0 ? (float)Width / Height : 1f;

    /// <summary>
    /// The player's interface size, a factor on every screen canvas (1 as laid out; 0.5…2); world canvases keep theirs.
    /// </summary>
    public float InterfaceScale { get; private set; } = 1f;

    /// <summary>Sets <see cref="InterfaceScale"/>, kept within 0.5…2.</summary>
    public void SetInterfaceScale(float scale)
    {
        scale = float.IsFinite(scale) ? Math.Clamp(scale, 0.5f, 2f) : 1f;
        if (scale == InterfaceScale)
        {
            return;
        }

        InterfaceScale = scale;
        Version++;
    }

    /// <summary>The part of the screen free of notches and rounded corners; the whole screen unless the program says otherwise.</summary>
    public Rect SafeArea => safeArea ?? new Rect(0, 0, Width, Height);

    public void SetSize(int width, int height)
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
    public void SetSafeArea(Rect? area)
    {
        safeArea = area;
        Version++;
    }

    /// <summary>A pointer position (top-left origin) as a screen point (lower-left origin).</summary>
    public Vector2 PointerToScreen(Vector2 pointer) => new(pointer.X, Height - pointer.Y);

    /// <summary>A screen rectangle (lower-left origin) as the top-left corner and size a drawing library expects.</summary>
    public Rect ToTopLeft(Rect screenRect) => screenRect with { Y = Height - screenRect.Y - screenRect.Height };

}

/// <summary>The current run's screen (<see cref="ScreenState"/>).</summary>
public static class Screen
{
    public static ScreenState State => EngineContext.Current.Screen;

    public static int Width => State.Width;

    public static int Height => State.Height;

    /// <summary>Bumped whenever the size or the safe area changes, so layouts can tell.</summary>
    public static int Version => State.Version;

    /// <summary>Width over height.</summary>
    public static float Aspect => State.Aspect;

    /// <summary>The player's interface size, a factor on every screen canvas.</summary>
    public static float InterfaceScale => State.InterfaceScale;

    public static Rect SafeArea => State.SafeArea;

    public static void SetSize(int width, int height) => State.SetSize(width, height);

    public static void SetSafeArea(Rect? area) => State.SetSafeArea(area);

    public static Vector2 PointerToScreen(Vector2 pointer) => State.PointerToScreen(pointer);

    public static Rect ToTopLeft(Rect screenRect) => State.ToTopLeft(screenRect);
}
