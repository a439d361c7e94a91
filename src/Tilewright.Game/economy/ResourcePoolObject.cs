namespace Tilewright.Game.Economy;

using System.Numerics;
using Tilewright.Engine;

/// <summary>
/// One resource piece. It flies by itself once thrown: a ballistic arc first, then a straight slide into its target
/// while it shrinks away, and back into the <see cref="ResourcesPool"/> when it lands. Driving the flight here rather
/// than with tweens or a physics body keeps a stream of pieces free of allocations.
/// </summary>
public sealed class ResourcePoolObject : Component
{
    private static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>The resource this piece shows; it decides the pool stack it returns to.</summary>
    public ResourceType resourceType;

    [Tunable("recolours the piece's shapes to its resource's colour when it is made for a type")]
    public bool tintByType = true;

    private Transform? target;
    private Vector3 start;
    private Vector3 velocity;
    private Vector3 spinAxis = Vector3.UnitY;
    private float spinSpeed;
    private Vector3 landing;
    private Vector3 slideFrom;
    private Vector3 scaleFrom;
    private float elapsed;
    private float arcTime;
    private float slideTime;
    private float shrinkDelay;
    private float shrinkTime;
    private bool sliding;
    private string? landSound;
    private float landVolume;
    private float landCooldown;
    private Vector3 landSoundAt;

    public ResourceType ResourceType => resourceType;

    /// <summary>Whether the piece is in the air (not waiting in the pool).</summary>
    public bool IsFlying { get; private set; }

    /// <summary>Makes the piece one of another resource, recolouring its shapes when <see cref="tintByType"/> is set.</summary>
    public void SetType(ResourceType type)
    {
        resourceType = type;
        if (!tintByType)
        {
            return;
        }

        var color = ResourceTypes.ColorOf(type);
        foreach (var mesh in GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            mesh.color = color;
        }
    }

    /// <summary>
    /// Throws the piece from <paramref name="from"/> with <paramref name="launchVelocity"/>; after <paramref name="arc"/>
    /// seconds it stops and slides in <paramref name="slide"/> seconds to <paramref name="to"/> (a world position, or a local
    /// one under <paramref name="parent"/> when given), shrinking to nothing over <paramref name="shrink"/> seconds after
    /// <paramref name="shrinkAfter"/>; then it goes back to the pool.
    /// </summary>
    public void Throw(Vector3 from, Quaternion rotation, float scale, Vector3 launchVelocity, Vector3 angularVelocity, float arc, Vector3 to, Transform? parent, float slide, float shrinkAfter, float shrink)
    {
        Transform.DoKill();
        Transform.SetParent(null);
        Transform.Position = from;
        Transform.Rotation = rotation;
        Transform.LocalScale = new Vector3(scale);
        start = from;
        velocity = launchVelocity;
        spinSpeed = angularVelocity.Length();
        spinAxis = spinSpeed > 1e-5f ? angularVelocity / spinSpeed : Vector3.UnitY;
        arcTime = MathF.Max(0f, arc);
        landing = to;
        target = parent;
        slideTime = MathF.Max(1e-4f, slide);
        shrinkDelay = shrinkAfter;
        shrinkTime = MathF.Max(1e-4f, shrink);
        elapsed = 0f;
        sliding = false;
        landSound = null;
        IsFlying = true;
    }

    /// <summary>A sound to play as the piece lands (a zero position is not positional); cleared by every throw.</summary>
    public void SetLandingSound(string sound, float volume, float cooldown, Vector3 position)
    {
        landSound = sound;
        landVolume = volume;
        landCooldown = cooldown;
        landSoundAt = position;
    }

    /// <summary>Back to rest: called as the piece enters the pool.</summary>
    public void ResetPiece()
    {
        IsFlying = false;
        sliding = false;
        target = null;
    }

    protected override void Update()
    {
        if (!IsFlying)
        {
            return;
        }

        var dt = World.Clock.DeltaTime;
        elapsed += dt;
        if (elapsed < arcTime)
        {
            Transform.Position = start + (velocity * elapsed) + (0.5f * elapsed * elapsed * Gravity);
            if (spinSpeed > 0f)
            {
                Transform.Rotation = Quaternion.Normalize(Transform.Rotation * Quaternion.CreateFromAxisAngle(spinAxis, spinSpeed * dt));
            }

            return;
        }

        if (!sliding)
        {
            sliding = true;
            if (target != null && !target.GameObject.IsDestroyed)
            {
                Transform.SetParent(target, keepWorld: true);
                slideFrom = Transform.LocalPosition;
            }
            else
            {
                // A target gone before the piece got there: it lands where the target was.
                if (target != null)
                {
                    landing = target.Position;
                    target = null;
                }

                slideFrom = Transform.Position;
            }

            scaleFrom = Transform.LocalScale;
        }

        var slid = elapsed - arcTime;
        var k = MathF.Min(1f, slid / slideTime);
        var position = Vector3.Lerp(slideFrom, landing, k);
        if (target != null)
        {
            Transform.LocalPosition = position;
        }
        else
        {
            Transform.Position = position;
        }

        var shrunk = MathUtil.Clamp01((slid - shrinkDelay) / shrinkTime);
        Transform.LocalScale = scaleFrom * (1f - shrunk);
        if (slid >= slideTime)
        {
            if (landSound != null)
            {
                ResourceSounds.PlayVaried(landSound, landVolume, landCooldown, landSoundAt);
            }

            ResourcesPool.AddToPool(GameObject);
        }
    }
}
