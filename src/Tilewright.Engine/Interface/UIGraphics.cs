namespace Tilewright.Engine;

/// <summary>How an image is cut by its fill amount.</summary>
public enum FillMethod
{
    /// <summary>Not filled: the whole picture shows whatever the fill amount.</summary>
    None,

    /// <summary>A strip from the left (origin 0) or the right (origin 1).</summary>
    Horizontal,

    /// <summary>A strip from the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,

    /// <summary>A pie swept from the bottom (origin 0), right (1), top (2) or left (3), clockwise unless told otherwise.</summary>
    Radial360,
}

/// <summary>Something drawn on a canvas that can catch taps: the base of images and texts.</summary>
public abstract class UIGraphic : Component
{
    [Tunable("tint, multiplied with the picture or the text colour")]
    public Color color = Color.White;

    [Tunable("catches taps, so nothing under it gets them")]
    public bool raycastTarget = true;
}

/// <summary>A picture on a canvas, optionally cut by a fill amount; with no picture it is a plain coloured rectangle.</summary>
public sealed class UIImage : UIGraphic
{
    [Tunable("name of the picture in the Sprites assets; empty draws a plain rectangle")]
    public string sprite = "";

    [Tunable("how the fill amount cuts the picture")]
    public FillMethod fillMethod = FillMethod.None;

    [Tunable("shown share of the picture, 0…1")]
    public float fillAmount = 1f;

    [Tunable("side or corner the fill starts from; see the fill method")]
    public int fillOrigin;

    [Tunable("radial fills sweep clockwise")]
    public bool fillClockwise = true;

    [Tunable("keeps the picture's proportions inside the rectangle")]
    public bool preserveAspect;

    [Tunable("a border of the picture, in its own pixels, kept at its size while the middle stretches (nine slices); 0 stretches it all")]
    public float sliceBorder;

    [Tunable("canvas units one picture pixel of the sliced border takes")]
    public float sliceScale = 1f;

    private SpriteSlot slot;

    /// <summary>The picture: set directly, or looked up by <see cref="sprite"/>.</summary>
    public Sprite? Sprite
    {
        get => slot.Get(sprite);
        set => sprite = slot.Set(value) ?? "";
    }

    /// <summary>
    /// For a horizontal or vertical fill, the part of <paramref name="rect"/> that shows and the matching part of the
    /// picture in 0…1 coordinates (lower-left origin). Other methods return the whole rectangle and picture.
    /// </summary>
    public Rect GetFilledRect(Rect rect, out Rect uv)
    {
        var amount = MathUtil.Clamp01(fillAmount);
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                uv = fillOrigin == 1 ? new Rect(1f - amount, 0f, amount, 1f) : new Rect(0f, 0f, amount, 1f);
                return new Rect(rect.X + (rect.Width * uv.X), rect.Y, rect.Width * amount, rect.Height);
            case FillMethod.Vertical:
                uv = fillOrigin == 1 ? new Rect(0f, 1f - amount, 1f, amount) : new Rect(0f, 0f, 1f, amount);
                return new Rect(rect.X, rect.Y + (rect.Height * uv.Y), rect.Width, rect.Height * amount);
            default:
                uv = new Rect(0f, 0f, 1f, 1f);
                return rect;
        }
    }
}

/// <summary>A line or block of text on a canvas.</summary>
public sealed class UIText : UIGraphic
{
    [Tunable("the text shown")]
    public string text = "";

    [Tunable("height of a line in canvas units")]
    public float fontSize = 32f;

    [Tunable("placement of the text in its rectangle")]
    public TextAlignment alignment = TextAlignment.MiddleCenter;

    [Tunable("breaks lines to fit the rectangle's width")]
    public bool wordWrap = true;

    [Tunable("a line wider than the rectangle is drawn smaller until it fits (a key cap's \"Esc\" or \"Back\"); without word wrap")]
    public bool shrinkToFit;
}
