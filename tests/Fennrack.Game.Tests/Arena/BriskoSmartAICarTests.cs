/*
 * Runs opponent cars on a simulated strip of ground to check how they choose prey, free themselves
 * from traps, keep off the edges, get back on their wheels and obey a brake zone. A second class
 * checks the steering decision alone, calling it with hand-made views and no scene. The scene
 * tests build a Strip, whose callback adds fixed objects before the scene starts, then spawn cars
 * from templates, step the clock by hand and read the cars' state between steps. Several write the
 * chosen prey back before each step, so that a redraw does not replace the situation under test. A
 * car's speed reads three times its velocity: 12 gives 36.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Scenes;
using Fennrack.Game.Arena;

namespace Fennrack.Game.Tests.Arena;

public class BriskoSmartAICarTests
{
    private const string Viper = "Arena/Opponents/Viper", Rhino = "Arena/Opponents/Rhino";

    /// <summary>A long flat strip of ground with whatever else the test adds; opponents are cloned from the game's templates.</summary>
    private sealed class Strip : IDisposable
    {
        public readonly TestScene Scene;
        public Strip(Action? extra = null, int seed = 1)
        {
            // The objects are made inside the callback and Scene.Start comes after it, so what a
            // test adds through extra is in place when the scene starts. Cars from Spawn and
            // bodies made in a test's own lines join a scene that is already running.
            Scene = new TestScene(() =>
            {
                var ground = new GameObject("Ground") { Layer = LayerMask.NameToLayer("Terrain") };
                ground.Transform.Position = new Vector3(0, -1, 150);
                // Centred at y -1 and 2 high, the box puts its top at y 0. Being 60 by 400 around
                // z 150, it runs from x -30 to 30 and from z -50 to 350. The edge tests take their
                // start positions and limits from these numbers, so resizing it means redoing
                // them.
                ground.AddComponent<BoxCollider>().Size = new Vector3(60, 2, 400);
                extra?.Invoke();
            }, seed);
            Scene.Start();
        }

        public BriskoSmartAICar Spawn(string template, Vector3 at, float yaw = 0f, float roll = 0f)
        {
            // Instantiating a template gives each clone the same name, which matters because a
            // hunter leaves out cars that share its own name. Two spawned from one template
            // therefore do not hunt each other.
            var car = EngineObject.Instantiate(Resources.Load(template)!, at, MathUtil.Euler(0, yaw, roll));
            return car.GetComponent<BriskoSmartAICar>()!;
        }

        /// <summary>
        /// A bare transform with neither body nor collider: it can be set as a waypoint but blocks
        /// nothing, and a hunter does not find it as a car when it draws prey.
        /// </summary>
        public static GameObject Marker(string name, Vector3 at)
        {
            var go = new GameObject(name);
            go.Transform.Position = at;
            return go;
        }

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// Counts as a car to a hunter although it has no driving component, since a Rigidbody on a
    /// root object is enough to be listed as prey. Being kinematic, it does not give way when
    /// pushed.
    /// </summary>
    private static GameObject FreeBody(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        go.AddComponent<BoxCollider>();
        return go;
    }

    [Fact]
    public void Prey_is_never_a_car_that_is_out_nor_one_with_the_hunters_own_name()
    {
        using var strip = new Strip();
        var player = FreeBody("Player Car", new Vector3(-20, 1, 0));
        var hunter = strip.Spawn(Viper, new Vector3(0, 0.6f, 0));
        var twin = strip.Spawn(Viper, new Vector3(6, 0.6f, 0));          // same template, same name
        var rival = strip.Spawn(Rhino, new Vector3(12, 0.6f, 0));
        var trailer = FreeBody("Trailer", new Vector3(20, 1, 0));
        trailer.Transform.SetParent(player.Transform, true);             // not at the root: never prey
        strip.Scene.Step(2);

        // Sorting by name makes the comparison independent of the order in which the hunter
        // collected the cars. The hunter itself, its twin and the parented trailer must all be
        // missing from the list.
        Assert.Equal(new[] { player.Transform, rival.Transform }, hunter.allCars.Select(b => b.Transform).OrderBy(t => t.Name));
        var seen = new HashSet<Transform>();
        // With two candidates, 200 draws make it practically certain that both turn up, so the set
        // comparison below catches a car that is wrongly left out as well as one wrongly let in.
        for (int i = 0; i < 200; i++) { hunter.RandomizeTarget(); seen.Add(hunter.waypoint!); }
        Assert.Equal(new HashSet<Transform> { player.Transform, rival.Transform }, seen);

        rival.GameObject.SetActive(false); // out
        // Only the player is left to hunt, so each single draw must return it; one pick of the
        // inactive rival fails at once.
        for (int i = 0; i < 50; i++) { hunter.RandomizeTarget(); Assert.Same(player.Transform, hunter.waypoint); }

        // With nobody left the current prey stays (and the draw does not spin for ever).
        player.SetActive(false);
        hunter.RandomizeTarget();
        Assert.Same(player.Transform, hunter.waypoint);
        Assert.DoesNotContain(twin.Transform, seen);
    }

    [Fact]
    public void A_held_car_retargets_every_six_seconds_drops_prey_that_is_out_at_once_and_does_not_drive()
    {
        using var strip = new Strip();
        var a = FreeBody("Car A", new Vector3(-15, 1, 10));
        var b = FreeBody("Car B", new Vector3(15, 1, 10));
        var c = FreeBody("Car C", new Vector3(0, 1, 25));
        var ai = strip.Spawn(Viper, new Vector3(0, 0.6f, 0));
        ai.canControl = false;
        // Draw times are measured from the moment of spawning, so no step may come between Spawn
        // and this reading.
        double born = strip.Scene.Runtime.Time.GameTime;

        // While every car is in, the prey changes only on the 6-second draws.
        var last = ai.waypoint;
        int changes = 0;
        while (strip.Scene.Runtime.Time.GameTime - born < 40)
        {
            strip.Scene.Step();
            if (ai.waypoint == last) continue;
            double since = strip.Scene.Runtime.Time.GameTime - born;
            // The remainder gives the time since the last draw, and both ends of the cycle are
            // accepted because a step can land on either side of it. With a 6-second cycle, 12.04
            // s leaves 0.04 and 11.96 s leaves 5.96, which both pass, while 14 s leaves 2 and
            // fails.
            double fromDraw = since % BriskoSmartAICar.RetargetSeconds;
            Assert.True(fromDraw < 0.1 || fromDraw > BriskoSmartAICar.RetargetSeconds - 0.1, $"prey changed between draws at {since:0.00} s");
            last = ai.waypoint;
            changes++;
        }
        // Forty seconds hold the draws at 6, 12, 18, 24, 30 and 36 s. A draw may pick the current
        // prey again, which is not counted as a change, so the test asks for two and not six.
        Assert.True(changes >= 2, $"six draws out of three cars change the prey a few times ({changes})");
        // Taken after 40 s, when the suspension has long settled, so the drop from the spawn
        // height does not count as movement.
        var rest = ai.Transform.Position;

        // Prey that goes out is dropped within a physics step, for one of the cars still in.
        var first = ai.waypoint!;
        first.GameObject.SetActive(false);
        strip.Scene.Step(2);
        Assert.NotSame(first, ai.waypoint);
        Assert.True(ai.waypoint!.GameObject.ActiveSelf);
        var second = ai.waypoint;
        second.GameObject.SetActive(false);
        strip.Scene.Step(2);
        var third = ai.waypoint!;
        // Two of the three bodies are out by now, so the prey has to be the one still active;
        // comparing with both earlier ones shows that neither was taken up again.
        Assert.True(third.GameObject.ActiveSelf && third != first && third != second);
        // With nobody left the last prey stays.
        third.GameObject.SetActive(false);
        strip.Scene.Step(2);
        Assert.Same(third, ai.waypoint);

        strip.Scene.RunFor(5);
        // Free-rolling wheels let the suspension nudge it a few centimetres; under power it would be metres away.
        float moved = Vector3.Distance(rest, ai.Transform.Position);
        Assert.True(moved < 0.5f, $"a held car stays about where it settled (moved {moved})");
        // One wheel from each axle and each side is read, to show that no drive reaches the front
        // or the rear while canControl is false.
        Assert.Equal(0f, ai.FrontLeftWheelCollider!.MotorTorque);
        Assert.Equal(0f, ai.RearRightWheelCollider!.MotorTorque);
    }

    /// <summary>
    /// Each value selects both the extra objects built in the scene callback and the start pose in
    /// the switch. NoseOverTheEdge adds no object and uses the default arm, so a new value without
    /// an arm of its own would silently run that case again.
    /// </summary>
    public enum Trap { Wall, CornerPocket, CornerPocketBigCar, NoseOverTheEdge }

    /// <summary>
    /// The traps a car gets stuck in: nosed into a wall on open ground; in the arena's corner pocket, the nose at the tip
    /// of a long block with the tail near one edge and another edge beside it; the front wheels over the end of the
    /// ground, the car on its belly. Each time the car is slow about a second before it reverses or plans a way out,
    /// and it gets out: never slow for 5 s at a time, never off the ground, and well clear of where it was.
    /// </summary>
    [Theory]
    [InlineData(Trap.Wall)]
    [InlineData(Trap.CornerPocket)]
    [InlineData(Trap.CornerPocketBigCar)]
    [InlineData(Trap.NoseOverTheEdge)]
    public void A_stuck_car_gets_out_of_a_trap_within_five_seconds(Trap trap)
    {
        // The strip's ground ends at x = ±30 and z = 350; the pocket copies the arena's corner there, mirrored.
        GameObject prey = null!;
        using var strip = new Strip(() =>
        {
            // Behind the wall, which stands at z 18, the prey at z 60 keeps drawing the car into
            // it. In the other traps the prey lies at z 300, back along the strip from the end at
            // z 350, so reaching it means leaving the edge.
            prey = Strip.Marker("Prey", trap == Trap.Wall ? new Vector3(0, 0, 60) : new Vector3(0, 0, 300));
            if (trap == Trap.Wall)
            {
                var wall = new GameObject("Wall");
                wall.Transform.Position = new Vector3(0, 2, 18);
                wall.AddComponent<BoxCollider>().Size = new Vector3(30, 4, 1);
            }
            else if (trap is Trap.CornerPocket or Trap.CornerPocketBigCar)
            {
                var block = new GameObject("Block");
                block.Transform.Position = new Vector3(20f, 0.6f, 340f);
                block.Transform.Rotation = MathUtil.Euler(0, -45f, 0);
                block.AddComponent<BoxCollider>().Size = new Vector3(7f, 1.2f, 1.6f);
            }
        });
        // The pocket starts put the car's middle about 4.7 from the side edge at x 30 and about 8
        // from the end at z 350. The default start is 1.2 short of the end, so the front wheels
        // hang beyond it.
        var (template, at, yaw) = trap switch
        {
            Trap.Wall => (Viper, new Vector3(0, 0.6f, 0), 0f),
            Trap.CornerPocket => (Viper, new Vector3(25.3f, 0.6f, 341.9f), 294f),
            Trap.CornerPocketBigCar => ("Arena/Opponents/Bison", new Vector3(25.6f, 0.6f, 341.6f), 294f),
            _ => (Rhino, new Vector3(0, 0.7f, 348.8f), 0f),
        };
        var ai = strip.Spawn(template, at, yaw);
        double start = strip.Scene.Runtime.Time.GameTime;
        float slowFor = 0f, longestSlow = 0f, lowest = float.MaxValue, last = 0f;
        float? stoppedAt = null, reversedAt = null;
        bool backedUp = false;
        while (strip.Scene.Runtime.Time.GameTime - start < 15)
        {
            // Written before each step because the car draws new prey by itself; without this a
            // draw could turn it away from the trap.
            ai.waypoint = prey.Transform;
            strip.Scene.Step();
            float t = (float)(strip.Scene.Runtime.Time.GameTime - start);
            float dt = t - last;
            last = t;
            bool slow = ai.speed <= BriskoSmartAICar.StuckSpeed;
            // The null-coalescing assignments keep only the first time of each event. If either
            // never happens its value stays null, and the comparison of their difference below is
            // then false, so the test fails instead of passing by default.
            if (slow) stoppedAt ??= t;
            if (ai.reversing) reversedAt ??= t;
            // Adds up one unbroken slow spell and starts again from zero at the first faster step.
            // Two spells of 3 s with a moving step between them give a longest spell of 3, not 6.
            slowFor = slow ? slowFor + dt : 0f;
            longestSlow = MathF.Max(longestSlow, slowFor);
            // Reads the velocity in the car's own frame, where negative Z is backwards. The
            // reversing flag only shows what the car intends; this shows that it really moves
            // back.
            if (ai.Transform.InverseTransformDirection(ai.rigid!.Velocity).Z < -1f) backedUp = true;
            lowest = MathF.Min(lowest, ai.Transform.Position.Y);
        }
        Assert.True(ai.GameObject.ActiveSelf);
        // Looser than the limit of 0 in the other edge tests, because a car lying on its belly
        // with its nose over the end may dip without having fallen.
        Assert.True(lowest > -0.5f, $"never drops off the ground (lowest {lowest})");
        Assert.NotNull(reversedAt);
        Assert.True(reversedAt - stoppedAt > 0.5f, $"it is slow about a second before it acts (slow at {stoppedAt}, stuck at {reversedAt})");
        Assert.True(backedUp, "it backs out");
        Assert.True(longestSlow < 5f, $"never slow for 5 s at a time (longest {longestSlow:0.0} s)");
        // Height is left out, so settling or dropping onto the ground does not count towards
        // getting away.
        float moved = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(ai.Transform.Position.X, ai.Transform.Position.Z));
        Assert.True(moved > 8f, $"and it is well away from the trap ({moved:0.0} from where it started)");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_squeezed_between_two_cars_shoving_its_sides_breaks_out_within_five_seconds(bool twitching)
    {
        // Two cars shove it from the left and the right (as in a scrum of hunters, or its prey pinning it to a car):
        // squeezed, its tyres cannot move it either way, and backing off from one car drives along the other.
        // Twitching: every second and a half the scrum jolts it just past the stuck speed for one step, which is not
        // going again.
        var pushers = new Rigidbody[2];
        using var strip = new Strip(() =>
        {
            for (int i = 0; i < 2; i++)
            {
                var go = new GameObject($"Pusher {i}");
                // The pushers are 2 wide, so with middles at 2.05 their inner faces stand 1.05
                // from the car's centre line on either side.
                go.Transform.Position = new Vector3(i == 0 ? -2.05f : 2.05f, 0.7f, 20f);
                pushers[i] = go.AddComponent<Rigidbody>();
                pushers[i].Mass = 1500f;
                // With rotation frozen they keep their sides flat against the car; otherwise the
                // shove could tip or turn them and open the squeeze.
                pushers[i].Constraints = RigidbodyConstraints.FreezeRotation;
                go.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.2f, 4.2f);
            }
        });
        var ai = strip.Spawn(Viper, new Vector3(0, 0.6f, 20f));
        double start = strip.Scene.Runtime.Time.GameTime;
        float slowFor = 0f, longestSlow = 0f, last = 0f, joltAt = float.NegativeInfinity;
        int steps = 0;
        while (strip.Scene.Runtime.Time.GameTime - start < 12)
        {
            ai.waypoint = pushers[0].Transform;   // its prey is one of them
            for (int i = 0; i < 2; i++)
            {
                // The sign points each pusher at the car wherever it has moved: one at x -2.05
                // with the car at 0 gives +1. The force equals the pusher's own weight and is
                // added anew for each step.
                float towards = MathF.Sign(ai.Transform.Position.X - pushers[i].Transform.Position.X);
                pushers[i].AddForce(new Vector3(towards * pushers[i].Mass * Physics.Gravity.Length(), 0, 0));
            }
            // The step counter comes last in the condition, so it advances only while twitching
            // and before the first break-out. At 50 steps a second, 75 steps make the second and a
            // half between jolts, and the jolts stop once the car has broken out.
            if (twitching && ai.BreakOuts == 0 && ++steps % 75 == 0)
            {
                joltAt = last;
                // Dividing by SpeedFactor turns a speed into a velocity, here a tenth above the
                // stuck limit. The jolt points upwards, so it adds nothing to the movement along z
                // that is checked at the end.
                ai.rigid!.Velocity += new Vector3(0f, 1.1f * BriskoSmartAICar.StuckSpeed / BriskoSmartAICar.SpeedFactor, 0f);
            }
            strip.Scene.Step();
            float t = (float)(strip.Scene.Runtime.Time.GameTime - start);
            // The 0.2 s after a jolt still count as slow, otherwise each jolt would restart the
            // count and hide a car that is stuck throughout. The first half second is left out
            // while the car settles. With joltAt at minus infinity the difference is infinite, so
            // no jolt is assumed at the start.
            slowFor = (ai.speed <= BriskoSmartAICar.StuckSpeed || t - joltAt < 0.2f) && t > 0.5f ? slowFor + t - last : 0f;
            last = t;
            longestSlow = MathF.Max(longestSlow, slowFor);
        }
        Assert.True(longestSlow < 5f, $"never slow for 5 s at a time (longest {longestSlow:0.0} s)");
        Assert.True(ai.BreakOuts > 0, "it breaks out");
        Assert.True(MathF.Abs(ai.Transform.Position.Z - 20f) > 1f, $"and each break-out moves it along them (at z {ai.Transform.Position.Z:0.0})");
    }

    [Fact]
    public void A_hunter_pressed_slow_against_its_prey_gives_up_that_fight_and_hunts_another()
    {
        GameObject blocker = null!, bystander = null!;
        using var strip = new Strip(() =>
        {
            // The strip's ground starts at z = -50: no room to back out, and the car ahead does not give way.
            blocker = FreeBody("Blocker", new Vector3(0, 0.8f, -44.9f));
            blocker.GetComponent<BoxCollider>()!.Size = new Vector3(2f, 1.2f, 1f);
            bystander = FreeBody("Bystander", new Vector3(20, 1, 200));
        });
        var ai = strip.Spawn(Viper, new Vector3(0, 0.6f, -47.4f));
        strip.Scene.Step();
        // Set once after the first step and then left alone, because the car's own change of prey
        // is what is being watched.
        ai.waypoint = blocker.Transform;
        double start = strip.Scene.Runtime.Time.GameTime;
        float? gaveUpAt = null;
        bool backedOff = false;
        // The 5 s window closes before the first 6-second draw, so a change to the bystander comes
        // from giving up the fight and not from a routine redraw.
        while (strip.Scene.Runtime.Time.GameTime - start < 5)
        {
            strip.Scene.Step();
            if (ai.PileBackOffs > 0) gaveUpAt ??= (float)(strip.Scene.Runtime.Time.GameTime - start);
            backedOff |= ai.BackingOff;
        }
        Assert.True(gaveUpAt is not null, "it gives up the fight");
        // Giving up earlier than PileSeconds would break off fights too soon; the extra 1.5 s
        // leaves time to drive up and become slow.
        Assert.InRange(gaveUpAt!.Value, BriskoSmartAICar.PileSeconds, BriskoSmartAICar.PileSeconds + 1.5f);
        Assert.True(backedOff);
        Assert.Same(bystander.Transform, ai.waypoint);   // the only other car it may hunt
        Assert.True(ai.Transform.Position.Z > -49f, "and never backs off the end of the ground");
    }

    [Theory]
    [InlineData(0f, -150f)]    // prey far behind: brake, turn round short of the end
    [InlineData(0f, -8f)]      // prey close behind: back into it
    [InlineData(8f, -150f)]    // prey behind, the car off to one side of the strip
    public void A_hunter_racing_at_the_end_of_the_ground_with_its_prey_behind_stays_on_it(float x, float preyBehind)
    {
        GameObject prey = null!;
        // The offsets are counted from the hunter's start at z 320, so -150 puts the prey at z 170
        // and -8 at z 312.
        using var strip = new Strip(() => prey = Strip.Marker("Prey", new Vector3(0, 0, 320f + preyBehind)));
        var ai = strip.Spawn(Viper, new Vector3(x, 0.6f, 320f));
        strip.Scene.Step(2);
        // Given after two steps, so the car is already on the strip when it starts racing, with 30
        // left to the end.
        ai.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 12f);   // speed 36 towards the end at z 350
        float furthest = 0f, lowest = float.MaxValue;
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            ai.waypoint = prey.Transform;
            strip.Scene.Step();
            furthest = MathF.Max(furthest, ai.Transform.Position.Z);
            lowest = MathF.Min(lowest, ai.Transform.Position.Y);
        }
        Assert.True(ai.GameObject.ActiveSelf);
        Assert.True(lowest > 0f, $"never drops off the ground (lowest {lowest})");
        Assert.True(furthest < 348f, $"pulls up short of the end (reached z {furthest})");
        // Read after the last step, so braking short of the end is not enough: the car must also
        // have turned or backed away from it.
        Assert.True(ai.Transform.Position.Z < 330f, $"and heads back for its prey (at z {ai.Transform.Position.Z})");
    }

    /// <summary>
    /// Prey lying near the end of the ground with the hunter on the inner side: the way to it crosses no edge, so the
    /// hunter shoves it over the end and stops short of it itself, lying across the way or along it.
    /// </summary>
    [Theory]
    [InlineData(90f, 5.5f)]
    [InlineData(60f, 4.5f)]
    public void A_hunter_shoves_prey_lying_near_the_edge_over_it_and_stays_on(float preyYaw, float preyFromEdge)
    {
        // The prey's middle ends up at z 344.5 or 345.5, and the hunter starts more than 20 behind
        // it, slightly to one side.
        using var strip = new Strip();
        var prey = strip.Spawn("Arena/Opponents/Jackal", new Vector3(0, 0.6f, 350f - preyFromEdge), preyYaw);
        prey.canControl = false;   // parked
        var ai = strip.Spawn(Viper, new Vector3(1f, 0.6f, 322f));
        float? outAt = null;
        float furthest = 0f, lowest = float.MaxValue;
        for (int frame = 0; frame < 50 * 25; frame++)
        {
            ai.waypoint = prey.Transform;
            strip.Scene.Step();
            // The ground's top is at y 0, so -3 means the prey has really fallen and is not just
            // tilting over the end. The active check lets the fall be recorded only once.
            if (prey.GameObject.ActiveSelf && prey.Transform.Position.Y < -3f)
            {
                outAt = (float)strip.Scene.Runtime.Time.GameTime;
                // The loop runs on with the inactive prey still set as waypoint, so the hunter is
                // also tested on not following it over the edge.
                prey.GameObject.SetActive(false);   // as the dead zone under the deck would
            }
            furthest = MathF.Max(furthest, ai.Transform.Position.Z);
            lowest = MathF.Min(lowest, ai.Transform.Position.Y);
        }
        Assert.True(outAt is not null, $"the prey goes over the end within 25 s (it lies at z {prey.Transform.Position.Z:0.0})");
        Assert.True(lowest > 0f, $"the hunter never drops off the ground (lowest {lowest})");
        // Its front wheels are 1.35 ahead of its middle.
        Assert.True(furthest < 348.5f, $"and pulls up with its front wheels short of the end (reached z {furthest:0.0})");
    }

    /// <summary>Prey alongside, nearer than the hunter can turn onto: turning towards it, forwards or backwards, only
    /// circles round it, so the hunter backs away on the other lock and comes at it nose first.</summary>
    [Theory]
    [InlineData(-3.4f, -0.6f)]
    [InlineData(3.4f, -0.6f)]
    [InlineData(-3.0f, -2.5f)]
    public void A_hunter_beside_its_prey_closer_than_it_can_turn_gets_to_it(float preyX, float preyZ)
    {
        using var strip = new Strip();
        var prey = strip.Spawn("Arena/Opponents/Jackal", new Vector3(preyX, 0.6f, 100f + preyZ));
        prey.canControl = false;
        var ai = strip.Spawn(Viper, new Vector3(0, 0.6f, 100f));
        // Half a second lets both cars drop onto their wheels before the prey's resting place is
        // taken, so settling is not mistaken for a shove.
        strip.Scene.Step(25);
        var rest = prey.Transform.Position;
        float? shovedAt = null;
        for (int frame = 0; frame < 50 * 12 && shovedAt is null; frame++)
        {
            ai.waypoint = prey.Transform;
            strip.Scene.Step();
            // The prey is parked, so a shift of 1.5 can only come from being pushed; the loop ends
            // as soon as it is seen.
            if (Vector3.Distance(rest, prey.Transform.Position) > 1.5f) shovedAt = (float)strip.Scene.Runtime.Time.GameTime;
        }
        Assert.True(shovedAt is not null, $"it shoves its prey within 12 s (the hunter ends at {ai.Transform.Position})");
    }

    /// <summary>
    /// The cases close in on the tilt limit from both directions. A roll of 300 is a lean of 60 the
    /// other way and is left alone, while 61 is righted; 270 is 90 the other way and is righted
    /// too.
    /// </summary>
    [Theory]
    [InlineData(90f, true)]
    [InlineData(270f, true)]
    [InlineData(61f, true)]
    [InlineData(30f, false)]
    [InlineData(300f, false)]
    public void A_car_on_its_side_at_a_standstill_is_set_back_on_its_wheels_but_a_lean_is_left_alone(float roll, bool righted)
    {
        using var strip = new Strip();
        var ai = strip.Spawn(Viper, new Vector3(0, 1.5f, 0), yaw: 40f, roll: roll);
        ai.GetComponent<Rigidbody>()!.IsKinematic = true; // at a standstill whatever gravity would do next
        strip.Scene.Step(3);          // the car's first physics step

        var e = ai.Transform.EulerAngles;
        Assert.Equal(righted ? 0f : roll, e.Z, 2);
        // Only the roll may be corrected: the heading of 40 has to survive, or a righted car would
        // face another way.
        Assert.Equal(40f, e.Y, 2);
        // The count must be exactly one after three steps, so a car that has been righted is not
        // righted again on the following step.
        Assert.Equal(righted ? 1 : 0, ai.TipOverResets);
    }

    [Fact]
    public void A_tipped_car_that_is_still_moving_is_not_set_upright()
    {
        using var strip = new Strip();
        var ai = strip.Spawn(Viper, new Vector3(0, 1.5f, 0), roll: 90f);
        var body = ai.GetComponent<Rigidbody>()!;
        // Without gravity the car does not fall or roll over, so the only thing that sets it apart
        // from the righted 90-degree case is its speed.
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 10); // speed 30
        strip.Scene.Step(3);
        Assert.Equal(90f, ai.Transform.EulerAngles.Z, 0);
    }

    [Fact]
    public void A_brake_zone_holds_a_fast_car_to_its_target_speed_and_lets_go_at_its_end()
    {
        GameObject prey = null!;
        using var strip = new Strip(() =>
        {
            prey = Strip.Marker("Prey", new Vector3(0, 0, 340));
            var zone = new GameObject("Brake Zone") { Tag = "BrakeZone" };
            zone.Transform.Position = new Vector3(0, 1, 120);
            var box = zone.AddComponent<BoxCollider>();
            // Centred at z 120 and 100 long, the zone covers z 70 to 170, the limits used in the
            // loop below.
            box.Size = new Vector3(20, 4, 100);
            box.IsTrigger = true;
            zone.AddComponent<BriskoBrakeZone>().targetSpeed = 50f;
        });
        var ai = strip.Spawn(Viper, new Vector3(0, 0.6f, 0));
        // Once is enough here: the strip holds no other car, and with nobody to draw the current
        // prey stays.
        ai.waypoint = prey.Transform;
        float entrySpeed = 0, maxInside = 0, exitBrake = -1, after = 0;
        bool braked = false, released = false;
        while (ai.Transform.Position.Z < 260f && strip.Scene.Runtime.Time.GameTime < 30)
        {
            strip.Scene.Step();
            float z = ai.Transform.Position.Z;
            // Overwritten on each step before the zone, so it ends as the last speed before entry.
            if (z < 70f) { entrySpeed = ai.speed; continue; }
            if (z < 170f)
            {
                if (ai.brakeInput == 1f) braked = true;
                // Counts a release only after braking has been seen; a brake still at 0 just
                // inside the entrance would otherwise pass as one.
                if (braked && ai.brakeInput == 0f) released = true;
                // Starts 40 into the zone, leaving the car room to come down from its entry speed
                // before the 47 to 53 band applies.
                if (z > 110f) maxInside = MathF.Max(maxInside, ai.speed);
                Assert.True(ai.brakeInput is 0f or 1f);
            }
            else if (z > 176f) // the whole car is out of the zone
            {
                // Keeps the first reading beyond the zone. The starting value of -1 marks that
                // nothing has been read, and it fails the comparison with 0 if the car never gets
                // this far.
                if (exitBrake < 0) exitBrake = ai.brakeInput;
                after = ai.speed;
            }
        }
        Assert.True(entrySpeed > 55f, $"enters fast ({entrySpeed})");
        Assert.True(braked && released, "brakes above 50 and lets go below it");
        Assert.InRange(maxInside, 47f, 53f);
        Assert.Equal(0f, exitBrake);
        Assert.True(after > 55f, $"speeds up again after the zone ({after})");
    }
}

public class HuntSteeringTests
{
    /// <summary>
    /// Infinite ground in a direction means no edge there, so the ground does not limit the speed.
    /// </summary>
    private const float Open = float.PositiveInfinity;

    /// <summary>
    /// Each row holds a name, a view and a short list of expected words that the test splits and
    /// checks. A word left out is left unchecked: a plain "brake" accepts either direction.
    /// Neighbouring rows often differ in one value to fix a boundary: stuck with 3 ahead holds, the
    /// same view with Wedged set drives on, and wedged with only 2 ahead holds again.
    /// </summary>
    public static TheoryData<string, BriskoSmartAICar.HuntView, string> Cases => new()
    {
        // bearing, distance to prey, speed, forward speed, ground ahead, ground behind (+ stuck flags, braking, travel, turn room)
        { "ahead, open deck", new(0f, 30f, 20f, 20f, Open, Open), "forward steer 0 throttle" },
        { "ahead, edge 12 away at speed 50", new(0f, 30f, 50f, 50f, 12f, Open), "forward steer 0 brake" },
        { "beside right at speed 50", new(90f, 20f, 50f, 50f, Open, Open), "forward steer + brake" },
        { "beside left, rolling slowly", new(-90f, 20f, 5f, 5f, Open, Open), "forward steer - throttle" },
        { "behind and far at speed 40", new(178f, 40f, 40f, 40f, Open, Open), "forward steer + brake" },
        { "behind-right and near, stopped", new(170f, 8f, 0f, 0f, Open, Open), "reverse steer + throttle" },
        { "behind-left and near, stopped", new(-150f, 8f, 0f, 0f, Open, Open), "reverse steer - throttle" },
        { "behind and near, edge close behind", new(170f, 8f, 0f, 0f, Open, 3f), "forward steer + throttle" },
        { "behind and near while still going forwards", new(170f, 8f, 20f, 20f, Open, Open), "forward brake" },
        { "nose at the edge, still moving", new(60f, 20f, 20f, 20f, 3f, Open), "forward brake" },
        { "nose at the edge, stopped, path to the right", new(60f, 20f, 0f, 0f, 3f, Open), "reverse steer - throttle" },
        { "nose at the edge and the edge behind", new(60f, 20f, 0f, 0f, 4f, 3f), "forward steer + throttle" },
        { "rolling backwards at 20 with the edge 6 behind", new(0f, 20f, 20f, -20f, Open, 6f), "brake" },
        { "sliding at 40 towards an edge 10 away", new(0f, 20f, 40f, 40f, Open, Open, EdgeTravel: 10f), "brake" },
        { "turning right runs off, left is clear", new(100f, 20f, 10f, 10f, Open, Open, RoomTurningRight: 7f), "forward steer - throttle" },
        { "stuck going forwards", new(0f, 20f, 0f, 0f, Open, Open, Stuck: true), "reverse throttle" },
        { "stuck while backing", new(30f, 20f, 0f, 0f, Open, Open, Stuck: true, StuckBacking: true), "forward steer + throttle" },
        { "stuck with the edge behind", new(30f, 20f, 0f, 0f, Open, 3f, Stuck: true), "forward steer + throttle" },
        { "stuck across a corner of the deck", new(50f, 9f, 0f, 0f, 3f, 0f, Stuck: true), "forward hold" },
        { "wedged across a corner of the deck", new(50f, 9f, 0f, 0f, 3f, 0f, Stuck: true, Wedged: true), "forward steer + throttle" },
        { "wedged with the edge at its front wheels", new(50f, 9f, 0f, 0f, 2f, 0f, Stuck: true, Wedged: true), "forward hold" },
        { "turning onto a path beside, a little over the turning speed", new(90f, 20f, 17f, 17f, Open, Open), "forward steer + brake" },
        { "shoving prey with the edge 4 beyond its middle", new(0f, 3.5f, 3f, 3f, 4f, Open, Shoving: true), "forward steer 0 throttle" },
        { "shoving prey, the edge 2 beyond its middle", new(0f, 3.5f, 10f, 10f, 2f, Open, Shoving: true), "forward brake" },
        { "prey gone over, the edge 4 beyond its middle", new(0f, 3.5f, 10f, 10f, 4f, Open), "forward brake" },
        { "prey beside, closer than it turns", new(-100f, 3.5f, 0f, 0f, Open, Open, PreyInsideTurn: true), "reverse steer + throttle" },
        { "prey beside, closer than it turns, the edge behind", new(-100f, 3.5f, 0f, 0f, Open, 3f, PreyInsideTurn: true), "forward steer + throttle" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hunter_picks_its_inputs_from_the_bearing_of_its_path_and_the_ground_around_it(string situation, BriskoSmartAICar.HuntView view, string expected)
    {
        var got = BriskoSmartAICar.Hunt(view);
        var want = expected.Split(' ');
        string Describe() => $"{situation}: {got}";
        if (want.Contains("reverse")) Assert.True(got.Reverse, Describe());
        if (want.Contains("forward")) Assert.False(got.Reverse, Describe());
        // Brake and motor exclude each other: a row that expects one also requires the other to be
        // exactly 0.
        if (want.Contains("brake")) Assert.True(got.Brake > 0.3f && got.Motor == 0f, Describe());
        if (want.Contains("throttle")) Assert.True(got.Motor > 0.2f && got.Brake == 0f, Describe());
        // Checks only that no power is applied, and leaves the brake free.
        if (want.Contains("hold")) Assert.True(got.Motor == 0f, Describe());
        // The word after "steer" gives the side: 0 is nearly straight, + is right and - is left.
        // Without the word the index is -1 and the steering is held only to the range below.
        int at = Array.IndexOf(want, "steer");
        if (at >= 0)
        {
            switch (want[at + 1])
            {
                case "0": Assert.InRange(got.Steer, -0.05f, 0.05f); break;
                case "+": Assert.True(got.Steer > 0.1f, Describe()); break;
                case "-": Assert.True(got.Steer < -0.1f, Describe()); break;
            }
        }
        Assert.InRange(got.Steer, -1f, 1f);
        Assert.InRange(got.Motor, 0f, 1f);
        Assert.InRange(got.Brake, 0f, 1f);
    }

    [Fact]
    public void Planned_speeds_stop_within_the_room_they_are_given()
    {
        foreach (float room in new[] { 0f, 2f, 10f, 40f })
        {
            // Turns room into a speed and back into a distance, which must agree to three
            // decimals. Both calls need the same second argument, or the two would not be
            // inverses; a room of 0 has to give a speed that needs no distance.
            float v = BriskoSmartAICar.SpeedToStopWithin(room, 4f);
            Assert.Equal(room, BriskoSmartAICar.StoppingDistance(v, 4f), 3);
        }
        // Open ground is passed as infinity, so the result must stay infinite and not become NaN
        // or a finite cap.
        Assert.True(float.IsPositiveInfinity(BriskoSmartAICar.SpeedToStopWithin(float.PositiveInfinity)));
    }
}
