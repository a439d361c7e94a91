namespace Tilewright.Game.Player;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.World;

/// <summary>
/// Keeps the camera behind and above the hero at the offset it had when it started, with a smooth follow; after the
/// hero jumps (a gate, a restored checkpoint) it is put there at once instead of sweeping across the island. The
/// camera's listener is moved to the hero: positional sounds carry only a few units, and the rig is far above.
/// The camera's height and angle never follow what the island does: it looks at the ground under the hero, so a tile
/// that opens (and the hero stepping onto it) never swings it in or out, and only a narrower window pulls it back, so
/// the island is as wide on screen on a tall window as on a wide one. Besides the hero it keeps a point of interest in
/// view when one is near: the one it is given, else the nearest price sign the hero can pay, slid clear of the HUD and
/// the window's edges while the hero stays near the middle.
/// </summary>
public sealed class PlayerCamera : Component
{
    /// <summary>Name of the object on the hero that carries the listener.</summary>
    public const string EarsName = "Ears";

    /// <summary>The window shape the authored offset is made for; a narrower one pulls the camera back.</summary>
    public const float ReferenceAspect = 16f / 9f;

    /// <summary>The farthest a narrow window pulls the camera back, as a share of the authored distance.</summary>
    public const float MaxPullBack = 1.6f;

    /// <summary>Seconds between two looks for the signs of the island.</summary>
    public const float SignsRefresh = 1f;

    /// <summary>How many shares of the way to the point of interest are tried in turn when it needs bringing into view.</summary>
    private const int ShiftSteps = 12;

    [Tunable("smoothing time of the follow, seconds")]
    public float smoothTime = 0.15f;

    [Tunable("smoothing time of the slide towards a point of interest, seconds")]
    public float interestSmoothTime = 0.7f;

    [Tunable("how far from the hero, in world units, a point of interest is still kept in view")]
    public float interestRange = 14f;

    [Tunable("how far the hero may sit from the middle of the view while the camera shows a point of interest, in viewport units")]
    public float heroFreedom = 0.2f;

    [Tunable("smoothing time of a change of distance when the window changes shape, seconds")]
    public float distanceSmoothTime = 0.5f;

    private readonly List<NeedResourcesViewBase> signs = new(64);
    private Transform? target;
    private CanEnterDungeonsObject? walker;
    private Transform? ears;
    private Vector3 offset;
    private Vector3 velocity;
    private Vector3 shift;
    private Vector3 shiftVelocity;
    private float groundY;
    private float groundVelocity;
    private float distance = 1f;
    private float distanceVelocity;
    private float signsCheck;
    private Vector3? pointOfInterest;
    private NeedResourcesViewBase? chosenSign;
    private bool captured;
    private Camera? view;

    /// <summary>Where the game hears from: at the hero, turned like the camera so left and right match the screen.</summary>
    internal Transform? Ears => ears;

    /// <summary>What the camera keeps in view besides the hero now: the point given, else the sign chosen, else nothing.</summary>
    public Vector3? CurrentInterest { get; private set; }

    /// <summary>The share of the authored distance the camera stands at now.</summary>
    public float Distance => distance;

    /// <summary>
    /// Gives the camera a point to keep in view besides the hero while it is within <see cref="interestRange"/> of him
    /// (a quest's goal, say); null goes back to the nearest price sign the hero can pay.
    /// </summary>
    public void SetPointOfInterest(Vector3? point) => pointOfInterest = point;

    /// <summary>Puts the camera at once behind the hero, for after the hero has been moved instantly.</summary>
    public void FastUpdatePosition()
    {
        if (!Capture())
        {
            return;
        }

        velocity = Vector3.Zero;
        shift = Vector3.Zero;
        shiftVelocity = Vector3.Zero;
        groundY = target!.Position.Y;
        groundVelocity = 0f;
        distance = DistanceFor(Screen.Aspect);
        distanceVelocity = 0f;
        Transform.Position = Goal(target.Position, shift);
    }

    /// <summary>
    /// How far back the camera stands for a window of <paramref name="aspect"/>, as a share of the authored distance:
    /// the authored distance on a wide window, farther on a narrower one so the island keeps most of its width.
    /// </summary>
    public static float DistanceFor(float aspect) =>
        aspect >= ReferenceAspect || aspect <= 0f ? 1f : MathF.Min(MaxPullBack, MathF.Sqrt(ReferenceAspect / aspect));

    /// <summary>
    /// The slide that brings a sign of half-size <paramref name="half"/> at <paramref name="sign"/> clear of the HUD and
    /// the window's edges with the hero at <paramref name="hero"/> still within <see cref="heroFreedom"/> of the
    /// middle; zero when it is clear already, and the farthest slide allowed towards it when it cannot be brought clear.
    /// </summary>
    public Vector3 ShiftFor(Vector3 hero, Vector3 sign, Vector2 half, float aspect)
    {
        var rotation = Transform.Rotation;
        var tanHalf = TanHalfFov();
        var towards = new Vector3(sign.X - hero.X, 0f, sign.Z - hero.Z);
        if (SignClear(hero, Vector3.Zero, sign, half, rotation, tanHalf, aspect))
        {
            return Vector3.Zero;
        }

        var last = Vector3.Zero;
        for (var i = 1; i <= ShiftSteps; i++)
        {
            var trial = towards * ((float)i / ShiftSteps);
            if (!HeroCentred(hero, trial, rotation, tanHalf, aspect))
            {
                return last;
            }

            if (SignClear(hero, trial, sign, half, rotation, tanHalf, aspect))
            {
                return trial;
            }

            last = trial;
        }

        return last;
    }

    protected override void OnEnable() => Capture();

    protected override void LateUpdate()
    {
        if (!Capture())
        {
            return;
        }

        var dt = Time.DeltaTime;
        var hero = target!.Position;
        var aspect = Screen.Aspect;
        distance = SmoothDamp(distance, DistanceFor(aspect), ref distanceVelocity, distanceSmoothTime, dt);
        groundY = SmoothDamp(groundY, hero.Y, ref groundVelocity, interestSmoothTime, dt);

        var wanted = Vector3.Zero;
        chosenSign = NearestPayableSign(hero, dt);
        CurrentInterest = pointOfInterest ?? chosenSign?.Transform.Position;
        if (CurrentInterest is { } interest && MathUtil.FlatDistance(interest, hero) <= interestRange)
        {
            var half = chosenSign != null && pointOfInterest == null ? chosenSign.HalfSize : new Vector2(0.8f, 0.8f);
            wanted = ShiftFor(new Vector3(hero.X, groundY, hero.Z), interest, half, aspect);
        }

        shift = SmoothDamp(shift, wanted, ref shiftVelocity, interestSmoothTime, dt);
        Transform.Position = SmoothDamp(Transform.Position, Goal(hero, shift), ref velocity, smoothTime, dt);
        if (ears != null)
        {
            ears.Rotation = Transform.Rotation;
        }
    }

    protected override void OnDestroy()
    {
        if (walker != null)
        {
            walker.OnUseDungeonTeleport -= OnHeroTeleported;
        }
    }

    private void OnHeroTeleported(Dungeon? dungeon) => FastUpdatePosition();

    /// <summary>A critically damped spring towards <paramref name="goal"/> that never overshoots it.</summary>
    internal static Vector3 SmoothDamp(Vector3 current, Vector3 goal, ref Vector3 velocity, float smoothTime, float dt)
    {
        if (dt <= 0f)
        {
            return current;
        }

        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - goal;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        var result = goal + ((change + temp) * exp);

        // Do not overshoot.
        if (Vector3.Dot(goal - current, result - goal) > 0f)
        {
            result = goal;
            velocity = Vector3.Zero;
        }

        return result;
    }

    /// <summary>A critically damped spring for one value, as <see cref="SmoothDamp(Vector3, Vector3, ref Vector3, float, float)"/>.</summary>
    internal static float SmoothDamp(float current, float goal, ref float velocity, float smoothTime, float dt)
    {
        var v = new Vector3(velocity, 0f, 0f);
        var result = SmoothDamp(new Vector3(current, 0f, 0f), new Vector3(goal, 0f, 0f), ref v, smoothTime, dt).X;
        velocity = v.X;
        return result;
    }


    // The camera looks at the ground under the hero (at its slowly followed height), never at his bobbing or his steps.
    private Vector3 Goal(Vector3 hero, Vector3 slide) => new Vector3(hero.X, groundY, hero.Z) + slide + (offset * distance);

    private float TanHalfFov()
    {
        view ??= GetComponent<Camera>();
        return MathF.Tan((view?.fieldOfView ?? 60f) * 0.5f * MathUtil.Deg2Rad);
    }

    private bool SignClear(Vector3 hero, Vector3 slide, Vector3 sign, Vector2 half, Quaternion rotation, float tanHalf, float aspect)
    {
        var eye = hero + slide + (offset * distance);
        return PriceSignScreen.Project(sign, half, eye, rotation, tanHalf, aspect, out var rect) && PriceSignScreen.IsClear(rect);
    }

    private bool HeroCentred(Vector3 hero, Vector3 slide, Quaternion rotation, float tanHalf, float aspect)
    {
        var eye = hero + slide + (offset * distance);
        var at = PriceSignScreen.Viewport(hero + new Vector3(0f, 1f, 0f), eye, rotation, tanHalf, aspect);
        return MathF.Abs(at.X - 0.5f) <= heroFreedom && MathF.Abs(at.Y - 0.5f) <= heroFreedom;
    }

    /// <summary>
    /// The nearest sign that the hero can pay now (the stock holds some of what it still asks),
    /// the signs of the island looked up again once a second; null when there is none.
    /// </summary>
    private NeedResourcesViewBase? NearestPayableSign(Vector3 hero, float dt)
    {
        signsCheck -= dt;
        if (signsCheck <= 0f)
        {
            signsCheck = SignsRefresh;
            CollectSigns();
        }

        NeedResourcesViewBase? sign = null;
        var best = float.MaxValue;
        for (var i = 0; i < signs.Count; i++)
        {
            var candidate = signs[i];
            if (candidate == null || candidate.IsDestroyed || !candidate.GameObject.ActiveInHierarchy || !CanPay(candidate))
            {
                continue;
            }

            var d = MathUtil.FlatDistance(candidate.Transform.Position, hero);
            if (d < best)
            {
                best = d;
                sign = candidate;
            }
        }

        return sign;
    }

    private static bool CanPay(NeedResourcesViewBase sign)
    {
        var sink = sign.Sink;
        var price = sink?.Cost?.Cost;
        if (sink == null || sink.IsOpened || !sink.Initialized || price == null)
        {
            return false;
        }

        for (var i = 0; i < price.Count; i++)
        {
            var entry = price[i];
            if (entry != null && sink.GetLeftCount(entry.ResourceType) > 0 && Stock.GetCount(entry.ResourceType) > 0)
            {
                return true;
            }
        }

        return false;
    }

    private void CollectSigns()
    {
        signs.Clear();
        var scene = target?.GameObject.Scene;
        if (scene == null)
        {
            return;
        }

        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            roots[i].GetComponentsInChildren(signs, includeInactive: true);
        }
    }

    private bool Capture()
    {
        if (captured && target != null && !target.GameObject.IsDestroyed)
        {
            return true;
        }

        // The hero announces himself to his island when he wakes: no search of the world, frame after frame, while
        // there is none.
        var hero = WorldScope.Of(this).Get<PlayerController>();
        if (hero == null)
        {
            return false;
        }

        // The rig is authored under the hero; it follows by itself from here on.
        if (Transform.Parent != null)
        {
            Transform.SetParent(null, keepWorld: true);
        }

        target = hero.Transform;
        offset = Transform.Position - target.Position;
        groundY = target.Position.Y;
        distance = DistanceFor(Screen.Aspect);
        captured = true;
        if (walker != null)
        {
            walker.OnUseDungeonTeleport -= OnHeroTeleported;
        }

        walker = hero.GetComponent<CanEnterDungeonsObject>();
        if (walker != null)
        {
            walker.OnUseDungeonTeleport += OnHeroTeleported;
        }

        MoveListenerToHero();
        return true;
    }

    private void MoveListenerToHero()
    {
        var listener = GetComponent<AudioListener>();
        if (listener == null || !listener.Enabled || target == null)
        {
            return;
        }

        var child = new GameObject(EarsName);
        child.Transform.SetParent(target, keepWorld: false);
        child.Transform.LocalPosition = Vector3.Zero;
        child.Transform.Rotation = Transform.Rotation;
        listener.Enabled = false;
        child.AddComponent<AudioListener>();
        ears = child.Transform;
    }
}
