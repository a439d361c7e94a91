namespace Tilewright.Game.Units;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Audio;
using Tilewright.Game.Economy;

/// <summary>
/// The floating bar over a unit: pops up when the unit is hurt, shows the share of health left, and shrinks away
/// 3 s after the last change, on a restore and at once on death. It lies square to the camera so every bar reads the
/// same from anywhere on the island. The pop and the fill run on timers of their own, so a hit allocates nothing.
/// </summary>
public sealed class HealthBar : Component
{
    /// <summary>Seconds after the last value before the bar hides itself.</summary>
    public const float ShowTime = 3f;

    /// <summary>The fill is redrawn a moment after a change, once the hit's other effects have run.</summary>
    public const float RedrawDelay = 0.015f;

    public const float FillTime = 0.1f;

    [Tunable("the visible bar: shown, hidden and scaled")]
    public Transform? barParent;

    [Tunable("the fill inside the bar; its local x runs from -1 (empty) to 0 (full), its local y scale is the share")]
    public Transform? fillBar;

    [Tunable("the fill's shape, tinted by the share of health left; leave empty to keep its own colour")]
    public MeshRenderer? fillRenderer;

    [Tunable("the fill's colour when nearly empty")]
    public Color lowColor = new(0.85f, 0.2f, 0.16f, 1f);

    [Tunable("the fill's colour at half")]
    public Color midColor = new(0.95f, 0.75f, 0.2f, 1f);

    [Tunable("the fill's colour when full")]
    public Color fullColor = new(0.3f, 0.8f, 0.3f, 1f);

    [Runtime]
    public float currentUpdateTime = ShowTime;

    [Runtime]
    public float currentValue = 1f;

    [Runtime]
    public float maxValue = 1f;

    [Runtime]
    public bool hided = true;

    // The pop: after a delay, two scale legs; a hide ends by switching the bar off.
    private float popDelay;
    private int popLeg = 2;
    private float popTime;
    private float popFrom;
    private bool popHides;

    private float redrawIn = -1f;
    private float fillTime = -1f;
    private float fillFromX;
    private float fillFromScale;
    private float fillRatio = 1f;

    /// <summary>The share of health the fill shows (or is heading to).</summary>
    public float FillRatio => fillRatio;

    /// <summary>Whether the bar is up (shown, or still shrinking away).</summary>
    public bool IsVisible => barParent != null && barParent.GameObject.ActiveSelf;

    public void SetMaxValue(float value)
    {
        currentValue = value;
        maxValue = value;
        Redraw();
    }

    public void UpdateValue(float value)
    {
        currentValue = value;
        if (value < maxValue)
        {
            Show(0f);
        }

        currentUpdateTime = ShowTime;
        redrawIn = RedrawDelay;
    }

    /// <summary>
    /// Keeps the bar up for another <see cref="ShowTime"/> seconds from now, popping it up first if it was away or
    /// shrinking away: called every frame while its owner wants it seen.
    /// </summary>
    public void KeepShown()
    {
        if (hided || (popHides && popLeg < 2))
        {
            Show(0f);
        }

        currentUpdateTime = ShowTime;
    }

    /// <summary>Switches the bar on and, after <paramref name="delay"/>, pops it to 1.2 (0.4 s) and back to 1 (0.2 s).</summary>
    public void Show(float delay)
    {
        hided = false;
        if (barParent == null)
        {
            return;
        }

        barParent.GameObject.SetActive(true);
        StartPop(delay, hides: false);
    }

    /// <summary>After <paramref name="delay"/>, swells the bar to 1.2 (0.2 s), shrinks it to 0 (0.4 s) and switches it off.</summary>
    public void Hide(float delay)
    {
        if (barParent == null || !barParent.GameObject.ActiveSelf)
        {
            // Already away: nothing to animate.
            popLeg = 2;
            hided = true;
            return;
        }

        StartPop(delay, hides: true);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (IsVisible)
        {
            currentUpdateTime -= dt;
            if (currentUpdateTime <= 0f)
            {
                if (!popHides || popLeg >= 2)
                {
                    Hide(0.5f);
                }

                currentUpdateTime = ShowTime;
            }
        }

        if (redrawIn >= 0f)
        {
            redrawIn -= dt;
            if (redrawIn < 0f)
            {
                Redraw();
            }
        }

        StepFill(dt);
        StepPop(dt);
    }

    protected override void LateUpdate()
    {
        if (hided)
        {
            return;
        }

        // Square to the view: the bar's plane is the camera's, so its length runs along the screen's x.
        var camera = Camera.Main;
        if (camera != null)
        {
            Transform.Rotation = camera.Transform.Rotation;
        }
    }

    private void StartPop(float delay, bool hides)
    {
        popDelay = MathF.Max(0f, delay);
        popLeg = 0;
        popTime = 0f;
        popFrom = barParent!.LocalScale.X;
        popHides = hides;
    }

    private void StepPop(float dt)
    {
        if (popLeg >= 2 || barParent == null)
        {
            return;
        }

        if (popDelay > 0f)
        {
            popDelay -= dt;
            if (popDelay > 0f)
            {
                return;
            }

            dt = -popDelay;
        }

        popTime += dt;
        while (popLeg < 2)
        {
            var (to, duration) = Leg(popLeg);
            if (popTime < duration)
            {
                barParent.LocalScale = new Vector3(popFrom + ((to - popFrom) * (popTime / duration)));
                return;
            }

            barParent.LocalScale = new Vector3(to);
            popTime -= duration;
            popFrom = to;
            popLeg++;
        }

        if (popHides)
        {
            barParent.GameObject.SetActive(false);
            hided = true;
        }
    }

    /// <summary>The fill's tint at <paramref name="ratio"/>: red when nearly gone, amber at half, green when whole.</summary>
    public Color FillColor(float ratio)
    {
        ratio = Math.Clamp(ratio, 0f, 1f);
        return ratio < 0.5f ? Color.Lerp(lowColor, midColor, ratio * 2f) : Color.Lerp(midColor, fullColor, (ratio - 0.5f) * 2f);
    }

    private (float To, float Duration) Leg(int leg) => popHides
        ? (leg == 0 ? (1.2f, 0.2f) : (0f, 0.4f))
        : (leg == 0 ? (1.2f, 0.4f) : (1f, 0.2f));

    private void Redraw()
    {
        redrawIn = -1f;
        fillRatio = maxValue > 0f ? Math.Clamp(currentValue / maxValue, 0f, 1f) : 0f;
        if (fillBar == null)
        {
            return;
        }

        fillFromX = fillBar.LocalPosition.X;
        fillFromScale = fillBar.LocalScale.Y;
        fillTime = 0f;
    }

    private void StepFill(float dt)
    {
        if (fillTime < 0f || fillBar == null)
        {
            return;
        }

        fillTime = MathF.Min(fillTime + dt, FillTime);
        var t = fillTime / FillTime;
        var p = fillBar.LocalPosition;
        var s = fillBar.LocalScale;
        p.X = fillFromX + ((fillRatio - 1f - fillFromX) * t);
        s.Y = fillFromScale + ((fillRatio - fillFromScale) * t);
        fillBar.LocalPosition = p;
        fillBar.LocalScale = s;
        if (fillRenderer != null)
        {
            fillRenderer.color = FillColor(s.Y);
        }
        if (fillTime >= FillTime)
        {
            fillTime = -1f;
        }
    }
}

/// <summary>The floating damage number ("-3"), taken from the <see cref="ObjectPool"/>: rises, grows, fades, goes back.</summary>
public sealed class DamageView : PopUpView
{
    public DamageView() => type = ViewObjectType.Damage;

    /// <summary>The text shown now.</summary>
    public string Text => countText?.text ?? "";

    /// <summary>A number from the pool, started at <paramref name="position"/>; null when the pool has no template for it.</summary>
    public static DamageView? Spawn(int count, Vector3 position)
    {
        var obj = ObjectPool.GetObject(ViewObjectType.Damage, false);
        var view = obj == null ? null : CacheComponents.GetCachedComponent<DamageView>(obj);
        view?.StartAnimation(count, position);
        return view;
    }

    /// <summary>Shows "-<paramref name="count"/>" rising from <paramref name="position"/>.</summary>
    public void StartAnimation(int count, Vector3 position)
    {
        if (countText != null)
        {
            countText.text = NumberTexts.Minus(count);
        }

        Play(position);
    }
}

/// <summary>
/// On a unit's model: a short scale shake on every hit (changes with a negative amount). The shake runs on the
/// component's own clock, so a hit in a long fight allocates nothing.
/// </summary>
public sealed class TakeDamageAnimation : Component
{
    public const float ShakeTime = 0.3f;

    /// <summary>Offsets a second, and how far each may turn from the opposite of the one before (degrees).</summary>
    public const int ShakesPerSecond = 10;

    public const float ShakeRandomness = 90f;

    [Tunable("strength of the shake on every axis")]
    public float shakePower = -0.1f;

    [Runtime]
    public Vector3 defaultScale = Vector3.One;

    private readonly ScaleKick shake = new();
    private Health? health;

    /// <summary>Whether the model is shaking now.</summary>
    public bool IsShaking => shake.IsPlaying;

    protected override void Awake()
    {
        defaultScale = Transform.LocalScale;
        shake.Reserve(ShakeTime, ShakesPerSecond);
        health = GetComponentInParent<Health>(includeInactive: true);
        if (health != null)
        {
            health.OnChangeHealth += OnChangeHealth;
        }
    }

    protected override void OnDestroy()
    {
        if (health != null)
        {
            health.OnChangeHealth -= OnChangeHealth;
        }
    }

    // A model switched off mid-shake (a unit put away) comes back at rest.
    protected override void OnDisable() => shake.Stop(restore: true);

    // Stepped late, where the tweens play, so a hit shows in the frame it lands.
    protected override void LateUpdate() => shake.Step(Time.DeltaTime);

    private void OnChangeHealth(float amount, GameObject unit, GameObject? source)
    {
        if (amount >= 0f)
        {
            return;
        }

        // Each shake starts from the scale at rest, so hits in quick succession never leave the model swollen.
        Transform.LocalScale = defaultScale;
        shake.Shake(Transform, ShakeTime, shakePower, ShakesPerSecond, ShakeRandomness, fadeOut: true, TweenSystem.Of(World).Random);
    }
}

/// <summary>On the hero: the body vanishes in a puff of smoke when he dies and comes back when he respawns.</summary>
public sealed class UnitDeathAnimation : Component
{
    [Tunable("the model that vanishes")]
    public GameObject? viewObject;

    [Tunable("the puff played where the hero stood")]
    public ParticleEmitter? particle;

    public void StartAnimation()
    {
        viewObject?.SetActive(false);
        particle?.Play();
        SoundManager.PlaySound(SoundNames.Poof, volume: 1f, position: Transform.Position);
    }

    public void OnRespawn() => viewObject?.SetActive(true);
}
