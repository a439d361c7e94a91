namespace Tilewright.Game.Economy;

using Tilewright.Engine;
using Tilewright.Game.App;

/// <summary>
/// Recycles the small resource pieces that fly about when resources move, one stack per resource type, so a stream of
/// pieces creates no objects once warm. Waiting pieces sit under <see cref="hiddenParent"/>; the one returned last is
/// handed out first.
/// </summary>
public sealed class ResourcesPool : Component
{
    private static PoolState<ResourceType, ResourcesPool> S => GameRun.Current.Economy.ResourcePool;

    /// <summary>One piece template per resource type; a later template of the same type replaces an earlier one.</summary>
    public List<ResourcePoolObject> templates = new();

    /// <summary>The piece used for types without a template of their own; it takes the type (and its colour) when made.</summary>
    public ResourcePoolObject? anyTypeTemplate;

    /// <summary>Where waiting pieces wait; an inactive child is made when none is set, so waiting pieces are not drawn.</summary>
    public Transform? hiddenParent;

    /// <summary>Number of pieces waiting, all types together.</summary>
    public static int WaitingCount => S.Pool.Count;

    /// <summary>A piece of that type: a new one when <paramref name="isEditor"/> is set or none waits, else the one returned last, detached.</summary>
    public static GameObject? GetObject(ResourceType resourceType, bool isEditor)
    {
        if (!isEditor && S.Pool.Pop(resourceType) is { } waiting)
        {
            if (!waiting.ActiveSelf)
            {
                waiting.SetActive(true);
            }

            return waiting;
        }

        return SpawnNewObject(resourceType);
    }

    /// <summary>Puts a piece back on its type's stack, under the hidden parent.</summary>
    public static void AddToPool(GameObject obj)
    {
        var piece = CacheComponents.GetCachedComponent<ResourcePoolObject>(obj);
        if (piece == null)
        {
            Log.Error($"{obj} is not a resource piece and cannot go into the resource pool");
            return;
        }

        piece.ResetPiece();
        if (!S.Pool.Push(piece.ResourceType, obj, HasInstance() ? S.Instance!.hiddenParent : null))
        {
            // Without a pool object there is nowhere to hide it, so it is switched off instead.
            obj.SetActive(false);
        }
    }

    /// <summary>The template of a type: from the pool while it exists, else from a pool found in the loaded scenes, else none.</summary>
    public static GameObject? GetTemplate(ResourceType resourceType)
    {
        var source = HasInstance() ? S.Instance : World.Current.FindObjectOfType<ResourcesPool>(includeInactive: true);
        if (source == null)
        {
            return null;
        }

        if (source == S.Instance && S.TypeToTemplate.TryGetValue(resourceType, out var template))
        {
            return template;
        }

        if (source != S.Instance)
        {
            foreach (var piece in source.templates)
            {
                if (piece != null && piece.ResourceType == resourceType)
                {
                    return piece.GameObject;
                }
            }
        }

        return source.anyTypeTemplate?.GameObject;
    }

    /// <summary>A new piece of that type, or null (logged) when there is no template for it.</summary>
    public static GameObject? SpawnNewObject(ResourceType resourceType)
    {
        var template = GetTemplate(resourceType);
        if (template == null)
        {
            Log.Error($"No resource piece template for {resourceType}");
            return null;
        }

        var obj = GameObject.Instantiate(template);
        if (!obj.ActiveSelf)
        {
            obj.SetActive(true);
        }

        var piece = CacheComponents.GetCachedComponent<ResourcePoolObject>(obj);
        if (piece != null && piece.ResourceType != resourceType)
        {
            piece.SetType(resourceType);
        }

        return obj;
    }

    protected override void Awake()
    {
        S.Instance = this;
        S.Pool = new();
        S.TypeToTemplate = new();
        foreach (var piece in templates)
        {
            if (piece != null)
            {
                S.TypeToTemplate[piece.ResourceType] = piece.GameObject;
            }
        }

        if (hiddenParent == null)
        {
            var hidden = new GameObject("HiddenPieces");
            hidden.Transform.SetParent(Transform, false);
            hidden.SetActive(false);
            hiddenParent = hidden.Transform;
        }
    }

    private static bool HasInstance() => S.HasInstance;
}
