using System.Collections.Frozen;
using System.Numerics;
using Tilewright.Engine;

namespace Tilewright.Game;

/// <summary>
/// Puts a model made in code under its object when it wakes: the look of a character, a resource node or a prop,
/// named by <see cref="model"/> and built by <see cref="ArtModels"/>. Behaviour stays on the object; the model's
/// parts (and, for jointed models, its bones) are children named as the model's builder names them.
/// </summary>
public sealed class ModelView : Component
{
    [Tunable("the name of the model to build, e.g. \"Orc\", \"Pine\", \"GolemGreen\"")]
    public string model = "";

    [Tunable("uniform scale of the built model")]
    public float scale = 1f;

    /// <summary>The root of the built model, once awake.</summary>
    public Transform? Root { get; private set; }

    protected override void Awake()
    {
        if (Root != null)
        {
            return;
        }

        var root = new GameObject("Model");
        root.Transform.SetParent(Transform, keepWorld: false);
        root.Transform.LocalScale = new Vector3(scale, scale, scale);
        if (!ArtModels.Build(model, root))
        {
            Log.ErrorOnce($"model {model}", $"{Transform.GetPath()}: no model named \"{model}\"; a plain box stands in.");
            ArtModels.Placeholder(root);
        }

        Root = root.Transform;
    }
}

/// <summary>The models made in code, by name.</summary>
public static class ArtModels
{
    // Name to builder; each builder adds the model's parts (mesh renderers on child objects) under the root it is given.
    private static readonly FrozenDictionary<string, Action<GameObject>> Builders = new Dictionary<string, Action<GameObject>>
    {
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>Every model name known.</summary>
    public static IReadOnlyCollection<string> Names => Builders.Keys;

    /// <summary>Builds the model <paramref name="name"/> under <paramref name="root"/>; false when there is none.</summary>
    public static bool Build(string name, GameObject root)
    {
        if (!Builders.TryGetValue(name, out var build))
        {
            return false;
        }

        build(root);
        return true;
    }

    /// <summary>The stand-in for a model that does not exist: a box in a colour nobody would choose.</summary>
    public static void Placeholder(GameObject root)
    {
        var box = root.AddComponent<MeshRenderer>();
        box.primitive = Primitive.Cube;
        box.color = new Color(1f, 0f, 1f);
        box.offset = new Vector3(0f, 0.5f, 0f);
    }
}
