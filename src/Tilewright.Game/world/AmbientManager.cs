namespace Tilewright.Game.World;

using Tilewright.Engine;
using Tilewright.Game.App;

/// <summary>The moods a region of a world can have.</summary>
public enum AmbientType
{
    None = 0,
    Green = 1,
    Dungeon = 2,
    Swamp = 3,
    Winter = 4,
    Arden = 5,
    Tropik = 6,
}

/// <summary>Which weather a mood starts.</summary>
public enum AmbientWeather
{
    None,
    Rain,
    Snow,
    ArdenLights,
}

/// <summary>One row of the mood table: the fog, the sunlight and the weather a region wears.</summary>
public readonly record struct AmbientMood(Color Fog, Color Sun, AmbientWeather Weather)
{
    private static readonly AmbientMood[] Table =
    [
        new(Rgb(101, 198, 217), Rgb(254, 255, 218), AmbientWeather.None),          // None
        new(Rgb(101, 198, 217), Rgb(254, 255, 218), AmbientWeather.None),          // Green
        new(Rgb(91, 106, 133), Rgb(157, 202, 250), AmbientWeather.None),           // Dungeon
        new(Rgb(102, 54, 32), Rgb(254, 255, 218), AmbientWeather.Rain),            // Swamp
        new(Rgb(101, 134, 217), Rgb(149, 178, 233), AmbientWeather.Snow),          // Winter
        new(Rgb(141, 101, 217), Rgb(198, 159, 224), AmbientWeather.ArdenLights),   // Arden
        new(Rgb(217, 167, 101), Rgb(254, 255, 218), AmbientWeather.ArdenLights),   // Tropik
    ];

    /// <summary>The mood of <paramref name="type"/>; an unknown value reads as <see cref="AmbientType.None"/>.</summary>
    public static AmbientMood Of(AmbientType type) => (int)type >= 0 && (int)type < Table.Length ? Table[(int)type] : Table[0];

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}

/// <summary>
/// The mood of the region the hero is in: the scene's fog colour, the sun's colour and the weather. Triggers at the
/// borders of regions call <see cref="SetAmbient"/>; a blend runs over <see cref="BlendSeconds"/> of game time with the
/// tweens' default ease, and a new mood stops the running blend where it is and starts from there. Rain stops with the
/// next mood; snow and floating lights, once started, keep falling for the rest of the visit.
/// </summary>
public sealed class AmbientManager : Component
{
    /// <summary>Game seconds a blended change of mood takes.</summary>
    public const float BlendSeconds = 2f;

    [Tunable("the sun whose colour the mood sets; the first light of the scene when left empty")]
    public Light? directionalLight;

    [Tunable("the scene's lighting, whose fog colour the mood sets (the world's fog is set as well)")]
    public SceneLighting? sceneLighting;

    [Tunable("rain, started by the swamp's mood and stopped by the next one")]
    public ParticleEmitter? rain;

    [Tunable("snow, started by the winter's mood; it keeps falling once started")]
    public ParticleEmitter? snow;

    [Tunable("floating lights, started by the Arden and tropical moods; they keep floating once started")]
    public ParticleEmitter? ardenLights;

    [Tunable("developer key that blends to the green mood")]
    public Key greenKey = Key.F9;

    [Tunable("developer key that blends to the dungeon's mood")]
    public Key dungeonKey = Key.F10;

    // One blend of both colours, replayed for every change so only the first allocates.
    private Tween? blend;
    private float progress;
    private Color fogFrom;
    private Color fogTo;
    private Color sunFrom;
    private Color sunTo;

    /// <summary>The mood of the loaded world's scene, or null where it has none.</summary>
    public static AmbientManager? Instance => WorldScope.Current.Find<AmbientManager>();

    public AmbientType currentAmbientType { get; private set; } = AmbientType.None;

    /// <summary>Whether a smooth change is under way.</summary>
    public bool IsBlending => blend is { IsActive: true };

    /// <summary>The fog colour the world is drawn with now.</summary>
    public Color FogColor => Settings.FogColor;

    /// <summary>The sun's colour now (white without a sun).</summary>
    public Color SunColor => directionalLight?.color ?? Color.White;

    private RenderSettings Settings => World.GetOrAddSystem<RenderRegistry>().Settings;

    /// <summary>
    /// Puts the world in the mood of <paramref name="ambientType"/>: at once when <paramref name="smooth"/> (the change
    /// is already smooth, as a teleport or a developer key wants it), blending over two seconds otherwise, as a walk
    /// across a border does. The mood already worn changes nothing.
    /// </summary>
    public void SetAmbient(AmbientType ambientType, bool smooth)
    {
        if (ambientType == currentAmbientType)
        {
            return;
        }

        currentAmbientType = ambientType;
        rain?.Stop();
        var mood = AmbientMood.Of(ambientType);
        Start(mood.Weather);
        blend?.Kill();

        if (smooth)
        {
            ApplyColours(mood.Fog, mood.Sun);
            return;
        }

        fogFrom = FogColor;
        sunFrom = SunColor;
        fogTo = mood.Fog;
        sunTo = mood.Sun;
        progress = 0f;
        if (blend == null || !TweenSystem.Of(World).Replay(blend))
        {
            blend = Tweens.To(() => progress, Blend, 1f, BlendSeconds).SetTarget(this).SetLink(GameObject);
        }
    }

    protected override void Awake()
    {
        WorldScope.Of(this).Announce(this);
        if (directionalLight == null)
        {
            // The sun is the first light of the scene, as it stood when the manager woke.
            var roots = GameObject.Scene?.RootObjects ?? [];
            foreach (var root in roots)
            {
                directionalLight = root.GetComponentInChildren<Light>(true);
                if (directionalLight != null)
                {
                    break;
                }
            }
        }
    }

    protected override void Update()
    {
        // Developer aid: keys that walking, the panels and the bindings never use.
        if (greenKey != Key.None && Input.GetKeyDown(greenKey))
        {
            SetAmbient(AmbientType.Green, true);
        }

        if (dungeonKey != Key.None && Input.GetKeyDown(dungeonKey))
        {
            SetAmbient(AmbientType.Dungeon, true);
        }
    }

    protected override void OnDestroy() => WorldScope.Of(this).Withdraw(this);

    private void Start(AmbientWeather weather)
    {
        var emitter = weather switch
        {
            AmbientWeather.Rain => rain,
            AmbientWeather.Snow => snow,
            AmbientWeather.ArdenLights => ardenLights,
            _ => null,
        };

        if (emitter == null)
        {
            return;
        }

        // The weather falls around the view, wherever the emitter was left switched off in the scene.
        if (!emitter.GameObject.ActiveSelf)
        {
            emitter.GameObject.SetActive(true);
        }

        if (!emitter.IsPlaying)
        {
            emitter.Play();
        }
    }

    private void Blend(float t)
    {
        progress = t;
        ApplyColours(Color.Lerp(fogFrom, fogTo, t), Color.Lerp(sunFrom, sunTo, t));
    }

    private void ApplyColours(Color fog, Color sun)
    {
        Settings.FogColor = fog;
        if (sceneLighting != null)
        {
            sceneLighting.fogColor = fog;
        }

        if (directionalLight != null)
        {
            directionalLight.color = sun;
        }
    }
}
