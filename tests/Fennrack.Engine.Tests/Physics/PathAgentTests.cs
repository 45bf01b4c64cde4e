/*
 * Checks the paths that PathAgent finds on a NavGrid, and how the agent follows them or only
 * reports a desired velocity. Arena builds the floor, the wall and the grid, and the tests place
 * their agents in it. Each test takes one step before it sets the first destination, and the path
 * can be read as soon as that call returns. Agents move themselves unless UpdatePosition is
 * switched off, so a test that needs a fixed start either does that or puts the agent back.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Navigation;
using Xunit.Abstractions;

namespace Fennrack.Engine.Tests.Physics;

public class PathAgentTests(ITestOutputHelper output)
{
    // A 40 x 40 arena floor with a wall across its middle from x = -10 to x = 10 (1 m thick, 2 m high).
    private static PhysicsScene Arena(out NavGrid grid, bool closeWall = false)
    {
        // A lambda cannot capture an out parameter, so the grid goes through this local. It is set
        // by the time the constructor returns, because the scene is built while the fixture
        // starts.
        NavGrid? g = null;
        var s = new PhysicsScene(() =>
        {
            PhysicsScene.Ground(new Vector3(40, 1, 40), new Vector3(0, -0.5f, 0), "Floor");
            // At 40 m the wall spans the full width of the floor and leaves no way round. At 20 m
            // there is a 10 m opening at either end.
            PhysicsScene.Ground(new Vector3(closeWall ? 40 : 20, 2, 1), new Vector3(0, 1, 0), "Wall");
            g = new GameObject("Navigation").AddComponent<NavGrid>();
            g.CellSize = 0.5f;
        });
        grid = g!;
        return s;
    }

    [Fact]
    public void An_agent_finds_a_path_around_an_obstacle_and_its_desired_velocity_points_along_it()
    {
        using var s = Arena(out var grid);
        var agent = new GameObject("Agent").AddComponent<PathAgent>();
        agent.Transform.Position = new Vector3(2, 0, -10);
        agent.Radius = 1f;
        agent.Speed = 1f;
        // The agent stays where it was put, so the corners and the desired velocity can be
        // compared with a known start point.
        agent.UpdatePosition = false;
        s.Steps(1);
        Assert.True(agent.SetDestination(new Vector3(2, 0, 10)));
        Assert.True(agent.HasPath);
        // It turns at the wall's nearer end (x = 10), a radius clear of it, then heads for the goal.
        Assert.Contains(agent.Corners, c => c.X > 10.5f && MathF.Abs(c.Z) < 2f);
        // A goal that can be reached is itself the last corner, exactly and not rounded to a grid
        // cell.
        Assert.Equal(new Vector3(2, 0, 10), agent.Corners[^1]);
        var first = agent.Corners[0];
        var desired = agent.DesiredVelocity;
        Assert.Equal(1f, desired.Length(), 3);
        // A dot product above 0.999 allows about 2.5 degrees between the desired velocity and the
        // direction to the first corner.
        Assert.True(Vector3.Dot(Vector3.Normalize(desired), Vector3.Normalize(first - agent.Transform.Position)) > 0.999f);
        Assert.True(desired.X > 0.3f, $"desired {desired}: not towards the wall's end");
        // No leg of the path crosses the wall.
        var p = agent.Transform.Position;
        foreach (var c in agent.Corners)
        {
            // Samples the leg at about a hundred points. The forbidden box is the wall's half
            // size, 10 by 0.5, widened by the agent's 1 m radius.
            for (float t = 0; t <= 1f; t += 0.01f)
            {
                var q = Vector3.Lerp(p, c, t);
                Assert.False(MathF.Abs(q.X) < 11f && MathF.Abs(q.Z) < 1.5f, $"leg {p} -> {c} passes the wall at {q}");
            }
            p = c;
        }
        Assert.True(grid.IsBaked);
        Assert.False(grid.IsWalkable(new Vector3(0, 0, 0)));
        Assert.True(grid.IsWalkable(new Vector3(0, 0, 5), 1f));
    }

    [Fact]
    public void An_agent_that_moves_itself_walks_the_path_to_its_destination()
    {
        using var s = Arena(out _);
        var agent = new GameObject("Agent").AddComponent<PathAgent>();
        agent.Transform.Position = new Vector3(-3, 0, -8);
        agent.Speed = 4f;
        agent.Radius = 0.5f;
        s.Steps(1);
        agent.Destination = new Vector3(-3, 0, 8);
        var positions = new List<Vector3>();
        // Twelve seconds at 4 m/s allow 48 m, about twice the length of the way round the wall's
        // left end, so the agent has arrived well before the loop ends.
        for (int i = 0; i < 600; i++)
        {
            s.Steps(1);
            positions.Add(agent.Transform.Position);
        }
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(-3, 0, 8)) < 0.01f, $"ended at {agent.Transform.Position}");
        // With a radius of 0.5 the centre should keep to 10.5 and 1.0. The limits are 0.1 m
        // smaller to leave some slack.
        Assert.DoesNotContain(positions, q => MathF.Abs(q.X) < 10.4f && MathF.Abs(q.Z) < 0.9f);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
    }

    [Fact]
    public void A_driver_resetting_a_child_agent_to_its_car_each_step_steers_by_the_desired_velocity()
    {
        using var s = Arena(out _);
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(-4, 0, -10);
        var nav = new GameObject("Navigator");
        nav.Transform.SetParent(car.Transform, false);
        var agent = nav.AddComponent<PathAgent>();
        agent.Radius = 1f; agent.Speed = 1f; agent.Height = 1f; agent.AvoidancePriority = 99;
        s.Steps(1);
        var target = new Vector3(-4, 0, 10);
        for (int i = 0; i < 20; i++)
        {
            agent.SetDestination(target);
            // The agent walks on its own in each step, at most 1 * 0.02 = 0.02 m. Putting it back
            // on the car keeps the path starting from the car, which never moves here.
            nav.Transform.LocalPosition = Vector3.Zero;
            s.Steps(1);
        }
        // The last step moved the agent once more, so it is put back before its velocity is read.
        nav.Transform.LocalPosition = Vector3.Zero;
        // From x = -4 the wall's left end is 6 m away and the right end 14 m. Positive z is
        // forward for the car.
        var local = car.Transform.InverseTransformDirection(agent.DesiredVelocity);
        // The wall is straight ahead; its nearer end is to the left (-x), so the car steers left.
        Assert.True(local.X < -0.3f, $"local desired {local}");
        Assert.True(local.Z > 0f);
    }

    [Fact]
    public void A_destination_behind_a_closed_wall_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        using var s = Arena(out _, closeWall: true);
        var agent = new GameObject("Agent").AddComponent<PathAgent>();
        agent.Transform.Position = new Vector3(0, 0, -10);
        agent.UpdatePosition = false;
        s.Steps(1);
        // A partial path still counts as success, so callers must read IsPathPartial to learn that
        // the goal is out of reach.
        Assert.True(agent.SetDestination(new Vector3(3, 0, 10)));
        Assert.True(agent.IsPathPartial);
        var end = agent.Corners[^1];
        // The wall's near face is at z = -0.5, so the end must lie at least a radius before it,
        // give or take 1 cm, and within half a metre of the goal's x.
        Assert.True(end.Z < -0.5f - agent.Radius + 0.01f && end.Z > -2.5f && MathF.Abs(end.X - 3f) < 0.5f, $"end {end}");
        Assert.True(agent.DesiredVelocity.Z > 0f);
        // Off the grid altogether: no path at all.
        agent.ResetPath();
        // The floor ends at 20 m. The old path was reset first, so the checks below speak only of
        // this failed request.
        Assert.False(agent.SetDestination(new Vector3(100, 0, 100)));
        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
    }

    // Two agents walk head-on along nearly the same line on the open half of the floor (the wall is far off).
    [Theory]
    [InlineData(10, 50, 0.9f)]
    [InlineData(50, 10, 0.9f)]
    [InlineData(50, 50, 0f)]
    public void Agents_step_aside_for_more_important_ones_and_equals_may_meet(int eastPriority, int westPriority, float minApart)
    {
        using var s = Arena(out _);
        PathAgent Agent(string name, Vector3 at, int priority)
        {
            var a = new GameObject(name).AddComponent<PathAgent>();
            a.Transform.Position = at;
            a.Radius = 0.5f;
            a.Speed = 3f;
            a.AvoidancePriority = priority;
            return a;
        }
        var east = Agent("East", new Vector3(-12, 0, 10), eastPriority);
        // The lines lie 0.1 m apart, so equals that walk straight on pass at about that distance,
        // which is why the last check allows 0.2.
        var west = Agent("West", new Vector3(12, 0, 10.1f), westPriority);
        s.Steps(1);
        Assert.True(east.SetDestination(new Vector3(12, 0, 10)));
        Assert.True(west.SetDestination(new Vector3(-12, 0, 10.1f)));
        float closest = float.MaxValue, eastOff = 0f, westOff = 0f;
        // The 24 m take 8 s at 3 m/s. Twelve seconds leave time for stepping aside and coming
        // back.
        for (int i = 0; i < 600; i++)
        {
            s.Steps(1);
            var d = east.Transform.Position - west.Transform.Position;
            closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
            // Each agent's stray is measured from its own line, z = 10 for east and 10.1 for west.
            eastOff = MathF.Max(eastOff, MathF.Abs(east.Transform.Position.Z - 10f));
            westOff = MathF.Max(westOff, MathF.Abs(west.Transform.Position.Z - 10.1f));
        }
        output.WriteLine($"priorities {eastPriority}/{westPriority}: closest {closest:F2} m, east strayed {eastOff:F2} m, west {westOff:F2} m");
        // Both arrive, whoever stepped aside.
        Assert.True(Vector3.Distance(east.Transform.Position, new Vector3(12, 0, 10)) < 0.1f, $"east at {east.Transform.Position}");
        Assert.True(Vector3.Distance(west.Transform.Position, new Vector3(-12, 0, 10.1f)) < 0.1f, $"west at {west.Transform.Position}");
        // A minimum of zero marks the case of equal priorities, where neither agent has to give
        // way.
        if (minApart > 0f)
        {
            Assert.True(closest >= minApart, $"closest {closest}");
            // The more important one keeps its line; the other gives way.
            var (keeps, yields) = eastPriority < westPriority ? (eastOff, westOff) : (westOff, eastOff);
            Assert.True(keeps < 0.01f, $"the important agent strayed {keeps} m");
            Assert.True(yields > 0.5f, $"the other strayed only {yields} m");
        }
        else Assert.True(closest < 0.2f, $"equals kept {closest} m apart");
    }
}
