using System.Numerics;

namespace Tilewright.Engine;

/// <summary>How text sits in its box.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A picture chosen by name from the "Sprites" assets, or set directly; the name is what files and copies carry.</summary>
internal struct SpriteSlot
{
    private Sprite? resolved;
    private string? resolvedName;

    public Sprite? Get(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (resolved == null || resolvedName != name)
        {
            resolved = Assets.Load<Sprite>("Sprites", name);
            resolvedName = resolved == null ? null : name;
        }

        return resolved;
    }

    public string? Set(Sprite? sprite)
    {
        resolved = sprite;
        resolvedName = sprite?.Name;
        return sprite?.Name;
    }
}

/// <summary>Text placed in the 3D world, by default turned to face the camera.</summary>
public sealed class WorldText : Component
{
    [Tunable("the text shown")]
    public string text = "";

    [Tunable("height of a line in world units")]
    public float fontSize = 0.5f;

    [Tunable("text colour")]
    public Color color = Color.White;

    [Tunable("placement of the text around the object")]
    public TextAlignment alignment = TextAlignment.MiddleCenter;

    [Tunable("turns to face the camera when drawn; otherwise faces along the object's forward")]
    public bool facesCamera = true;

    internal int RegistrySlot { get; set; } = -1;

    protected override void OnEnable() => World.GetOrAddSystem<RenderRegistry>().Add(this);

    protected override void OnDisable() => World.GetSystem<RenderRegistry>()?.Remove(this);
}

/// <summary>A flat picture placed in the 3D world, by default turned to face the camera.</summary>
public sealed class WorldSprite : Component
{
    [Tunable("name of the picture in the Sprites assets")]
    public string sprite = "";

    [Tunable("width and height in world units")]
    public Vector2 size = Vector2.One;

    [Tunable("tint")]
    public Color color = Color.White;

    [Tunable("turns to face the camera when drawn; otherwise faces along the object's forward")]
    public bool facesCamera = true;

    private SpriteSlot slot;

    /// <summary>The picture: set directly, or looked up by <see cref="sprite"/>.</summary>
    public Sprite? Sprite
    {
        get => slot.Get(sprite);
        set => sprite = slot.Set(value) ?? "";
    }

    internal int RegistrySlot { get; set; } = -1;

    protected override void OnEnable() => World.GetOrAddSystem<RenderRegistry>().Add(this);

    protected override void OnDisable() => World.GetSystem<RenderRegistry>()?.Remove(this);
}
