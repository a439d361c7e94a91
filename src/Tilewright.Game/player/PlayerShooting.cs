namespace Tilewright.Game.Player;

using System.Collections;
using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Audio;
using Tilewright.Game.Units;

/// <summary>A sensor: the volumes inside it, in order of entry, each once.</summary>
public sealed class TriggerHolder : Component
{
    /// <summary>How long the one-shot scan keeps the sensor on before it reports.</summary>
    public const float TriggerTime = 0.05f;

    [Tunable("the sensor's volume, on the same object")]
    public Collider? col;

    private readonly List<Collider> triggers = new();

    public event Action<Collider>? OnVolumeEnterAction;

    public event Action<Collider>? OnVolumeExitAction;

    public IReadOnlyList<Collider> GetTriggers() => triggers;

    public void Activate()
    {
        if (Col is { } volume)
        {
            volume.Enabled = true;
        }
    }

    /// <summary>Switches the sensor off and forgets what was inside.</summary>
    public void Deactivate()
    {
        if (Col is { } volume)
        {
            volume.Enabled = false;
        }

        triggers.Clear();
    }

    /// <summary>Switches the sensor on for a moment, reports what it found, then switches it off.</summary>
    public void Activate(Action<IReadOnlyList<Collider>> onComplete)
    {
        Activate();
        StartRoutine(Scan(onComplete));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggers.Contains(other))
        {
            return;
        }

        triggers.Add(other);
        OnVolumeEnterAction?.Invoke(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        triggers.Remove(other);
        OnVolumeExitAction?.Invoke(other);
    }

    private Collider? Col => col ??= GetComponent<Collider>();

    private IEnumerator Scan(Action<IReadOnlyList<Collider>> onComplete)
    {
        yield return new WaitForSeconds(TriggerTime);
        onComplete(triggers);
        Deactivate();
    }
}

/// <summary>
/// The hero's bow: while he stands still and is not busy with a close action, he turns to the nearest enemy or animal
/// in sight within the sensor's range and shoots slowing arrows at it. Moving, riding or a target closer than 1.5 puts
/// the bow away.
/// </summary>
public sealed class PlayerShooting : Component
{
    /// <summary>A target closer than this is left to the sword.</summary>
    public const float MinDistance = 1.5f;

    /// <summary>Seconds between target choices while the bow is drawn.</summary>
    public const float SelectTargetDelay = 0.1f;

    /// <summary>The damage of the hero's arrows.</summary>
    public const int ArrowDamage = 2;

    public const string ShootingParameter = "Shooting";

    [Tunable("the bow's sensor; its radius is the bow's range")]
    public TriggerHolder? trigger;

    [Tunable("the flying arrow")]
    public GameObject? arrowTemplate;

    [Tunable("the bow in hand")]
    public GameObject? bow;

    [Tunable("the arrow in hand, shown between drawing and release")]
    public GameObject? arrow;

    /// <summary>Set by the mount while the hero rides: no shooting from the saddle.</summary>
    [Runtime]
    public bool IsMounted;

    private PlayerActions? playerActions;
    private PlayerController? playerController;
    private AnimationHolder? animationHolder;
    private readonly AnimationEventSubscription relay = new();
    private Health? currentTarget;
    private bool isShootingEnabled;
    private bool isShootingAnimationNow;
    private bool wasEnabled;
    private Routine? selection;
    private long selectedFrame = -1;
    private bool selectWaits;
    private double selectAt;
    private readonly Action<Health> onTargetDeath;
    private Action<PlayerSkinType>? skinChanged;
    private Vector3 sensorOffset;
    private bool sensorFollows;

    public PlayerShooting() => onTargetDeath = OnTargetDeath;

    public Health? CurrentTarget => currentTarget;

    public bool IsShootingEnabled => isShootingEnabled;

    /// <summary>The bow is drawn ("Shooting" is on).</summary>
    public bool IsShootingAnimationNow => isShootingAnimationNow;

    protected override void Awake()
    {
        skinChanged = OnChangePlayerSkin;
        PlayerSkin.OnChangePlayerSkin += skinChanged;
        playerActions = GetComponent<PlayerActions>();
        playerController = GetComponent<PlayerController>();
        animationHolder = GetComponent<AnimationHolder>();
        trigger ??= GetComponentInChildren<TriggerHolder>(includeInactive: true);

        // The sensor follows the hero from outside his hierarchy: whatever looks for a character in the parents of a
        // volume it meets (a cave gate, a price sign) must not take the bow's range for the hero's body.
        if (trigger != null && trigger.GetComponentInParent<PlayerShooting>(includeInactive: true) == this)
        {
            sensorOffset = trigger.Transform.LocalPosition;
            trigger.Transform.SetParent(null, keepWorld: true);
            sensorFollows = true;
        }
    }

    protected override void OnEnable()
    {
        if (wasEnabled)
        {
            return;
        }

        wasEnabled = true;
        if (GetComponent<PlayerSkin>()?.GetCurrentPlayerSkin() is { } worn)
        {
            OnChangePlayerSkin(worn.GetPlayerSkinType());
        }

        bow?.SetActive(false);
        arrow?.SetActive(false);
        if (playerActions != null)
        {
            playerActions.OnChangeBusyStatus += OnChangeBusyStatus;
        }

        if (animationHolder != null)
        {
            animationHolder.OnEventHandlerReset += SubscribeRelay;
        }

        SubscribeRelay();
        EnableShooting();
    }

    protected override void OnDestroy()
    {
        if (skinChanged != null)
        {
            PlayerSkin.OnChangePlayerSkin -= skinChanged;
        }

        if (playerActions != null)
        {
            playerActions.OnChangeBusyStatus -= OnChangeBusyStatus;
        }

        if (animationHolder != null)
        {
            animationHolder.OnEventHandlerReset -= SubscribeRelay;
        }

        relay.Drop(OnAnimationEvent);

        ReleaseTarget();
        if (sensorFollows && trigger != null && !trigger.IsDestroyed)
        {
            GameObject.Destroy(trigger.GameObject);
        }
    }

    protected override void Update()
    {
        if (sensorFollows && trigger != null && !trigger.IsDestroyed)
        {
            trigger.Transform.Position = Transform.Position + sensorOffset;
        }

        if (!isShootingEnabled)
        {
            return;
        }

        var target = currentTarget;
        var moving = playerController != null && playerController.IsMove();
        if (!moving && !IsMounted && target != null && !target.IsDestroyed &&
            Vector3.Distance(Transform.Position, target.Transform.Position) >= MinDistance)
        {
            DrawBow();
            TurnTowards(target.Transform.Position);
        }
        else
        {
            PutBowAway();
        }
    }

    /// <summary>The nearest listed enemy or animal that is alive and on screen, or null.</summary>
    public Health? ChooseTarget()
    {
        if (trigger == null)
        {
            return null;
        }

        Health? best = null;
        var bestDistance = float.MaxValue;
        var camera = Camera.Main;

        // By index: a foreach through the read-only list boxes its enumerator, and this runs every frame in a fight.
        var volumes = trigger.GetTriggers();
        for (var i = 0; i < volumes.Count; i++)
        {
            var volume = volumes[i];
            if (volume.IsDestroyed || !(volume.GameObject.CompareTag("Enemy") || volume.GameObject.CompareTag("Animal")))
            {
                continue;
            }

            var health = PlayerActionAttack.HealthOf(volume);
            if (health == null || health.IsDeath || !IsVisible(camera, health.Transform.Position))
            {
                continue;
            }

            var distance = Vector3.Distance(Transform.Position, health.Transform.Position);
            if (distance < bestDistance)
            {
                best = health;
                bestDistance = distance;
            }
        }

        return best;
    }

    /// <summary>Whether a point is inside the camera's view (with a sliver of slack at the sides).</summary>
    public static bool IsVisible(Camera? camera, Vector3 position)
    {
        if (camera == null)
        {
            return false;
        }

        var p = camera.WorldToViewportPoint(position);
        return p.X > -0.005f && p.X < 1.005f && p.Y > 0f && p.Y < 1f && p.Z > 0f;
    }

    private void OnChangeBusyStatus(bool busy)
    {
        if (busy)
        {
            DisableShooting();
        }
        else
        {
            EnableShooting();
        }
    }

    private void EnableShooting()
    {
        if (isShootingEnabled)
        {
            return;
        }

        isShootingEnabled = true;
        trigger?.Activate();

        // One selection routine for as long as it lives: it idles while shooting is off, and each time shooting comes
        // back on it chooses at once and starts its waits afresh, as a new routine would.
        if (selection is not { IsRunning: true })
        {
            selection = StartRoutine(SelectTargets());
        }

        if (selection.IsRunning)
        {
            SelectTarget();
        }
    }

    private void DisableShooting()
    {
        if (!isShootingEnabled)
        {
            return;
        }

        isShootingEnabled = false;
        PutBowAway();
        trigger?.Deactivate();
    }

    // The sensor's list follows enter and exit as volumes come and go, so it is read as it stands: switching the sensor
    // off and on to refresh it would leave it empty on frames that have no physics step, and the bow would flicker.
    private IEnumerator SelectTargets()
    {
        while (true)
        {
            yield return null;

            // The next choice comes a frame after the last, or once its wait is over while the bow is drawn.
            var clock = World.Clock;
            if (isShootingEnabled && clock.FrameCount > selectedFrame && (!selectWaits || clock.Time >= selectAt))
            {
                SelectTarget();
            }
        }
    }

    private void SelectTarget()
    {
        var choice = trigger == null || trigger.GetTriggers().Count == 0 ? null : ChooseTarget();
        if (choice != currentTarget)
        {
            ReleaseTarget();
            if (choice != null)
            {
                choice.OnDeath += onTargetDeath;
            }

            currentTarget = choice;
        }

        var clock = World.Clock;
        selectedFrame = clock.FrameCount;
        selectWaits = isShootingAnimationNow;
        selectAt = clock.Time + SelectTargetDelay;
    }

    private void OnTargetDeath(Health dead)
    {
        dead.OnDeath -= onTargetDeath;
        if (dead != currentTarget)
        {
            Log.Error("Что то пошло не так");
        }
    }

    private void ReleaseTarget()
    {
        if (currentTarget != null)
        {
            currentTarget.OnDeath -= onTargetDeath;
        }
    }

    private void DrawBow()
    {
        if (isShootingAnimationNow)
        {
            return;
        }

        isShootingAnimationNow = true;
        bow?.SetActive(true);
        animationHolder?.Controller?.SetBool(ShootingParameter, true);
    }

    private void PutBowAway()
    {
        if (!isShootingAnimationNow)
        {
            return;
        }

        isShootingAnimationNow = false;
        bow?.SetActive(false);
        arrow?.SetActive(false);
        animationHolder?.Controller?.SetBool(ShootingParameter, false);
    }

    /// <summary>
    /// The skin changed: the bow is put away and the bow and arrow in hand become the new model's, found by their
    /// names there (each model carries its own, on its own hand).
    /// </summary>
    public void OnChangePlayerSkin(PlayerSkinType type)
    {
        var model = GetComponent<PlayerSkin>()?.GetPlayerSkin(type)?.Container;
        if (model == null)
        {
            return;
        }

        PutBowAway();
        bow = Counterpart(bow, model);
        arrow = Counterpart(arrow, model);
        bow?.SetActive(false);
        arrow?.SetActive(false);
    }

    private static GameObject? Counterpart(GameObject? part, GameObject model)
    {
        if (part == null)
        {
            return null;
        }

        for (var t = part.Transform; t != null; t = t.Parent)
        {
            if (t == model.Transform)
            {
                return part;
            }
        }

        return FindNamed(model.Transform, part.Name)?.GameObject ?? part;
    }

    private static Transform? FindNamed(Transform under, string name)
    {
        for (var i = 0; i < under.ChildCount; i++)
        {
            var child = under.GetChild(i);
            if (child.GameObject.Name == name)
            {
                return child;
            }

            if (FindNamed(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private void TurnTowards(Vector3 point)
    {
        var d = point - Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-6f)
        {
            return;
        }

        var look = MathUtil.LookRotation(d);
        var turned = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, look, Math.Clamp(2f * Time.DeltaTime, 0f, 1f)));
        var yaw = MathUtil.ToEuler(turned).Y;
        Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
    }

    private void SubscribeRelay()
    {
        relay.Follow(animationHolder, OnAnimationEvent);
    }

    private void OnAnimationEvent(string eventName)
    {
        if (!isShootingAnimationNow)
        {
            return;
        }

        switch (eventName)
        {
            case "TakeArrow":
                SoundManager.PlaySound(SoundNames.BowPrep, volume: 0.4f, delay: 0.2f);
                arrow?.SetActive(true);
                break;
            case "Shoot":
                arrow?.SetActive(false);
                if (currentTarget != null && !currentTarget.IsDestroyed && isShootingEnabled && arrowTemplate != null)
                {
                    Shoot(currentTarget);
                }

                break;
        }
    }

    private void Shoot(Health target)
    {
        var from = arrow != null ? arrow.Transform : Transform;
        var at = from.Position;
        if (arrow == null)
        {
            at += new Vector3(0f, 1.2f, 0f);
        }

        var flying = GameObject.Instantiate(arrowTemplate!, at, from.Rotation);
        flying.SetActive(true);
        flying.GetComponent<Arrow>()?.FlyToTarget(target, ArrowDamage, GameObject, true);
    }
}
