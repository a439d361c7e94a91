using System.Numerics;

namespace Tilewright.Engine;

/// <summary>Kinds of light.</summary>
public enum LightType
{
    Directional,
    Point,
}

/// <summary>A light source; a directional one shines along its transform's forward and serves as the sun.</summary>
public sealed class Light : Component
{
    [Tunable("directional (the sun) or point")]
    public LightType type = LightType.Directional;

    [Tunable("colour of the light")]
    public Color color = Color.White;

    [Tunable("brightness multiplier")]
    public float intensity = 1f;

    [Tunable("reach of a point light in world units")]
    public float range = 10f;

    [Tunable("whether it casts shadows")]
    public bool shadows = true;

    internal int RegistrySlot { get; set; } = -1;

    protected override void OnEnable() => World.GetOrAddSystem<RenderRegistry>().Add(this);

    protected override void OnDisable() => World.GetSystem<RenderRegistry>()?.Remove(this);
}

/// <summary>How fog thickens with distance.</summary>
public enum FogMode
{
    /// <summary>From none at the start distance to full at the end distance.</summary>
    Linear,

    /// <summary>1 − e^(−density × distance).</summary>
    Exponential,
}

/// <summary>A world's lighting: the sun, ambient colours and fog. Read by the program when it draws.</summary>
public sealed class RenderSettings
{
    private readonly RenderRegistry registry;
    private Light? sun;

    internal RenderSettings(RenderRegistry registry) => this.registry = registry;

    /// <summary>The settings of the current world.</summary>
    public static RenderSettings Current => World.Current.GetOrAddSystem<RenderRegistry>().Settings;

    /// <summary>The light used as the sun; when unset, the first enabled directional light.</summary>
    public Light? Sun
    {
        get
        {
            if (sun != null && sun.IsActiveAndEnabled)
            {
                return sun;
            }

            foreach (var light in registry.Lights)
            {
                if (light.type == LightType.Directional)
                {
                    return light;
                }
            }

            return null;
        }
        set => sun = value;
    }

    /// <summary>Sun direction when there is no sun light (the way the light travels).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));

    public Color SunColor { get; set; } = new(1f, 0.96f, 0.86f);

    public float SunIntensity { get; set; } = 1f;

    /// <summary>Ambient light from above (and everywhere, for flat ambient).</summary>
    public Color AmbientColor { get; set; } = new(0.45f, 0.5f, 0.6f);

    /// <summary>Ambient light from below, for hemisphere lighting; the same as above unless set.</summary>
    public Color AmbientGroundColor { get; set; } = new(0.45f, 0.5f, 0.6f);

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    public FogMode FogMode { get; set; } = FogMode.Linear;

    public float FogDensity { get; set; } = 0.01f;

    public float FogStart { get; set; } = 20f;

    public float FogEnd { get; set; } = 120f;

    /// <summary>The direction, colour and intensity the sun shines with, from the sun light if there is one.</summary>
    public void GetSun(out Vector3 direction, out Color color, out float intensity)
    {
        var sun = Sun;
        if (sun != null)
        {
            direction = sun.Transform.Forward;
            color = sun.color;
            intensity = sun.intensity;
            return;
        }

        direction = SunDirection;
        color = SunColor;
        intensity = SunIntensity;
    }

    /// <summary>How much of a surface at this distance the fog covers, 0…1.</summary>
    public float FogFactor(float distance)
    {
        if (!Fog)
        {
            return 0f;
        }

        return FogMode == FogMode.Linear
            ? MathUtil.Clamp01((distance - FogStart) / MathF.Max(FogEnd - FogStart, 1e-4f))
            : 1f - MathF.Exp(-FogDensity * MathF.Max(distance, 0f));
    }
}

/// <summary>Sets its world's ambient and fog when enabled, so a scene file can carry its lighting.</summary>
public sealed class SceneLighting : Component
{
    [Tunable("ambient light from above")]
    public Color ambientColor = new(0.45f, 0.5f, 0.6f);

    [Tunable("ambient light from below")]
    public Color ambientGroundColor = new(0.45f, 0.5f, 0.6f);

    [Tunable("whether the scene has fog")]
    public bool fog;

    [Tunable("fog colour")]
    public Color fogColor = new(0.5f, 0.5f, 0.5f);

    [Tunable("linear or exponential fog")]
    public FogMode fogMode = FogMode.Linear;

    [Tunable("exponential fog density")]
    public float fogDensity = 0.01f;

    [Tunable("distance where linear fog begins")]
    public float fogStart = 20f;

    [Tunable("distance where linear fog is full")]
    public float fogEnd = 120f;

    protected override void OnEnable()
    {
        var settings = World.GetOrAddSystem<RenderRegistry>().Settings;
        settings.AmbientColor = ambientColor;
        settings.AmbientGroundColor = ambientGroundColor;
        settings.Fog = fog;
        settings.FogColor = fogColor;
        settings.FogMode = fogMode;
        settings.FogDensity = fogDensity;
        settings.FogStart = fogStart;
        settings.FogEnd = fogEnd;
    }
}

/// <summary>A named extra drawing pass of the program that quality settings can switch off.</summary>
public sealed class RendererFeature
{
    /// <summary>
    /// The extra pass the low-quality switch turns off; the program draws the sun's shadow map in it. The game and the
    /// program both look it up by this name.
    /// </summary>
    public const string NewRenderObjects = "NewRenderObjects";

    public RendererFeature(string name, bool active = true)
    {
        Name = name;
        Active = active;
    }

    public string Name { get; }

    public bool Active { get; set; }
}

/// <summary>A run's drawing quality: anti-aliasing, shadows, depth texture and the extra passes.</summary>
public sealed class QualityState
{
    /// <summary>Multisample count: 1 (off), 2, 4 or 8.</summary>
    public int AntiAliasing { get; set; } = 4;

    /// <summary>How far from the camera shadows are drawn; 0 draws none.</summary>
    public float ShadowDistance { get; set; } = 50f;

    public bool Shadows { get; set; } = true;

    /// <summary>Whether cameras render a depth texture (soft particles, water edges).</summary>
    public bool DepthTexture { get; set; } = true;

    /// <summary>The program's extra passes, registered by the program at start-up.</summary>
    public List<RendererFeature> RendererFeatures { get; } = new();

    /// <summary>Whether shadows are drawn at all: switched on and with a distance above 0.</summary>
    public bool ShadowsVisible => Shadows && ShadowDistance > 0f;

    /// <summary>The first feature with this name, or null.</summary>
    public RendererFeature? GetFeature(string name)
    {
        foreach (var feature in RendererFeatures)
        {
            if (feature.Name == name)
            {
                return feature;
            }
        }

        return null;
    }
}

/// <summary>The current run's drawing quality (<see cref="QualityState"/>).</summary>
public static class QualitySettings
{
    public static QualityState State => EngineContext.Current.Quality;

    public static int AntiAliasing
    {
        get => State.AntiAliasing;
        set => State.AntiAliasing = value;
    }

    public static float ShadowDistance
    {
        get => State.ShadowDistance;
        set => State.ShadowDistance = value;
    }

    public static bool Shadows
    {
        get => State.Shadows;
        set => State.Shadows = value;
    }

    public static bool DepthTexture
    {
        get => State.DepthTexture;
        set => State.DepthTexture = value;
    }

    public static List<RendererFeature> RendererFeatures => State.RendererFeatures;

    public static bool ShadowsVisible => State.ShadowsVisible;

    public static RendererFeature? GetFeature(string name) => State.GetFeature(name);
}
