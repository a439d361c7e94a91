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

/// <summary>
/// Foam along the shore of the lively water: a pale strip on every edge of open ground that faces the sea, breathing
/// out and in. It follows the island as tiles open (a look at the tiles once a second); the strips are made when the
/// shore grows and only moved after, all of one colour, so the program draws them in one batch.
/// </summary>
public sealed class WaterShore : Component
{
    /// <summary>Game seconds between looks at which tiles are open.</summary>
    public const float CheckSeconds = 1f;

    private static readonly (int X, int Z)[] Sides = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    [Tunable("colour of the foam (with its opacity)")]
    public Color color = new(0.92f, 0.97f, 1f, 0.5f);

    [Tunable("width of a strip at its widest")]
    public float width = 0.6f;

    [Tunable("seconds of one breath of the foam")]
    public float period = 3.2f;

    private readonly List<Transform> strips = new();
    private readonly List<(Vector3 Edge, Vector3 Out)> edges = new();
    private int openSeen = -1;
    private float sinceCheck = CheckSeconds;

    /// <summary>How many edges of open ground face the sea now.</summary>
    public int ShoreLength => edges.Count;

    protected override void Update()
    {
        sinceCheck += World.Clock.DeltaTime;
        if (sinceCheck >= CheckSeconds)
        {
            sinceCheck = 0f;
            Refresh();
        }

        var time = World.Clock.Time;
        var beat = Math.Tau / Math.Max(period, 0.1f);
        for (var i = 0; i < edges.Count; i++)
        {
            // The beat shifts with the place along the shore, so the foam seems to run round the island.
            var (edge, outward) = edges[i];
            var swell = (float)(0.5 + (0.5 * Math.Sin((time * beat) + ((edge.X + edge.Z) * 0.2f))));
            var strip = strips[i];
            strip.Position = edge + (outward * (0.08f + (0.22f * swell)));
            strip.LocalScale = new Vector3(1f, 1f, 0.55f + (0.45f * swell));
        }
    }

    private void Refresh()
    {
        var tiles = TilesManager.Instance;
        if (tiles == null)
        {
            return;
        }

        var all = tiles.AllTiles;
        var open = 0;
        for (var i = 0; i < all.Count; i++)
        {
            open += all[i].State == TileState.Open ? 1 : 0;
        }

        if (open == openSeen)
        {
            return;
        }

        openSeen = open;
        edges.Clear();
        var half = TilesManager.TileSize * 0.5f;
        var height = Transform.Position.Y;
        for (var t = 0; t < all.Count; t++)
        {
            var tile = all[t];
            if (tile.State != TileState.Open)
            {
                continue;
            }

            var centre = tile.Transform.Position;
            var cell = TilesManager.CellOf(centre);
            foreach (var (x, z) in Sides)
            {
                var neighbour = tiles.GetTile((cell.X + (x * TilesManager.TileSize), cell.Z + (z * TilesManager.TileSize)));
                if (neighbour != null && neighbour.State == TileState.Open)
                {
                    continue;
                }

                var outward = new Vector3(x, 0f, z);
                edges.Add((new Vector3(centre.X, height, centre.Z) + (outward * half), outward));
            }
        }

        while (strips.Count < edges.Count)
        {
            var strip = new GameObject("Foam");
            strip.Transform.SetParent(Transform, false);
            var renderer = strip.AddComponent<MeshRenderer>();
            renderer.primitive = Primitive.Plane;
            renderer.color = color;
            renderer.castShadows = false;
            strips.Add(strip.Transform);
        }

        for (var i = 0; i < strips.Count; i++)
        {
            var active = i < edges.Count;
            strips[i].GameObject.SetActive(active);
            if (active)
            {
                // Long enough to meet its neighbours round a corner; turned to lie along its edge.
                var alongX = edges[i].Out.Z != 0f;
                strips[i].Rotation = MathUtil.Euler(0f, alongX ? 0f : 90f, 0f);
                strips[i].GameObject.GetComponent<MeshRenderer>()!.size = new Vector3(TilesManager.TileSize + width, 1f, width);
            }
        }
    }
}
