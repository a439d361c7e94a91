namespace Tilewright.Game.Art;

using System.Collections.Frozen;
using System.Numerics;
using Tilewright.Engine;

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

        // A copy of an object that had already built its model brings the model along; adopt it instead of building twice.
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).GameObject.GetComponent<BuiltModel>() is { } built && built.model == model)
            {
                Root = built.Transform;
                return;
            }
        }

        var root = new GameObject("Model");
        root.Transform.SetParent(Transform, keepWorld: false);
        root.Transform.LocalScale = new Vector3(scale, scale, scale);
        root.AddComponent<BuiltModel>().model = model;
        if (!ArtModels.Build(model, root))
        {
            Log.ErrorOnce($"model {model}", $"{Transform.GetPath()}: no model named \"{model}\"; a plain box stands in.");
            ArtModels.Placeholder(root);
        }

        Root = root.Transform;
        AttachSockets(root.Transform);

        // An animator that bound its tracks before the bones existed binds again now that they do.
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Animator>() is { IsActiveAndEnabled: true } animator)
            {
                RebindKeepingParameters(animator);
                break;
            }
        }
    }

    // An item built in a hand slot mid-game (the axe shown for the first time) must not wipe what the character's
    // logic has set: the swing it is about to play would never start.
    private static void RebindKeepingParameters(Animator animator)
    {
        var parameters = animator.Parameters;
        var values = new float[parameters.Count];
        for (var i = 0; i < parameters.Count; i++)
        {
            values[i] = parameters[i].Kind == AnimatorParameterKind.Float ? animator.GetFloat(parameters[i].Name) : animator.GetBool(parameters[i].Name) ? 1f : 0f;
        }

        animator.Rebind();
        for (var i = 0; i < parameters.Count; i++)
        {
            if (parameters[i].Kind == AnimatorParameterKind.Float)
            {
                animator.SetFloat(parameters[i].Name, values[i]);
            }
            else if (parameters[i].Kind == AnimatorParameterKind.Bool)
            {
                animator.SetBool(parameters[i].Name, values[i] != 0f);
            }
        }
    }

    /// <summary>Moves the children that carry a <see cref="ModelSocket"/> onto the bones they name.</summary>
    private void AttachSockets(Transform root)
    {
        var sockets = new List<ModelSocket>();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).GameObject.GetComponent<ModelSocket>() is { } socket)
            {
                sockets.Add(socket);
            }
        }

        foreach (var socket in sockets)
        {
            var bone = string.IsNullOrEmpty(socket.bone) ? root : root.FindPath(socket.bone);
            if (bone == null)
            {
                Log.ErrorOnce($"socket {model} {socket.bone}", $"{socket.Transform.GetPath()}: model \"{model}\" has no bone \"{socket.bone}\"; the socket stays where it is.");
                continue;
            }

            socket.Transform.SetParent(bone, keepWorld: false);
        }
    }
}

/// <summary>Marks the root of a model built by a <see cref="ModelView"/>, so a copy of the object keeps the one it has.</summary>
public sealed class BuiltModel : Component
{
    [Tunable("the name of the model built here")]
    public string model = "";
}

/// <summary>
/// A child of a <see cref="ModelView"/>'s object that belongs on one of the model's bones (a weapon slot in a hand, a
/// quiver on the back): when the model is built, the child moves onto the bone, keeping its local placement.
/// </summary>
public sealed class ModelSocket : Component
{
    [Tunable("path of the bone below the model's root, e.g. \"Hips/Torso/ArmR/HandR\"; empty is the root")]
    public string bone = "";
}

/// <summary>The models made in code, by name.</summary>
public static class ArtModels
{
    // The families of models that list themselves: name, builder, and whether the model is jointed. Declared first, as
    // the table below joins them in when the class is set up.
    private static readonly ArtModel[][] Families =
    [
        SiteModels.Models, WorkerModels.Models, ArmyModels.Models, UpgradeModels.Models, ExchangeModels.Models,
        HintModels.Models,
        CoastModels.Models, DeadLandModels.Models,
        AirShipModels.Models,
        PotionModels.Models,
    ];

    // Name to builder; each builder adds the model's parts (mesh renderers on child objects) under the root it is given.
    // The island's nodes, characters and props are listed here; each family of buildings lists its own models in its
    // file, joined in below.
    private static readonly FrozenDictionary<string, Action<GameObject>> Builders = Join(new Dictionary<string, Action<GameObject>>
    {
        ["Pine"] = TreeModels.Pine,
        ["Oak"] = TreeModels.Oak,
        ["Birch"] = TreeModels.Birch,
        ["PineStump"] = TreeModels.PineStump,
        ["OakStump"] = TreeModels.OakStump,
        ["BirchStump"] = TreeModels.BirchStump,
        ["Rock"] = RockModels.Rock,
        ["RockBig"] = RockModels.RockBig,
        ["RockRubble"] = RockModels.RockRubble,
        ["RockBigRubble"] = RockModels.RockBigRubble,
        ["CrystalRubble"] = RockModels.CrystalRubble,
        ["Crystal"] = RockModels.Crystal,
        ["Carcass"] = PropModels.Carcass,
        ["CarcassBones"] = PropModels.CarcassBones,
        ["Orc"] = CharacterModels.Orc,
        ["GolemGreen"] = CharacterModels.GolemGreen,
        ["GolemArcher"] = CharacterModels.GolemArcher,
        ["Deer"] = CharacterModels.Deer,
        ["Boar"] = CharacterModels.Boar,
        ["Axe0"] = PropModels.Axe0,
        ["Pick0"] = PropModels.Pick0,
        ["Sword0"] = PropModels.Sword0,
        ["Shield0"] = PropModels.Shield0,
        ["Bow0"] = PropModels.Bow0,
        ["Arrow"] = PropModels.Arrow,
        ["RewardPlinth"] = RewardModels.Plinth,
        ["RewardCoins"] = RewardModels.Coins,
        ["RewardLogs"] = RewardModels.Logs,
        ["RewardStones"] = RewardModels.Stones,
    });

    /// <summary>The jointed models, which animators drive by their bones.</summary>
    public static readonly FrozenSet<string> Characters = new[] { "Orc", "GolemGreen", "GolemArcher", "Deer", "Boar" }
        .Concat(Families.SelectMany(f => f).Where(m => m.Jointed).Select(m => m.Name))
        .ToFrozenSet(StringComparer.Ordinal);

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

    private static FrozenDictionary<string, Action<GameObject>> Join(Dictionary<string, Action<GameObject>> listed)
    {
        foreach (var model in Families.SelectMany(f => f))
        {
            if (!listed.TryAdd(model.Name, model.Build))
            {
                throw new InvalidOperationException($"two models are named \"{model.Name}\"");
            }
        }

        return listed.ToFrozenDictionary(StringComparer.Ordinal);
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

/// <summary>One model a family of models lists: its name, its builder, and whether animators drive its bones.</summary>
internal readonly record struct ArtModel(string Name, Action<GameObject> Build, bool Jointed = false);
