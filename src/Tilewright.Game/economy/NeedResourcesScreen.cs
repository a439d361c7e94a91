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
/// Where price signs may stand on screen: clear of the window's edges and of the HUD's panels. The panels are the HUD
/// pieces that say they cover the world (<see cref="HudCovers"/>): each gives its rectangle on the canvas while it is
/// shown, so a panel that opens, grows a row or hides is accounted for as it does.
/// </summary>
public static class PriceSignScreen
{
    /// <summary>How far in from the window's edges a sign must stay, in viewport units.</summary>
    public const float EdgeMargin = 0.02f;

    /// <summary>How many HUD panels cover the world now.</summary>
    public static int HudCount => HudCovers.Count;

    /// <summary>The <paramref name="index"/>-th HUD panel now, in viewport units.</summary>
    public static ViewRect Hud(int index)
    {
        var r = HudCovers.ViewportAt(index);
        return new ViewRect(r.X, r.Y, r.XMax, r.YMax);
    }

    /// <summary>Whether a sign's rectangle meets any HUD panel.</summary>
    public static bool MeetsHud(ViewRect rect)
    {
        for (var i = 0; i < HudCovers.Count; i++)
        {
            if (rect.Meets(Hud(i)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a sign's rectangle stands clear: inside the window's margin and off every HUD panel.</summary>
    public static bool IsClear(ViewRect rect) => rect.InsideWindow(EdgeMargin) && !MeetsHud(rect);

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
}
