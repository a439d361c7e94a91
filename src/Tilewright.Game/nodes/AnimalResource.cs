namespace Tilewright.Game.Nodes;

using Tilewright.Engine;
using Tilewright.Game.App;

/// <summary>
/// The carcass a hunted animal leaves: while the animal lives the node shows the animal and is struck as one; when it
/// dies the carcass shows and is chopped like a tree; when the animal comes back the node is full again. It never
/// regrows by time and is never saved. The animal calls <see cref="OnDeath"/> and <see cref="OnRespawn"/>.
/// </summary>
public sealed class AnimalResource : Resource
{
    /// <summary>The tag under which the hero fights the living animal.</summary>
    public const string AnimalTag = "Animal";

    /// <summary>The tag under which the hero's axe works the carcass.</summary>
    public const string CarcassTag = "ResourceWood";

    /// <summary>Seconds from the death to the carcass being workable.</summary>
    public const float CarcassDelay = 0.1f;

    [Tunable("shown while the carcass can be mined")]
    public GameObject? resourceView;

    [Tunable("the living animal's look")]
    public GameObject? animalView;

    [Tunable("the parent of both looks")]
    public GameObject? view;

    [Tunable("the effect played as the animal falls")]
    public ParticleEmitter? particle;

    [Tunable("seconds the dead animal's look stays, playing its fall, before the carcass takes its place")]
    public float fallTime;

    private DelayCallManager.DelayCallData carcassCall;
    private DelayCallManager.DelayCallData fallCall;
    private Action? becomeCarcass;
    private Action? showCarcass;
    private bool started;

    /// <summary>The animal died: it falls (for <see cref="fallTime"/>), the carcass shows, and from a moment after the death it can be worked.</summary>
    public void OnDeath()
    {
        Show(view, true);
        fallCall.Cancel();
        fallCall = default;
        if (fallTime > 0f && animalView != null && animalView.ActiveSelf)
        {
            fallCall = DelayCallManager.DelayCall(showCarcass ??= ShowCarcass, fallTime, true);
        }
        else
        {
            ShowCarcass();
        }

        particle?.Play();
        carcassCall.Cancel();
        carcassCall = DelayCallManager.DelayCall(becomeCarcass ??= BecomeCarcass, CarcassDelay, true);
    }

    /// <summary>The animal came back: the animal shows again and the node is full.</summary>
    public void OnRespawn()
    {
        carcassCall.Cancel();
        carcassCall = default;
        fallCall.Cancel();
        fallCall = default;
        Show(resourceView, false);
        Show(view, true);
        Show(animalView, true);
        particle?.Stop();
        GameObject.Tag = AnimalTag;

        // Off and on again, so whatever already stands inside the volume meets the animal anew.
        var collider = GetComponent<Collider>();
        if (collider != null)
        {
            collider.Enabled = false;
            collider.Enabled = true;
        }

        RecoveryCapacity();
    }

    protected override void Start()
    {
        if (started)
        {
            return;
        }

        started = true;
        RecoveryTime = 0f;
        currentCapacity = DefaultCapacity;
        Initialize();
        Show(resourceView, false);
        OnEndCapacity += OnCarcassEmpty;
    }

    protected override void Update()
    {
        if (view != null && !view.ActiveSelf)
        {
            view.SetActive(true);
        }
    }

    protected override void OnDestroy()
    {
        carcassCall.Cancel();
        carcassCall = default;
        fallCall.Cancel();
        fallCall = default;
        base.OnDestroy();
    }

    private void ShowCarcass()
    {
        fallCall = default;
        Show(resourceView, true);
        Show(animalView, false);
    }

    private void BecomeCarcass()
    {
        carcassCall = default;
        particle?.Play();
        GameObject.Tag = CarcassTag;
        var collider = GetComponent<Collider>();
        if (collider != null)
        {
            collider.Enabled = true;
        }
    }

    private void OnCarcassEmpty(Resource node)
    {
        particle?.Stop();
        GameObject.Tag = AnimalTag;
    }

    private static void Show(GameObject? obj, bool shown)
    {
        if (obj != null && obj.ActiveSelf != shown)
        {
            obj.SetActive(shown);
        }
    }
}
