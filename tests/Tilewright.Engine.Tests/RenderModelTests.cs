/*
 * Checks camera projection, the choice of main camera, mesh batching, particles and trails through
 * the values the engine reports. xUnit builds a new instance for each test case, so a case starts
 * with its own World, made current by a field initializer, and a screen size set in the
 * constructor. The helpers create game objects without naming a world, so they rely on that
 * current world. Time moves only where a test calls world.Step, so lifetimes and gravity are
 * checked against counted frames.
 */
using System.Numerics;

namespace Tilewright.Engine.Tests;

public sealed class RenderModelTests
{
    private const float Dt = 1f / 60f;
    private readonly World world = World.Current = new World();

    /// <summary>
    /// The 1600 by 900 here must match the aspect ratio worked out in ViewportCases, or the
    /// expected viewport x values no longer hold.
    /// </summary>
    public RenderModelTests() => Screen.SetSize(1600, 900);

    public static TheoryData<Vector3, float, Vector3, Vector3> ViewportCases()
    {
        // Half the view's size at depth 1 for a vertical angle of 60 degrees: tan 30° is about
        // 0.577, and the half width 0.577 * 16 / 9 is about 1.026. At depth 10 the right edge is
        // halfWidth * 10 away, so a point at halfWidth * 5 lies halfway from centre to edge, at x
        // = 0.75.
        var halfHeight = MathF.Tan(30f * MathUtil.Deg2Rad);
        var halfWidth = halfHeight * 1600f / 900f;
        // With a yaw of 90 the camera looks along +X and its right side is -Z, which is why the
        // last row subtracts from Z to move right on the screen.
        return new TheoryData<Vector3, float, Vector3, Vector3>
        {
            // camera position, yaw, world point, expected viewport point
            { Vector3.Zero, 0f, new Vector3(0, 0, 10), new Vector3(0.5f, 0.5f, 10) },
            { Vector3.Zero, 0f, new Vector3(halfWidth * 5f, 0, 10), new Vector3(0.75f, 0.5f, 10) },
            { Vector3.Zero, 0f, new Vector3(0, halfHeight * 10f, 10), new Vector3(0.5f, 1f, 10) },
            { new Vector3(1, 2, 3), 90f, new Vector3(11, 2, 3), new Vector3(0.5f, 0.5f, 10) },
            { new Vector3(1, 2, 3), 90f, new Vector3(11, 2, 3 - (halfWidth * 5f)), new Vector3(0.75f, 0.5f, 10) },
        };
    }

    [Theory]
    [MemberData(nameof(ViewportCases))]
    public void WorldToViewport_follows_the_cameras_view(Vector3 cameraPosition, float yaw, Vector3 point, Vector3 expected)
    {
        var camera = MakeCamera(cameraPosition, yaw);

        var viewport = camera.WorldToViewportPoint(point);

        AssertClose(expected, viewport);
    }

    [Fact]
    public void Points_behind_the_camera_have_negative_depth()
    {
        // The camera looks along +Z from z = 5, so the origin lies 5 units behind it. Viewport Z
        // is a signed distance in world units, not a value scaled to 0..1.
        var camera = MakeCamera(new Vector3(0, 0, 5), 0f);

        Assert.True(camera.WorldToViewportPoint(new Vector3(0, 0, 0)).Z < 0f);
        Assert.Equal(-5f, camera.WorldToViewportPoint(new Vector3(0, 0, 0)).Z, 4);
    }

    [Fact]
    public void A_screen_ray_passes_through_the_point_that_projects_there()
    {
        var camera = MakeCamera(new Vector3(3, 8, -6), 30f);
        // Adds a pitch to the yaw, so the ray is checked with both angles in play. The assignment
        // replaces all three angles, hence the repeated 30.
        camera.Transform.LocalEulerAngles = new Vector3(40f, 30f, 0f);
        var point = new Vector3(5, 0, 4);

        var screen = camera.WorldToScreenPoint(point);
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Distance along the ray to the spot nearest the point. The check holds wherever on that
        // line the ray starts, but needs a direction of unit length.
        var along = Vector3.Dot(point - ray.Origin, ray.Direction);

        AssertClose(point, ray.GetPoint(along), 1e-3f);
    }

    [Fact]
    public void MainCamera_prefers_the_tagged_enabled_camera()
    {
        // The untagged camera is made first, so a lookup that went by creation order alone would
        // return the wrong one.
        var first = MakeCamera(Vector3.Zero, 0f);
        var tagged = MakeCamera(Vector3.Zero, 0f);
        tagged.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(tagged, Camera.Main);

        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);

        // Deactivating the object rules its camera out just as Enabled = false does, and with no
        // camera left Main is null.
        first.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Batches_group_visible_renderers_by_shape_and_current_colour()
    {
        var a = AddMesh(Primitive.Cube, Color.Red);
        var b = AddMesh(Primitive.Cube, Color.Red);
        var c = AddMesh(Primitive.Sphere, Color.Red);
        var hidden = AddMesh(Primitive.Cube, Color.Red);
        hidden.visible = false;
        var registry = world.GetSystem<RenderRegistry>()!;

        Assert.Equal(new[] { "Cube/2", "Sphere/1" }, Describe(registry.BuildBatches()));

        // The red and the blue cube can no longer share a batch, and the inactive sphere drops
        // out. The same registry is asked again, so batches have to follow changes made since the
        // last build.
        b.color = Color.Blue;
        c.GameObject.SetActive(false);
        Assert.Equal(new[] { "Cube/1", "Cube/1" }, Describe(registry.BuildBatches()));
        // Three of the four renderers stay registered although only two reach a batch: being
        // registered does not mean being drawn.
        Assert.Equal(3, registry.MeshRenderers.Count);
        Assert.Contains(a, Flatten(registry));
        Assert.DoesNotContain(hidden, Flatten(registry));

        // Colour is not part of the text, so two cube batches of different colours both read
        // "Cube/1". Sorting keeps the test independent of batch order.
        static string[] Describe(ReadOnlyItems<MeshBatch> batches)
        {
            var names = new List<string>();
            foreach (var batch in batches)
            {
                names.Add($"{batch.Primitive}/{batch.Renderers.Count}");
            }

            names.Sort(StringComparer.Ordinal);
            return names.ToArray();
        }

        static List<MeshRenderer> Flatten(RenderRegistry registry)
        {
            var all = new List<MeshRenderer>();
            foreach (var batch in registry.BuildBatches())
            {
                foreach (var mesh in batch.Renderers)
                {
                    all.Add(mesh);
                }
            }

            return all;
        }
    }

    [Fact]
    public void Particle_emitter_never_exceeds_its_maximum_and_empties_after_stopping()
    {
        var emitter = new GameObject("Sparks").AddComponent<ParticleEmitter>();
        emitter.maxParticles = 5;
        emitter.rate = 1000f;
        emitter.lifetime = 0.5f;
        emitter.burst = 20;
        emitter.Play();
        // The burst asks for 20 particles before any step has run, and the cap of 5 already
        // applies to it.
        Assert.Equal(5, emitter.ParticleCount);

        // A rate of 1000 a second asks for about 17 new particles in each frame, well over the
        // cap.
        for (var i = 0; i < 10; i++)
        {
            world.Step(Dt);
            Assert.True(emitter.ParticleCount <= 5);
        }

        emitter.Emit(3);
        Assert.Equal(5, emitter.ParticleCount);

        emitter.Stop();
        // 40 frames are about 0.67 s, longer than the 0.5 s lifetime, so even a particle born just
        // before Stop has expired.
        for (var i = 0; i < 40; i++)
        {
            world.Step(Dt);
        }

        Assert.Equal(0, emitter.ParticleCount);
        Assert.False(emitter.IsAlive);
    }

    [Fact]
    public void Particles_fall_under_gravity_and_follow_their_colour_over_life()
    {
        var emitter = new GameObject("Drop").AddComponent<ParticleEmitter>();
        emitter.playOnAwake = false;
        // With no starting speed, the fall measured below comes from gravity alone.
        emitter.speed = 0f;
        emitter.gravity = 10f;
        emitter.lifetime = 1f;
        emitter.startColor = Color.White;
        emitter.endColor = Color.Black;
        emitter.Emit(1);

        for (var i = 0; i < 30; i++)
        {
            world.Step(Dt);
        }

        var p = emitter.Particles[0];
        // 30 frames are 0.5 s, an exact fall of 10 * 0.5² / 2 = 1.25. Stepping by frames gives
        // about 1.21 or 1.29, depending on whether position or velocity is updated first, and the
        // range admits both. Half of the 1 s life also puts the colour midway between white and
        // black.
        Assert.InRange(p.Position.Y, -1.35f, -1.1f);
        Assert.Equal(0.5f, p.Color.R, 2);
    }

    [Fact]
    public void Trail_keeps_only_the_last_seconds_of_movement()
    {
        var trail = new GameObject("Sword").AddComponent<TrailRenderer>();
        trail.time = 0.25f;
        for (var i = 0; i < 30; i++)
        {
            // The object moves before the step, so the step can record the new position as the
            // newest point.
            trail.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            world.Step(Dt);
        }

        // 0.25 s at 60 frames a second is 15 or 16 points, the newest at the object.
        Assert.InRange(trail.PointCount, 15, 16);
        AssertClose(trail.Transform.Position, trail.GetPoint(trail.PointCount - 1));

        // Standing still for 20 frames, about 0.33 s, outlasts the 0.25 s trail, so the points of
        // the movement expire and a single one remains.
        for (var i = 0; i < 20; i++)
        {
            world.Step(Dt);
        }

        Assert.Equal(1, trail.PointCount);
    }

    private static Camera MakeCamera(Vector3 position, float yaw)
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = position;
        camera.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        return camera;
    }

    private static MeshRenderer AddMesh(Primitive primitive, Color color)
    {
        var mesh = new GameObject("Part").AddComponent<MeshRenderer>();
        mesh.primitive = primitive;
        mesh.color = color;
        return mesh;
    }

    /// <summary>
    /// Compares by distance, so one tolerance covers the three axes together.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
