namespace Tilewright.Game.Economy;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.UI;

/// <summary>A rectangle of the window in viewport units: 0…1 from the lower left on both axes.</summary>
public readonly record struct ViewRect(float XMin, float YMin, float XMax, float YMax)
{
    public bool Meets(ViewRect other) => XMin < other.XMax && other.XMin < XMax && YMin < other.YMax && other.YMin < YMax;

    /// <summary>Whether the rectangle lies wholly inside the window, <paramref name="margin"/> in from its edges.</summary>
    public bool InsideWindow(float margin) => XMin >= margin && YMin >= margin && XMax <= 1f - margin && YMax <= 1f - margin;

    public static ViewRect Around(Vector2 centre, Vector2 half) => new(centre.X - half.X, centre.Y - half.Y, centre.X + half.X, centre.Y + half.Y);
}

/// <summary>
/// Where price signs may stand on screen: clear of the window's edges and of the HUD's panels. The HUD is laid out on
/// a 1920x1080 canvas scaled by the window's height, so its panels are fixed in height units and anchored to a corner
/// or the top; these are the places they take (with a little air), the resource counters along the top, the quest
/// panel under them at the top left, the inventory at the bottom left and the battle button at the bottom right.
/// </summary>
public static class PriceSignScreen
{
    /// <summary>The canvas height the HUD is laid out on.</summary>
    public const float ReferenceHeight = 1080f;

    /// <summary>How far in from the window's edges a sign must stay, in viewport units.</summary>
    public const float EdgeMargin = 0.02f;

    /// <summary>The HUD's panels: (left- or right-anchored, x from that edge, width, y from the top, height), in canvas units.</summary>
    private static readonly HudPlace[] Places =
    [
        new(FromRight: false, X: 0f, Width: CountersWidth, Top: 0f, Height: 150f),  // the resource counters, as far as they reach
        new(FromRight: false, X: 0f, Width: 800f, Top: 120f, Height: 210f),  // the level badge and the quest panel under them
        new(FromRight: true, X: 0f, Width: 490f, Top: 0f, Height: 170f),  // the gear, the rate-us star and the menu button
        new(FromRight: false, X: 0f, Width: 250f, Top: 1080f - 260f, Height: 260f),  // the inventory
        new(FromRight: true, X: 0f, Width: 270f, Top: 1080f - 280f, Height: 280f),  // the battle button
    ];

    // The whole row of counters, when the panel cannot say how far its counters on screen reach.
    private const float CountersWidth = 1460f;

    /// <summary>How many HUD panels there are.</summary>
    public static int HudCount => Places.Length;

    /// <summary>The <paramref name="index"/>-th HUD panel in viewport units for a window of <paramref name="aspect"/> (width over height).</summary>
    public static ViewRect Hud(int index, float aspect)
    {
        var p = Places[index];
        if (index == 0 && ResourcesPanel.Instance is { } panel)
        {
            p = p with { Width = panel.ShownRight + 20f };
        }

        // The HUD grows and shrinks with the interface size the player chose.
        var s = Screen.InterfaceScale;
        p = new HudPlace(p.FromRight, p.X * s, p.Width * s, p.Top * s, p.Height * s);

        var canvasWidth = ReferenceHeight * MathF.Max(0.1f, aspect);
        var left = p.FromRight ? canvasWidth - p.X - p.Width : p.X;
        return new ViewRect(
            left / canvasWidth,
            1f - ((p.Top + p.Height) / ReferenceHeight),
            (left + p.Width) / canvasWidth,
            1f - (p.Top / ReferenceHeight));
    }

    /// <summary>Whether a sign's rectangle meets any HUD panel.</summary>
    public static bool MeetsHud(ViewRect rect, float aspect)
    {
        for (var i = 0; i < Places.Length; i++)
        {
            if (rect.Meets(Hud(i, aspect)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a sign's rectangle stands clear: inside the window's margin and off every HUD panel.</summary>
    public static bool IsClear(ViewRect rect, float aspect) => rect.InsideWindow(EdgeMargin) && !MeetsHud(rect, aspect);

    /// <summary>
    /// The viewport rectangle of a camera-facing sign at <paramref name="centre"/> with world half-size
    /// <paramref name="half"/>, seen from a camera at <paramref name="eye"/> turned by <paramref name="rotation"/>;
    /// false when the sign is behind the camera.
    /// </summary>
    public static bool Project(Vector3 centre, Vector2 half, Vector3 eye, Quaternion rotation, float tanHalfFov, float aspect, out ViewRect rect)
    {
        var local = Vector3.Transform(centre - eye, Quaternion.Conjugate(rotation));
        if (local.Z <= 0.01f)
        {
            rect = default;
            return false;
        }

        var halfHeight = tanHalfFov * local.Z;
        var halfWidth = halfHeight * aspect;
        var at = new Vector2(0.5f + (local.X / (2f * halfWidth)), 0.5f + (local.Y / (2f * halfHeight)));
        rect = ViewRect.Around(at, new Vector2(half.X / (2f * halfWidth), half.Y / (2f * halfHeight)));
        return true;
    }

    /// <summary>The viewport point of <paramref name="point"/> from that camera (z: the distance along the view).</summary>
    public static Vector3 Viewport(Vector3 point, Vector3 eye, Quaternion rotation, float tanHalfFov, float aspect)
    {
        var local = Vector3.Transform(point - eye, Quaternion.Conjugate(rotation));
        var z = MathF.Max(0.01f, local.Z);
        var halfHeight = tanHalfFov * z;
        return new Vector3(0.5f + (local.X / (2f * halfHeight * aspect)), 0.5f + (local.Y / (2f * halfHeight)), local.Z);
    }

    /// <summary>A sign's rectangle as <paramref name="camera"/> sees it now.</summary>
    public static bool Project(NeedResourcesViewBase sign, Camera camera, out ViewRect rect) =>
        Project(sign.Transform.Position, sign.HalfSize, camera.Transform.Position, camera.Transform.Rotation,
            MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.Deg2Rad), camera.Aspect, out rect);

    private readonly record struct HudPlace(bool FromRight, float X, float Width, float Top, float Height);
}
