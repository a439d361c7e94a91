/*
 * Drives the walkable surface, its path queries, agents and obstacles through real world steps and
 * checks where things end up. Each test case gets its own World and a surface with half-unit cells
 * and a half-unit agent radius. A test lays walkable areas, adds obstacles or agents, then queries
 * the surface directly or steps the world and reads the Transform afterwards. Expected limits
 * follow from area edges less the agent radius: a 5-unit tile centred at 0 can be walked out to 2.
 */
using System.Numerics;
using Tilewright.Tests;

namespace Tilewright.Engine.Tests;

public sealed class NavigationTests
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Assigned to World.Current while fields are initialised, ahead of the constructor body and of
    /// any GameObject, whose constructor is given no world. xUnit builds a new instance for each
    /// case, so areas and agents do not carry over.
    /// </summary>
    private readonly World world = World.Current = new World();
    private readonly NavigationSurface surface;

    public NavigationTests()
    {
        surface = world.GetOrAddSystem<NavigationSurface>();
        surface.CellSize = 0.5f;
        surface.AgentRadius = 0.5f;
    }

    /// <summary>
    /// AgentMove goes through the agent's own Move. TransformMove writes the position directly, so
    /// a correction can only come during the world step.
    /// </summary>
    public enum Push
    {
        AgentMove,
        TransformMove,
    }

    /// <summary>
    /// Unhindered, the row (1, 0.6, 0.4) moves about 0.34 in x and 0.21 in z per step, so 60 steps
    /// would carry it some 12 units along z. The column ends at z = 7.5, or 7 less the radius, so a
    /// walker that slides passes the z &gt; 5 check and one that sticks at the edge does not.
    /// </summary>
    [Theory]
    [InlineData(Push.AgentMove, 1f, 0f, 0.4f)]
    [InlineData(Push.AgentMove, 1f, 0f, 3f)] // a fast hero's frame is longer than a cell
    [InlineData(Push.AgentMove, 1f, 0.6f, 0.4f)] // at an angle it slides along the edge
    [InlineData(Push.AgentMove, -1f, 0.3f, 0.4f)] // towards the water on the other side
    [InlineData(Push.TransformMove, 1f, 0.6f, 0.4f)] // moved from outside, the agent pulls it back the same way
    public void A_walker_never_enters_a_closed_tile_or_the_water(Push push, float dirX, float dirZ, float stepLength)
    {
        // Three open tiles in a column at x = 0 and a closed tile east of the middle one.
        for (var z = -1; z <= 1; z++)
        {
            surface.AddWalkableArea("tile" + z, new Vector3(0f, 0f, z * 5f), 5f, 5f);
        }

        // Walkable ground until an obstacle of the same footprint covers it, whereas the west side
        // has no area at all. The two sides test both ways for ground to be missing.
        surface.AddWalkableArea("closed", new Vector3(5f, 0f, 0f), 5f, 5f);
        var closed = new GameObject("Closed");
        closed.Transform.Position = new Vector3(5f, 0f, 0f);
        closed.AddComponent<NavMeshObstacle>().size = new Vector3(5f, 1f, 5f);

        var hero = new GameObject("Hero");
        var agent = hero.AddComponent<NavMeshAgent>();
        var step = Vector3.Normalize(new Vector3(dirX, 0f, dirZ)) * stepLength;
        for (var i = 0; i < 60; i++)
        {
            if (push == Push.AgentMove)
            {
                agent.Move(step);
            }
            else
            {
                hero.Transform.Position += step;
            }

            world.Step(Dt);
            // Read after the step, because a direct Transform write is corrected there, and
            // checked on each pass, because a walker could cross forbidden ground and come back.
            var p = hero.Transform.Position;
            Assert.InRange(p.X, -2.5f + 0.5f, 2.5f - 0.5f); // within the column, kept the agent radius off its edges
            Assert.True(surface.IsWalkable(p), $"stepped off at {p}");
        }

        var end = hero.Transform.Position;
        // The walker must rest at the limit, not merely inside it. With a 3-unit step the first
        // frame already overshoots, and it must still end at 2 instead of being refused and left
        // at 0.
        Assert.Equal(dirX > 0 ? 2f : -2f, end.X, 0.01f);
        if (dirZ != 0f)
        {
            Assert.True(end.Z > 5f, $"slid along the edge to {end}");
        }
    }

    [Fact]
    public void A_path_goes_around_an_obstacle_and_the_agent_walks_it()
    {
        surface.AddWalkableArea("field", new Vector3(0f, 0f, 0f), 30f, 30f);
        var wall = new GameObject("Wall");
        wall.AddComponent<NavMeshObstacle>().size = new Vector3(2f, 1f, 16f);
        var path = new NavPath();

        Assert.True(surface.CalculatePath(new Vector3(-6f, 0f, 1f), new Vector3(6f, 0f, -1f), path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        // The straight distance is about 12.2. Skirting a wall end at z = 8 with the half-unit
        // radius takes about 8.7 + 3 + 10.5, or 22, so 18 separates a real detour from a cut
        // through the wall.
        Assert.True(path.Length > 18f, $"a path of {path.Length} cannot go round a 16-unit wall");
        Assert.True(path.Corners.Count <= 5, "string pulling leaves a few corners, not a staircase");
        for (var i = 1; i < path.Corners.Count; i++)
        {
            // Asks the surface first, then checks plain geometry, so an error in the surface's own
            // obstacle data cannot hide itself.
            Assert.True(surface.IsLineWalkable(path.Corners[i - 1], path.Corners[i]));
            AssertClearOfWall(path.Corners[i - 1], path.Corners[i]);
        }

        var walker = new GameObject("Walker");
        walker.Transform.Position = new Vector3(-6f, 0f, 1f);
        var agent = walker.AddComponent<NavMeshAgent>();
        agent.speed = 5f;
        Assert.True(agent.SetDestination(new Vector3(6f, 0f, -1f)));
        Assert.True(agent.hasPath);
        var previous = walker.Transform.Position;
        // 600 frames are 10 s, or 50 units at speed 5, over twice the route. The cap stops a stuck
        // agent from hanging the test, and the hasPath check after the loop tells arrival from
        // running out of frames.
        for (var i = 0; i < 600 && agent.hasPath; i++)
        {
            world.Step(Dt);
            AssertClearOfWall(previous, walker.Transform.Position);
            Assert.True(agent.velocity.Length() <= agent.speed + 0.01f);
            previous = walker.Transform.Position;
        }

        Assert.False(agent.hasPath);
        Assert.True(Vector3.Distance(new Vector3(6f, 0f, -1f), walker.Transform.Position) < 0.05f, $"stopped at {walker.Transform.Position}");
        Assert.Equal(0f, agent.remainingDistance);

        // Samples the segment at hundredths of its length against the bare wall footprint, without
        // the agent radius. On a 10-unit leg the samples lie 0.1 apart, far finer than the 2-unit
        // thickness.
        static void AssertClearOfWall(Vector3 a, Vector3 b)
        {
            for (var t = 0f; t <= 1f; t += 0.01f)
            {
                var p = Vector3.Lerp(a, b, t);
                Assert.False(MathF.Abs(p.X) <= 1f && MathF.Abs(p.Z) <= 8f, $"crossed the wall at {p}");
            }
        }
    }

    [Fact]
    public void An_island_without_a_bridge_has_no_path_until_one_is_built()
    {
        surface.AddWalkableArea("home", new Vector3(0f, 0f, 0f), 10f, 10f);
        surface.AddWalkableArea("island", new Vector3(20f, 0f, 0f), 10f, 10f);
        var walker = new GameObject("Walker");
        var agent = walker.AddComponent<NavMeshAgent>();
        var path = new NavPath();

        Assert.False(surface.CalculatePath(Vector3.Zero, new Vector3(20f, 0f, 0f), path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.False(agent.SetDestination(new Vector3(20f, 0f, 0f)));
        Assert.False(agent.hasPath);

        var version = surface.Version;
        // Spans x from 4 to 16, overlapping home (up to 5) and the island (from 15) by one unit
        // each. Its width of 2 leaves a strip one unit wide once the radius is taken off both
        // sides.
        surface.AddWalkableArea("bridge", new Vector3(10f, 0f, 0f), 12f, 2f);

        Assert.True(surface.Version > version);
        Assert.True(agent.SetDestination(new Vector3(20f, 0f, 0f)));
        for (var i = 0; i < 600 && agent.hasPath; i++)
        {
            world.Step(Dt);
        }

        Assert.Equal(20f, walker.Transform.Position.X, 0.05f);
    }

    [Fact]
    public void Opening_a_tile_lets_walkers_through_and_a_moved_obstacle_recarves()
    {
        surface.AddWalkableArea("a", new Vector3(0f, 0f, 0f), 5f, 5f);
        surface.AddWalkableArea("b", new Vector3(5f, 0f, 0f), 5f, 5f);
        surface.AddWalkableArea("c", new Vector3(10f, 0f, 0f), 5f, 5f);
        var gate = new GameObject("Gate");
        gate.Transform.Position = new Vector3(5f, 0f, 0f);
        var obstacle = gate.AddComponent<NavMeshObstacle>();
        obstacle.size = new Vector3(5f, 1f, 5f);
        var path = new NavPath();
        Assert.False(surface.CalculatePath(Vector3.Zero, new Vector3(10f, 0f, 0f), path));

        // No world step follows, so switching the obstacle off has to show in the very next query.
        // The move below is given one step before it is checked.
        obstacle.Enabled = false;
        Assert.True(surface.CalculatePath(Vector3.Zero, new Vector3(10f, 0f, 0f), path));

        obstacle.Enabled = true;
        gate.Transform.Position = new Vector3(10f, 0f, 0f);
        world.Step(Dt);
        Assert.True(surface.CalculatePath(Vector3.Zero, new Vector3(5f, 0f, 0f), path));
        Assert.False(surface.IsWalkable(new Vector3(10f, 0f, 0f)));
    }

    /// <summary>
    /// The query is at height 0 and the tile at height 1, yet the last row succeeds with a radius
    /// of 0.1 and a distance of 0: height does not count towards the distance, and the hit takes
    /// the tile's height.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f, true, 2.5f)] // 2.5 beyond the east edge
    [InlineData(5f, 2f, false, 0f)]
    [InlineData(1f, 0.1f, true, 0f)] // already on the ground
    public void SamplePosition_finds_the_nearest_walkable_point_within_the_radius(float x, float radius, bool found, float distance)
    {
        // Without a radius the walkable limit is the tile's edge at 2.5, which the expected
        // distances and positions are worked out from.
        surface.AgentRadius = 0f;
        surface.AddWalkableArea("tile", new Vector3(0f, 1f, 0f), 5f, 5f);

        var ok = surface.SamplePosition(new Vector3(x, 0f, 0.7f), radius, out var hit);

        Assert.Equal(found, ok);
        if (found)
        {
            Assert.Equal(distance, hit.Distance, 0.01f);
            Assert.Equal(new Vector3(MathF.Min(x, 2.5f), 1f, 0.7f), hit.Position, new ApproxVector(0.01f));
        }
    }

    [Fact]
    public void Warp_places_exactly_or_on_the_nearest_ground()
    {
        surface.AddWalkableArea("tile", new Vector3(0f, 0f, 0f), 5f, 5f);
        var walker = new GameObject("Walker");
        var agent = walker.AddComponent<NavMeshAgent>();
        // Gives the agent a path for the warp to drop. Were it kept, the step below would walk the
        // agent off the exact spot.
        agent.SetDestination(new Vector3(2f, 0f, 2f));

        Assert.True(agent.Warp(new Vector3(1.25f, 0f, -0.75f)));
        world.Step(Dt);

        Assert.Equal(new Vector3(1.25f, 0f, -0.75f), walker.Transform.Position);
        Assert.False(agent.hasPath);
        Assert.True(agent.Warp(new Vector3(3.5f, 0f, 0f))); // in the water, next to the shore
        Assert.True(surface.IsWalkable(walker.Transform.Position));
        Assert.False(agent.Warp(new Vector3(40f, 0f, 0f)));
        Assert.False(agent.isOnNavMesh);
    }

    [Fact]
    public void Stopped_agents_hold_their_path_and_walk_on_when_released()
    {
        surface.AddWalkableArea("field", Vector3.Zero, 20f, 20f);
        var walker = new GameObject("Walker");
        var agent = walker.AddComponent<NavMeshAgent>();
        agent.SetDestination(new Vector3(5f, 0f, 0f));
        world.Step(Dt);
        // Stopped after one step, with the walker already under way, so both the position and the
        // remaining path have something to lose.
        agent.isStopped = true;
        var held = walker.Transform.Position;

        for (var i = 0; i < 30; i++)
        {
            world.Step(Dt);
        }

        Assert.Equal(held, walker.Transform.Position);
        Assert.True(agent.hasPath);
        agent.isStopped = false;
        for (var i = 0; i < 300 && agent.hasPath; i++)
        {
            world.Step(Dt);
        }

        Assert.Equal(5f, walker.Transform.Position.X, 0.05f);
    }

    [Fact]
    public void Steering_allocates_nothing_once_warm()
    {
        surface.AddWalkableArea("field", Vector3.Zero, 40f, 40f);
        var agents = new List<NavMeshAgent>();
        for (var i = 0; i < 20; i++)
        {
            var walker = new GameObject("Walker" + i);
            walker.Transform.Position = new Vector3(-15f, 0f, i - 10f);
            var agent = walker.AddComponent<NavMeshAgent>();
            agent.speed = 2f;
            agent.SetDestination(new Vector3(15f, 0f, 10f - i));
            agents.Add(agent);
        }

        for (var i = 0; i < 30; i++)
        {
            world.Step(Dt);
        }

        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (var i = 0; i < 120; i++)
            {
                agents[i % agents.Count].Move(new Vector3(0.01f, 0f, 0f));
                world.Step(Dt);
            }
        }));
        // Shows that the measured steps did real work: agents that had arrived or stood still
        // could also pass the zero-allocation check.
        Assert.All(agents, a => Assert.True(a.hasPath && a.velocity.Length() > 1f));
    }

    private sealed class ApproxVector(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Equality within a tolerance allows no finer hash: two vectors that count as equal must
        /// share a hash code, so all get the same one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
