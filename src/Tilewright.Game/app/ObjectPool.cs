namespace Tilewright.Game.App;

using Tilewright.Engine;

/// <summary>
/// Recycles the short-lived view objects (flying resources, damage numbers, tips): returned objects wait under
/// <see cref="hiddenParent"/> and the last one returned is handed out first.
/// </summary>
public sealed class ObjectPool : Component
{
    /// <summary>One template per view type; a later template of the same type replaces an earlier one.</summary>
    public List<ViewPoolObject> templates = new();

    /// <summary>Where pooled objects wait until they are needed again.</summary>
    public Transform? hiddenParent;

    /// <summary>A view object of <paramref name="type"/>: the one returned last, or a new one when none waits.</summary>
    public static GameObject? GetObject(ViewObjectType type, bool isEditor)
    {
        if (!isEditor && S.Pool.Pop(type) is { } waiting)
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
        var s = S;
        if (s.HasInstance)
        {
            if (s.TypeToTemplate.TryGetValue(type, out var template))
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
        var s = S;
        s.Pool.Push(view.ViewObjectType, obj, s.HasInstance ? s.Instance!.hiddenParent : null);
    }

    protected override void Awake()
    {
        var s = S;
        s.Instance = this;
        s.Pool = new();
        s.TypeToTemplate = new();
        foreach (var view in templates)
        {
            if (view != null)
            {
                s.TypeToTemplate[view.ViewObjectType] = view.GameObject;
            }
        }
    }

    private static PoolState<ViewObjectType, ObjectPool> S => GameRun.Current.App.ViewPool;
}
