namespace Tilewright.Game.World;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;

/// <summary>
/// The sea around an island. It puts on one of two looks as its own child when it is created: the flat, cheap one on a
/// machine whose start-up probe measured 20 frames a second or fewer, the livelier one otherwise.
/// </summary>
public sealed class Water : Component
{
    /// <summary>A probe at or below this many frames a second gets the low-detail water.</summary>
    public const int LowDetailAtOrBelow = 20;

    [Tunable("the cheap look: a flat plane")]
    public GameObject? waterLowTemplate;

    [Tunable("the lively look for machines that can afford it")]
    public GameObject? waterHighTemplate;

    /// <summary>The look made for this water, once it is created.</summary>
    public GameObject? Surface { get; private set; }

    /// <summary>Whether a probe that measured <paramref name="startTestFps"/> gets the low-detail water.</summary>
    public static bool UsesLowDetail(int startTestFps) => startTestFps <= LowDetailAtOrBelow;

    protected override void Awake()
    {
        var low = UsesLowDetail(FPSTest.PerformanceInfo.StartTestFPS);
        var template = low ? waterLowTemplate : waterHighTemplate;
        if (template == null)
        {
            // Better the other look than no sea at all.
            template = low ? waterHighTemplate : waterLowTemplate;
        }

        if (template == null)
        {
            Log.Error($"{GameObject} has neither water template; the sea is not drawn.");
            return;
        }

        Surface = GameObject.Instantiate(template, Transform);
    }
}

/// <summary>
/// Glints on the lively water: small pale planes scattered over a ring around the island that swell and fade on their
/// own beats while the whole layer drifts slowly to and fro. One colour and one shape, so the program draws the layer
/// in one batch; the glints are made once and only their scales change after.
/// </summary>
public sealed class WaterGlints : Component
{
    [Tunable("how many glints the layer scatters")]
    public int count = 60;

    [Tunable("no glint nearer the centre than this (keeps them off the island)")]
    public float innerRadius = 18f;

    [Tunable("no glint farther from the centre than this")]
    public float outerRadius = 60f;

    [Tunable("length and width of a glint at its fullest")]
    public Vector2 glintSize = new(1.6f, 0.25f);

    [Tunable("colour of the glints (with their opacity)")]
    public Color color = new(0.85f, 0.95f, 1f, 0.45f);

    [Tunable("seconds of one swell of a glint")]
    public float period = 2.6f;

    [Tunable("how far the layer drifts to either side")]
    public Vector3 drift = new(1.2f, 0f, 0.6f);

    [Tunable("seconds of one drift there and back")]
    public float driftPeriod = 9f;

    private Transform[] glints = [];
    private float[] phases = [];
    private Vector3 home;

    protected override void Start()
    {
        home = Transform.LocalPosition;
        glints = new Transform[Math.Max(0, count)];
        phases = new float[glints.Length];
        var looks = World.Run().LooksRandom;
        for (var i = 0; i < glints.Length; i++)
        {
            var glint = new GameObject("Glint");
            glint.Transform.SetParent(Transform, false);

            // Even over the ring's area, not crowded at its inside.
            var r = MathF.Sqrt(looks.Range(innerRadius * innerRadius, outerRadius * outerRadius));
            var a = looks.Range(0f, MathF.Tau);
            glint.Transform.LocalPosition = new Vector3(r * MathF.Cos(a), 0f, r * MathF.Sin(a));
            glint.Transform.LocalRotation = MathUtil.Euler(0f, looks.Range(-20f, 20f), 0f);
            var renderer = glint.AddComponent<MeshRenderer>();
            renderer.primitive = Primitive.Plane;
            renderer.color = color;
            renderer.size = new Vector3(glintSize.X, 1f, glintSize.Y);
            renderer.castShadows = false;
            glints[i] = glint.Transform;
            phases[i] = looks.Range(0f, MathF.Tau);
        }
    }

    protected override void Update()
    {
        var time = World.Clock.Time;
        var beat = Math.Tau / Math.Max(period, 0.1f);
        for (var i = 0; i < glints.Length; i++)
        {
            // Half of each beat a glint is gone, so the sea twinkles instead of wearing a fixed pattern.
            var swell = (float)Math.Max(0d, Math.Sin((time * beat) + phases[i]));
            glints[i].LocalScale = new Vector3(swell, 1f, 0.4f + (0.6f * swell));
        }

        var sway = (float)Math.Sin(time * Math.Tau / Math.Max(driftPeriod, 0.1f));
        Transform.LocalPosition = home + (drift * sway);
    }
}
