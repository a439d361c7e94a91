namespace Tilewright.Engine;

/// <summary>
/// Everything a world has to draw, kept up to date as components are enabled and disabled, so the drawer never
/// searches the scene. Also steps particles and records trails after the frame's updates.
/// </summary>
public sealed class RenderRegistry : IWorldSystem
{
    /// <summary>Where it runs among the world systems; the whole order is listed on <see cref="SystemOrder"/>.</summary>
    public static SystemOrder Order => new(SystemPhase.LateUpdate, 0);

    private readonly List<Camera> cameras = new();
    private readonly SlotList<Light> lights = new(static l => l.RegistrySlot, static (l, s) => l.RegistrySlot = s);
    private readonly SlotList<MeshRenderer> meshes = new(static m => m.RegistrySlot, static (m, s) => m.RegistrySlot = s);
    private readonly SlotList<ParticleEmitter> emitters = new(static e => e.RegistrySlot, static (e, s) => e.RegistrySlot = s);
    private readonly SlotList<TrailRenderer> trails = new(static t => t.RegistrySlot, static (t, s) => t.RegistrySlot = s);
    private readonly SlotList<WorldText> texts = new(static t => t.RegistrySlot, static (t, s) => t.RegistrySlot = s);
    private readonly SlotList<WorldSprite> sprites = new(static t => t.RegistrySlot, static (t, s) => t.RegistrySlot = s);
    private readonly Dictionary<(Primitive, Color), MeshBatch> batchByKey = new();
    private readonly List<MeshBatch> batches = new();
    private readonly Stack<MeshBatch> spareBatches = new();
    private int seeds;

    public RenderRegistry() => Settings = new RenderSettings(this);

    /// <summary>Sun, ambient and fog of this world.</summary>
    public RenderSettings Settings { get; }

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public ReadOnlyItems<Camera> Cameras => new(cameras);

    public ReadOnlyItems<Light> Lights => new(lights.Items);

    public ReadOnlyItems<MeshRenderer> MeshRenderers => new(meshes.Items);

    public ReadOnlyItems<ParticleEmitter> ParticleEmitters => new(emitters.Items);

    public ReadOnlyItems<TrailRenderer> Trails => new(trails.Items);

    public ReadOnlyItems<WorldText> Texts => new(texts.Items);

    public ReadOnlyItems<WorldSprite> Sprites => new(sprites.Items);

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var camera in cameras)
            {
                if (camera.GameObject.CompareTag(Camera.MainCameraTag))
                {
                    return camera;
                }
            }

            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>The visible mesh renderers grouped by shape and colour, rebuilt from the current colours.</summary>
    public ReadOnlyItems<MeshBatch> BuildBatches()
    {
        foreach (var batch in batches)
        {
            batch.items.Clear();
        }

        foreach (var mesh in meshes.Items)
        {
            if (!mesh.visible)
            {
                continue;
            }

            var key = (mesh.primitive, mesh.color);
            if (!batchByKey.TryGetValue(key, out var batch))
            {
                batch = spareBatches.Count > 0 ? spareBatches.Pop() : new MeshBatch();
                batch.Primitive = mesh.primitive;
                batch.Color = mesh.color;
                batchByKey[key] = batch;
                batches.Add(batch);
            }

            batch.items.Add(mesh);
        }

        // Colours that nobody uses any more (a finished colour fade) are dropped so the table stays small.
        for (var i = batches.Count - 1; i >= 0; i--)
        {
            var batch = batches[i];
            if (batch.items.Count == 0)
            {
                batchByKey.Remove((batch.Primitive, batch.Color));
                batches[i] = batches[^1];
                batches.RemoveAt(batches.Count - 1);
                spareBatches.Push(batch);
            }
        }

        return new ReadOnlyItems<MeshBatch>(batches);
    }

    public void OnPhase(World world, FramePhase phase)
    {
        if (phase != FramePhase.AfterLateUpdate)
        {
            return;
        }

        var scaled = world.Clock.DeltaTime;
        var unscaled = world.Clock.UnscaledDeltaTime;
        for (var i = 0; i < emitters.Count; i++)
        {
            var emitter = emitters[i];
            emitter.Simulate(emitter.useUnscaledTime ? unscaled : scaled);
        }

        var now = world.Clock.Time;
        for (var i = 0; i < trails.Count; i++)
        {
            trails[i].Record(now);
        }
    }

    internal int NextSeed() => ++seeds * 747796405;

    internal void Add(Camera camera)
    {
        if (!cameras.Contains(camera))
        {
            cameras.Add(camera);
        }
    }

    internal void Remove(Camera camera) => cameras.Remove(camera);

    internal void Add(Light light) => lights.Add(light);

    internal void Remove(Light light) => lights.Remove(light);

    internal void Add(MeshRenderer mesh) => meshes.Add(mesh);

    internal void Remove(MeshRenderer mesh) => meshes.Remove(mesh);

    internal void Add(ParticleEmitter emitter) => emitters.Add(emitter);

    internal void Remove(ParticleEmitter emitter) => emitters.Remove(emitter);

    internal void Add(TrailRenderer trail) => trails.Add(trail);

    internal void Remove(TrailRenderer trail) => trails.Remove(trail);

    internal void Add(WorldText text) => texts.Add(text);

    internal void Remove(WorldText text) => texts.Remove(text);

    internal void Add(WorldSprite sprite) => sprites.Add(sprite);

    internal void Remove(WorldSprite sprite) => sprites.Remove(sprite);
}
