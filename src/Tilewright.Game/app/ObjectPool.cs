using Tilewright.Engine;

namespace Tilewright.Game;

/// <summary>
/// Recycles the short-lived view objects (flying resources, damage numbers, tips): returned objects wait under
/// <see cref="hiddenParent"/> and the last one returned is handed out first.
/// </summary>
public sealed class ObjectPool : Component
{
    private static ObjectPool? instance;
    private static PoolStacks<ViewObjectType> pool = new();
    private static Dictionary<ViewObjectType, GameObject> typeToTemplate = new();

    /// <summary>One template per view type; a later template of the same type replaces an earlier one.</summary>
    public List<ViewPoolObject> templates = new();

    /// <summary>Where pooled objects wait until they are needed again.</summary>
    public Transform? hiddenParent;

    /// <summary>A view object of <paramref name="type"/>: the one returned last, or a new one when none waits.</summary>
    public static GameObject? GetObject(ViewObjectType type, bool isEditor)
    {
        if (!isEditor && pool.Pop(type) is { } waiting)
        {
            return waiting;
        }

        return SpawnNewObject(type);
    }

    /// <summary>A new instance of the template of <paramref name="type"/>, at the top level of the scene.</summary>
    public static GameObject? SpawnNewObject(ViewObjectType type)
    {
        var template = GetTemplate(type);
        return template == null ? null : GameObject.Instantiate(template);
    }

    /// <summary>The template entered for <paramref name="type"/>; without a pool yet, the first matching one in the loaded scenes.</summary>
    public static GameObject? GetTemplate(ViewObjectType type)
    {
        if (HasInstance())
        {
            if (typeToTemplate.TryGetValue(type, out var template))
            {
                return template;
            }

            Log.Error($"ObjectPool has no template for {type}");
            return null;
        }

        var scenePool = World.Current.FindObjectOfType<ObjectPool>();
        if (scenePool != null)
        {
            foreach (var view in scenePool.templates)
            {
                if (view != null && view.ViewObjectType == type)
                {
                    return view.GameObject;
                }
            }
        }

        return null;
    }

    /// <summary>Puts a view object back: its view is reset and the object waits under the hidden parent.</summary>
    public static void AddToPool(GameObject obj)
    {
        var view = CacheComponents.GetCachedComponent<ViewPoolObject>(obj);
        if (view == null)
        {
            Log.Error($"{obj} has no ViewPoolObject and cannot go into the pool");
            return;
        }

        view.ResetComponent();
        pool.Push(view.ViewObjectType, obj, HasInstance() ? instance!.hiddenParent : null);
    }

    internal static void ResetForTests()
    {
        instance = null;
        pool = new();
        typeToTemplate = new();
    }

    protected override void Awake()
    {
        instance = this;
        pool = new();
        typeToTemplate = new();
        foreach (var view in templates)
        {
            if (view != null)
            {
                typeToTemplate[view.ViewObjectType] = view.GameObject;
            }
        }
    }

    private static bool HasInstance() =>
        instance != null && !instance.IsDestroyed && instance.GameObject.World == World.Current;
}
