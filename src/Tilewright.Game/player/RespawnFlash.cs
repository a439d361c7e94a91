namespace Tilewright.Game.Player;

using System.Numerics;
using Tilewright.Engine;

/// <summary>
/// Under the hero: when he stands up again at his checkpoint a disc of light swells out under his feet and sinks away
/// while sparks rise around him, so the eye finds him where he came back. It runs on its own clock: nothing is made
/// per respawn.
/// </summary>
public sealed class RespawnFlash : Component
{
    [Tunable("the disc that swells out under his feet and sinks away")]
    public Transform? ring;

    [Tunable("the sparks that rise around him")]
    public ParticleEmitter? sparks;

    [Tunable("the disc's widest scale")]
    public float ringSize = 2.6f;

    [Tunable("seconds the disc takes to swell out")]
    public float growTime = 0.25f;

    [Tunable("seconds the disc takes to sink away after that")]
    public float fadeTime = 0.7f;

    private PlayerActions? actions;
    private float clock = -1f;
    private bool subscribed;

    /// <summary>Whether the flash is playing now.</summary>
    public bool IsPlaying => clock >= 0f;

    /// <summary>Starts the flash from the beginning.</summary>
    public void Play()
    {
        clock = 0f;
        if (ring != null)
        {
            ring.GameObject.SetActive(true);
            ring.LocalScale = new Vector3(0.1f, 1f, 0.1f);
        }

        sparks?.Play();
    }

    protected override void Awake()
    {
        actions = GetComponentInParent<PlayerActions>(includeInactive: true);
        ring?.GameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (subscribed || actions == null)
        {
            return;
        }

        subscribed = true;
        actions.OnStoodUp += Play;
    }

    protected override void OnDestroy()
    {
        if (subscribed && actions != null)
        {
            actions.OnStoodUp -= Play;
        }
    }

    protected override void Update()
    {
        if (clock < 0f || ring == null)
        {
            return;
        }

        clock += Time.DeltaTime;
        float size;
        if (clock < growTime)
        {
            var t = clock / growTime;
            size = ringSize * (1f - ((1f - t) * (1f - t)));
        }
        else if (clock < growTime + fadeTime)
        {
            var t = (clock - growTime) / fadeTime;
            size = ringSize * (1f - (t * t));
        }
        else
        {
            clock = -1f;
            ring.GameObject.SetActive(false);
            return;
        }

        ring.LocalScale = new Vector3(MathF.Max(size, 0.01f), 1f, MathF.Max(size, 0.01f));
    }
}
