namespace Tilewright.Game.Art;

using System.Numerics;
using Tilewright.Engine;

/// <summary>
/// The colours every model made in code is painted with. A small set keeps the island coherent, and identical colours
/// let the renderer batch parts of different models together.
/// </summary>
public static class Palette
{
    public static readonly Color OrcSkin = Hex("#6DAA45");
    public static readonly Color OrcSkinDark = Hex("#568C37");
    public static readonly Color Leather = Hex("#7A5230");
    public static readonly Color LeatherDark = Hex("#4A3320");
    public static readonly Color Boot = Hex("#2E2116");
    public static readonly Color Cloth = Hex("#B03A2E");
    public static readonly Color Gold = Hex("#E0B040");
    public static readonly Color GoldDark = Hex("#B8862A");

    /// <summary>The pale top of something that glows: a reward's plinth.</summary>
    public static readonly Color Glow = Hex("#FFF4C2");
    public static readonly Color Tusk = Hex("#F1EAD2");
    public static readonly Color Eye = Hex("#F2D94A");
    public static readonly Color Dark = Hex("#1E1A17");

    public static readonly Color Metal = Hex("#B8BEC6");
    public static readonly Color MetalDark = Hex("#6F767F");

    public static readonly Color Bark = Hex("#6B4A2B");
    public static readonly Color BarkDark = Hex("#4E3520");
    public static readonly Color BirchBark = Hex("#E8E2D0");
    public static readonly Color CutWood = Hex("#D9B98A");
    public static readonly Color Handle = Hex("#8A6238");

    public static readonly Color PineLeaf = Hex("#2F7D3A");
    public static readonly Color PineLeafLight = Hex("#3A9245");
    public static readonly Color OakLeaf = Hex("#4F9A3A");
    public static readonly Color OakLeafLight = Hex("#62B046");
    public static readonly Color BirchLeaf = Hex("#8CBF45");
    public static readonly Color BirchLeafLight = Hex("#A3CC55");

    public static readonly Color Stone = Hex("#8C9096");
    public static readonly Color StoneLight = Hex("#A7ABB1");
    public static readonly Color StoneDark = Hex("#6B6F75");
    public static readonly Color Moss = Hex("#7FA84E");
    public static readonly Color Crystal = Hex("#58C8F0");
    public static readonly Color CrystalLight = Hex("#A4E6FF");

    public static readonly Color GolemStone = Hex("#6F8F5A");
    public static readonly Color GolemStoneDark = Hex("#56724A");
    public static readonly Color ArcherStone = Hex("#A0705A");
    public static readonly Color ArcherStoneDark = Hex("#7E5646");

    public static readonly Color DeerFur = Hex("#B07840");
    public static readonly Color DeerBelly = Hex("#E2C9A0");
    public static readonly Color Antler = Hex("#D8C7A4");
    public static readonly Color BoarFur = Hex("#5E4636");
    public static readonly Color BoarFurDark = Hex("#3E2E24");
    public static readonly Color Snout = Hex("#C98B7A");
    public static readonly Color Meat = Hex("#B5443A");

    public static readonly Color Earth = Hex("#8A6A45");

    public static readonly Color Feather = Hex("#E8E4DA");
    public static readonly Color String = Hex("#E9E3C9");

    /// <summary>A colour written as content writes it, "#RRGGBB".</summary>
    public static Color Hex(string text) =>
        Color.TryParseHex(text, out var color) ? color : throw new ArgumentException($"not a colour: {text}", nameof(text));
}

/// <summary>The two moves every model builder makes: add a bone (a child transform) and hang a shape on it.</summary>
internal static class ModelParts
{
    /// <summary>A child transform named <paramref name="name"/> at a local position and rotation (Euler degrees).</summary>
    public static GameObject Bone(GameObject parent, string name, Vector3 position, Vector3 euler = default)
    {
        var bone = new GameObject(name);
        bone.Transform.SetParent(parent.Transform, keepWorld: false);
        bone.Transform.LocalPosition = position;
        if (euler != default)
        {
            bone.Transform.LocalRotation = MathUtil.Euler(euler);
        }

        return bone;
    }

    /// <summary>A primitive drawn on <paramref name="on"/>, centred at <paramref name="offset"/>, sized and turned (Euler degrees).</summary>
    public static MeshRenderer Shape(GameObject on, Primitive primitive, Color color, Vector3 offset, Vector3 size, Vector3 euler = default, bool shadows = true)
    {
        var shape = on.AddComponent<MeshRenderer>();
        shape.primitive = primitive;
        shape.color = color;
        shape.offset = offset;
        shape.size = size;
        if (euler != default)
        {
            shape.rotation = MathUtil.Euler(euler);
        }

        shape.castShadows = shadows;
        return shape;
    }

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
