namespace Tilewright.Game.Units;

using System.Numerics;
using Tilewright.Engine;

/// <summary>How a <see cref="SearchTarget"/> is looking: not at all, at its normal radius, or at twice it.</summary>
public enum SearchTargetState
{
    None = 0,
    Search = 1,
    ActiveSearch = 2,
}

/// <summary>
/// A fighting unit's eyes: a sphere trigger on a child of the unit that lists the living units of the sides it
/// fights and reports the closest one twice a second. Once it finds something it looks twice as far for a while, so
/// a foe that steps back is chased rather than dropped at the edge. A unit that has just been hit can be told to
/// prefer its attacker for a few seconds while nobody else is in sight. Search spheres never meet each other.
/// </summary>
public sealed class SearchTarget : Component
{
    /// <summary>Seconds of the doubled radius after a choice that finds someone.</summary>
    public const float ACTIVE_SEARCH_TIME = 4f;

    /// <summary>Seconds between two choices of the closest unit.</summary>
    public const float ChoiceInterval = 0.5f;

    /// <summary>The physics layer of search spheres, which does not meet itself.</summary>
    public const int SearchLayer = 8;

    [Tunable("the sides this unit fights")]
    public List<HealthType> targets = new();

    [Tunable("the sphere trigger that sees; found on the object when left empty")]
    public SphereCollider? searchVolume;

    [Runtime]
    public SearchTargetState currentState;

    [Runtime]
    public float currentSelectClosesTargetDelay;

    [Runtime]
    public float currentActiveSearchTime;

    // Room for the few units a search sees at once from the start, so the first one met mid-fight allocates nothing.
    private const int FirstCapacity = 4;

    private readonly List<Health> inSearchRadiusTargets = new(FirstCapacity);

    // Units whose death this search listens to. It listens from the first time a unit is listed until the search is
    // destroyed, so units that come and go at the edge of the sphere cost no new subscription each time.
    private readonly HashSet<Health> watched = new(FirstCapacity);
    private readonly Action<Health> onListedDeath;
    private Action<Health?>? onFindTargetAction;
    private bool initialized;
    private bool awake;
    private float defaultSearchRadius;
    private Health? mainTarget;
    private float mainTargetClearTime;
    private ChaseLeash? leash;

    public SearchTarget() => onListedDeath = OnListedDeath;

    public bool Initialized => initialized;

    /// <summary>The radius the scene gave the sphere.</summary>
    public float DefaultSearchRadius => defaultSearchRadius;

    /// <summary>The sphere's radius now.</summary>
    public float CurrentRadius => searchVolume?.radius ?? 0f;

    /// <summary>The preferred target (the last attacker), or null.</summary>
    public Health? MainTarget => mainTarget;

    /// <summary>Living units of the wanted sides inside the sphere, in order of entry.</summary>
    public IReadOnlyList<Health> Targets => inSearchRadiusTargets;

    /// <summary>Called once by the owner with its handler of a found target (or null: nothing left to fight).</summary>
    public void Initialization(Action<Health?> onFindTarget)
    {
        Wake();
        ClearList();
        onFindTargetAction = onFindTarget;
        initialized = true;
        if (targets == null || targets.Count == 0)
        {
            Log.Error("Нет целей");
        }
    }

    public void SetState(SearchTargetState state)
    {
        Wake();
        currentState = state;
        switch (state)
        {
            case SearchTargetState.ActiveSearch:
                SetRadius(2f * defaultSearchRadius);
                currentActiveSearchTime = ACTIVE_SEARCH_TIME;
                SetVolume(true);
                break;
            case SearchTargetState.Search:
                SetRadius(defaultSearchRadius);
                SetVolume(true);
                break;
            default:
                SetRadius(defaultSearchRadius);

                // Empty the list before the sphere goes off: the volume's exits must not report anything now.
                ClearList();
                SetVolume(false);
                break;
        }
    }

    /// <summary>
    /// Whether the unit may go for <paramref name="target"/>: alive, and not on a camp's safe ground its leash keeps it
    /// out of.
    /// </summary>
    public bool MayChase(Health target) => !target.IsDeath && (leash == null || !leash.Holds(target));

    /// <summary>
    /// Forgets a preferred target that has fallen, without a report: a hero who comes back at his checkpoint is not the
    /// attacker the unit was told to prefer any more.
    /// </summary>
    public void ForgetFallen()
    {
        if (mainTarget != null && mainTarget.IsDeath)
        {
            mainTarget = null;
            mainTargetClearTime = 0f;
        }
    }

    /// <summary>Prefers <paramref name="target"/> for <paramref name="time"/> seconds whenever nobody else is listed.</summary>
    public void SetMainTarget(Health? target, float time)
    {
        mainTarget = target;
        mainTargetClearTime = time;
        if (time <= 0f)
        {
            ForgetMainTarget();
        }
    }

    protected override void Awake() => Wake();

    protected override void OnDestroy()
    {
        inSearchRadiusTargets.Clear();
        foreach (var health in watched)
        {
            if (!health.IsDestroyed)
            {
                health.OnDeath -= onListedDeath;
            }
        }

        watched.Clear();
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (mainTarget != null && mainTargetClearTime > 0f)
        {
            mainTargetClearTime -= dt;
            if (mainTargetClearTime <= 0f)
            {
                ForgetMainTarget();
            }
        }

        if (currentState == SearchTargetState.None)
        {
            return;
        }

        if (currentState == SearchTargetState.ActiveSearch)
        {
            currentActiveSearchTime -= dt;
            if (currentActiveSearchTime <= 0f)
            {
                SetState(SearchTargetState.Search);
            }
        }

        if (currentSelectClosesTargetDelay <= 0f)
        {
            currentSelectClosesTargetDelay = ChoiceInterval;
            Choose();
        }

        currentSelectClosesTargetDelay -= dt;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!initialized || currentState == SearchTargetState.None)
        {
            return;
        }

        var health = other.GetComponent<Health>();
        if (health == null || health.IsDeath || !IsWanted(health.HealthType))
        {
            return;
        }

        if (inSearchRadiusTargets.Contains(health))
        {
            Log.Error("Something wrong");
            return;
        }

        if (watched.Add(health))
        {
            health.OnDeath += onListedDeath;
        }

        inSearchRadiusTargets.Add(health);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!initialized || currentState == SearchTargetState.None)
        {
            return;
        }

        var health = other.GetComponent<Health>();
        if (health == null)
        {
            return;
        }

        inSearchRadiusTargets.Remove(health);
        if (inSearchRadiusTargets.Count == 0)
        {
            onFindTargetAction?.Invoke(null);
        }
    }

    private void OnListedDeath(Health dead)
    {
        if (!inSearchRadiusTargets.Remove(dead))
        {
            return;
        }

        if (inSearchRadiusTargets.Count == 0)
        {
            onFindTargetAction?.Invoke(null);
        }
    }

    private void ForgetMainTarget()
    {
        mainTarget = null;
        mainTargetClearTime = 0f;
        if (GetClosest() != null)
        {
            Choose();
        }
        else
        {
            onFindTargetAction?.Invoke(null);
        }
    }

    private void Choose()
    {
        ForgetFallen();
        var closest = GetClosest();
        if (closest != null)
        {
            if (currentState == SearchTargetState.Search)
            {
                SetState(SearchTargetState.ActiveSearch);
            }

            onFindTargetAction?.Invoke(closest);
        }
        else if (mainTarget != null && MayChase(mainTarget))
        {
            onFindTargetAction?.Invoke(mainTarget);
        }
        else
        {
            onFindTargetAction?.Invoke(null);
        }
    }

    /// <summary>
    /// The closest listed unit the unit may chase, by straight-line distance; equal distances keep the order of entry.
    /// </summary>
    private Health? GetClosest()
    {
        var count = inSearchRadiusTargets.Count;
        if (count == 0)
        {
            return null;
        }

        var from = Transform.Position;
        Health? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var candidate = inSearchRadiusTargets[i];
            if (!MayChase(candidate))
            {
                continue;
            }

            var distance = Vector3.DistanceSquared(from, candidate.Transform.Position);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = candidate;
            }
        }

        return best;
    }

    private bool IsWanted(HealthType type)
    {
        if (targets == null)
        {
            return false;
        }

        for (var i = 0; i < targets.Count; i++)
        {
            if (targets[i] == type)
            {
                return true;
            }
        }

        return false;
    }

    private void ClearList() => inSearchRadiusTargets.Clear();

    private void Wake()
    {
        if (awake)
        {
            return;
        }

        awake = true;
        leash = GetComponentInParent<ChaseLeash>(includeInactive: true);
        searchVolume ??= GetComponent<SphereCollider>();
        if (searchVolume == null)
        {
            Log.Error($"{Transform.GetPath()}: a target search needs a sphere trigger on its object.");
            return;
        }

        defaultSearchRadius = searchVolume.radius;
        searchVolume.isTrigger = true;
        if (searchVolume.layer != 0)
        {
            World.GetOrAddSystem<PhysicsWorld>().IgnoreLayerCollision(searchVolume.layer, searchVolume.layer);
        }

        searchVolume.Enabled = false;
    }

    private void SetRadius(float radius)
    {
        if (searchVolume != null)
        {
            searchVolume.radius = radius;
        }
    }

    private void SetVolume(bool on)
    {
        if (searchVolume != null)
        {
            searchVolume.Enabled = on;
        }
    }
}
