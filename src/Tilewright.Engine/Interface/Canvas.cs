using System.Numerics;

namespace Tilewright.Engine;

/// <summary>Where a canvas is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over the whole screen, after the world.</summary>
    ScreenSpaceOverlay,

    /// <summary>Drawn like an overlay; the camera and plane distance are kept for code that asks.</summary>
    ScreenSpaceCamera,

    /// <summary>A flat panel in the world, in the plane of the canvas object's x and y, seen through the camera.</summary>
    WorldSpace,
}

/// <summary>How a screen canvas turns canvas units into pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one pixel times <see cref="Canvas.scaleFactor"/>.</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution is fitted to the screen, matching width, height or between.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of an interface tree. Rectangles below it are laid out in canvas units with the origin at the lower left.
/// A screen canvas covers the screen; a world canvas is <see cref="size"/> canvas units centred on its object, and the
/// object's scale turns canvas units into world units (a scale of 0.01 makes 100 units one metre).
/// </summary>
public sealed class Canvas : Component
{
    [Tunable("screen overlay, screen with camera, or a panel in the world")]
    public CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceOverlay;

    [Tunable("how canvas units become pixels on a screen canvas")]
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;

    [Tunable("the screen size the layout is made for")]
    public Vector2 referenceResolution = new(1920f, 1080f);

    [Tunable("0 fits the reference width, 1 the reference height, in between blends")]
    public float matchWidthOrHeight = 1f;

    [Tunable("pixels per canvas unit with constant pixel size")]
    public float scaleFactor = 1f;

    [Tunable("width and height of a world canvas in canvas units")]
    public Vector2 size = new(100f, 100f);

    [Tunable("canvases with a higher order draw over and take taps before lower ones")]
    public int sortingOrder;

    [Tunable("camera of a world canvas; the main camera when empty")]
    public Camera? worldCamera;

    [Tunable("distance of a screen-with-camera canvas from its camera")]
    public float planeDistance = 1f;

    internal int RegistrySlot { get; set; } = -1;

    internal int RegistrationOrder { get; set; }

    public bool IsWorldSpace => renderMode == CanvasRenderMode.WorldSpace;

    /// <summary>Pixels per canvas unit on a screen canvas (1 for a world canvas).</summary>
    public float ScaleFactor
    {
        get
        {
            if (IsWorldSpace)
            {
                return 1f;
            }

            // The player's interface size comes on top of whatever the layout asks for.
            var player = Screen.InterfaceScale;
            if (scaleMode == CanvasScaleMode.ConstantPixelSize || referenceResolution.X <= 0f || referenceResolution.Y <= 0f)
            {
                return (scaleFactor > 0f ? scaleFactor : 1f) * player;
            }

            // Blending in log space keeps the result symmetric between screens twice as wide and half as wide.
            var logWidth = MathF.Log2(Screen.Width / referenceResolution.X);
            var logHeight = MathF.Log2(Screen.Height / referenceResolution.Y);
            return MathF.Pow(2f, MathUtil.Lerp(logWidth, logHeight, MathUtil.Clamp01(matchWidthOrHeight))) * player;
        }
    }

    /// <summary>The canvas's own rectangle in canvas units: the screen for a screen canvas, centred on the object for a world one.</summary>
    public Rect RootRect
    {
        get
        {
            if (IsWorldSpace)
            {
                return new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
            }

            var scale = ScaleFactor;
            return new Rect(0f, 0f, Screen.Width / scale, Screen.Height / scale);
        }
    }

    /// <summary>The camera a world canvas is seen through.</summary>
    public Camera? ViewCamera => worldCamera != null && worldCamera.IsActiveAndEnabled ? worldCamera : Camera.Main;

    /// <summary>A point of a world canvas in the world.</summary>
    public Vector3 CanvasToWorld(Vector2 canvasPoint) => Transform.TransformPoint(new Vector3(canvasPoint, 0f));

    /// <summary>A canvas rectangle in screen pixels (lower-left origin); for a world canvas, the bounds of its projected corners.</summary>
    public Rect CanvasToScreen(Rect canvasRect)
    {
        if (!IsWorldSpace)
        {
            var s = ScaleFactor;
            return new Rect(canvasRect.X * s, canvasRect.Y * s, canvasRect.Width * s, canvasRect.Height * s);
        }

        var camera = ViewCamera;
        if (camera == null)
        {
            return default;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var corner = new Vector2(i % 2 == 0 ? canvasRect.X : canvasRect.XMax, i < 2 ? canvasRect.Y : canvasRect.YMax);
            var p = camera.WorldToScreenPoint(CanvasToWorld(corner));
            var flat = new Vector2(p.X, p.Y);
            min = Vector2.Min(min, flat);
            max = Vector2.Max(max, flat);
        }

        return Rect.FromMinMax(min, max);
    }

    /// <summary>
    /// The canvas point under a screen point (lower-left origin): scaled for a screen canvas, through the camera onto the
    /// panel's plane for a world canvas. <paramref name="distance"/> is how far along the camera ray the panel was hit.
    /// </summary>
    public bool TryScreenToCanvas(Vector2 screenPoint, out Vector2 canvasPoint, out float distance)
    {
        if (!IsWorldSpace)
        {
            canvasPoint = screenPoint / ScaleFactor;
            distance = 0f;
            return true;
        }

        canvasPoint = default;
        distance = 0f;
        var camera = ViewCamera;
        if (camera == null)
        {
            return false;
        }

        var ray = camera.ScreenPointToRay(screenPoint);
        var hit = ray.IntersectPlane(Transform.Position, Transform.Forward);
        if (hit == null)
        {
            return false;
        }

        distance = hit.Value;
        var local = Transform.InverseTransformPoint(ray.GetPoint(distance));
        canvasPoint = new Vector2(local.X, local.Y);
        return true;
    }

    protected override void OnEnable() => World.GetOrAddSystem<UIEventSystem>().Add(this);

    protected override void OnDisable() => World.GetSystem<UIEventSystem>()?.Remove(this);
}

/// <summary>Opacity and input for a whole subtree: alpha multiplies down, and either switch off turns input off below.</summary>
public sealed class CanvasGroup : Component
{
    [Tunable("opacity of everything below, 0…1")]
    public float alpha = 1f;

    [Tunable("buttons and toggles below react to taps")]
    public bool interactable = true;

    [Tunable("pictures and texts below catch taps; when off taps pass through to what lies under")]
    public bool blocksRaycasts = true;

    [Tunable("ignores the groups above")]
    public bool ignoreParentGroups;

    /// <summary>Whether the group lets taps reach what lies below it, and its buttons react.</summary>
    public void SetInput(bool takesInput)
    {
        interactable = takesInput;
        blocksRaycasts = takesInput;
    }
}
