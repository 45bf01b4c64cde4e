using System.Numerics;
using System.Text.Json;
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Input;
using Fennrack.Engine.Rendering;
using Fennrack.Game.Menus;
using Fennrack.Game.Replay;
using Fennrack.Game.Run;
using Fennrack.Game.Tests.Support;

namespace Fennrack.Game.Tests.Replay;

/// <summary>The instant replay of a crash, in the game's own highway scene with a car that only accelerates into traffic.</summary>
public class InstantReplayTests
{
    private sealed class Run
    {
        public readonly List<string> FlowAfterCrash = new();
        public readonly HashSet<ReplayCut> Cuts = new();
        public int ReplayFrames, SkippedAt = -1;
        public bool FrozenWhileShown = true, PanelDuringReplay;
        public bool CameraBack, CarBack;
        public bool LoopsQuietWhileShown = true, EngineHushed;
        public Impact? Impact;
    }

    private static Run Play(bool shows, int skipAfter = -1, int? instantPref = null)
    {
        var run = new Run();
        using var g = new GameFixture(seed: 5);
        g.Runtime.Input.Backend = InputScript.Parse("0 Vertical=1");
        GameBoot.SetMode(2);
        if (instantPref is int p) g.Prefs.SetInt(InstantReplay.PreferenceKey, p);
        var rec = RunRecorder.For(g.Runtime)!;
        rec.HostShowsReplay = shows;
        g.Start("Town_Highway");
        int traceStart = 0;
        Camera? main = null;
        bool wasShown = false;
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            g.Step();
            var show = EngineObject.FindObjectOfType<InstantReplayShow>();
            if (show is not null && !show.Done)
            {
                if (!wasShown)
                {
                    main = EngineObject.FindObjectsOfType<Camera>().FirstOrDefault(c => c.GameObject.CompareTag("MainCamera"));
                    run.EngineHushed = EngineObject.FindObjectsOfType<AudioSource>().Any(a => a.GameObject.Name == "Engine Sound AudioSource" && a.IsPaused);
                }
                run.LoopsQuietWhileShown &= EngineObject.FindObjectsOfType<AudioSource>().All(a => !a.Loop || a.Music || !a.IsPlaying);
                wasShown = true;
                run.ReplayFrames++;
                run.Cuts.Add(show.Cut);
                // From its second frame on: the frame it starts in began before the freeze.
                if (run.ReplayFrames > 1) run.FrozenWhileShown &= g.Runtime.Time.TimeScale == 0f && g.Runtime.Time.FrameDeltaTime == 0f;
                run.PanelDuringReplay |= MenuHandlerGameplay.Instance!.gameoverCanvas!.ActiveSelf;
                Assert.False(main!.IsActiveAndEnabled);
                if (run.ReplayFrames == skipAfter)
                {
                    g.Runtime.Input.SetScriptedKey(KeyCode.Space, true);
                    run.SkippedAt = frame;
                }
            }
            else if (wasShown && show is null && run.Impact is null)
            {
                run.Impact = rec.LastImpact;
                run.CameraBack = main!.IsActiveAndEnabled;
                // No step ran since the last one recorded: the car must stand exactly where that step left it.
                Assert.True(rec.Ring.TryFind(rec.Ring.Count - 1, rec.Id(rec.Handler!.Transform), out var last));
                run.CarBack = rec.Handler.Transform.Position == last.Position && rec.Handler.Transform.Rotation == last.Rotation;
            }
            if (traceStart == 0 && rec.Handler is { gameover: true }) traceStart = g.Trace.Lines.Count;

        }
        run.Impact ??= rec.LastImpact;
        Assert.NotEqual(0, traceStart);
        lock (g.Trace.Lines)
        {
            foreach (var line in g.Trace.Lines.Skip(traceStart))
            {
                var root = JsonDocument.Parse(line).RootElement;
                var kind = root.GetProperty("kind").GetString();
                if (kind is not ("pref" or "service" or "message" or "log")) continue;
                // What was written or called, in order, without the times: the replay may only move them later in real time.
                var o = root.EnumerateObject().Where(e => e.Name is not ("t" or "rt" or "frame")).Select(e => $"{e.Name}={e.Value}");
                run.FlowAfterCrash.Add(string.Join(" ", o));
            }
        }
        Assert.Empty(g.Log.Errors);
        return run;
    }

    [Fact]
    public void A_crash_plays_again_in_three_cuts_frozen_and_skippable_and_hands_back_the_game_over_flow_unchanged()
    {
        var off = Play(shows: false);
        var watched = Play(shows: true);
        var skipped = Play(shows: true, skipAfter: 60);
        var turnedOff = Play(shows: true, instantPref: 0);

        Assert.Equal(0, off.ReplayFrames);
        Assert.Equal(0, turnedOff.ReplayFrames);
        Assert.NotEmpty(off.FlowAfterCrash);
        Assert.Contains(off.FlowAfterCrash, l => l.Contains("PlayerCoins"));
        Assert.Contains(off.FlowAfterCrash, l => l.Contains("kind=service"));
        Assert.Contains(off.FlowAfterCrash, l => l.Contains("SHOWING AD"));
        Assert.True(off.FlowAfterCrash.Count >= 3, string.Join("\n", off.FlowAfterCrash));

        // Watched to the end: all three cuts, 4-6 s of the run slowed near the impact, the game frozen throughout.
        Assert.Equal(new HashSet<ReplayCut> { ReplayCut.Chase, ReplayCut.Side, ReplayCut.Overhead }, watched.Cuts);
        Assert.InRange(watched.ReplayFrames, 60 * 5, 60 * 9);
        Assert.True(watched.FrozenWhileShown);
        Assert.False(watched.PanelDuringReplay);
        Assert.True(watched.CameraBack);
        Assert.True(watched.CarBack);
        // The engine's loop and the other looping sounds are quiet under the replay.
        Assert.True(watched.EngineHushed);
        Assert.True(watched.LoopsQuietWhileShown);
        Assert.Equal(RunEventKind.Contact, watched.Impact!.Value.Kind);
        Assert.True(watched.Impact.Value.Speed >= 5f);

        // A key skips it in the frame it goes down.
        Assert.Equal(60, skipped.ReplayFrames);

        Assert.Equal(off.FlowAfterCrash, watched.FlowAfterCrash);
        Assert.Equal(off.FlowAfterCrash, skipped.FlowAfterCrash);
        Assert.Equal(off.FlowAfterCrash, turnedOff.FlowAfterCrash);
    }

    [Fact]
    public void A_dead_zone_plays_again_with_the_speed_going_in_and_an_empty_battery_does_not()
    {
        using (var rig = new Highway.HighwayRig(SceneVehicleSpawner.GameType.freeRoamMode, start: false))
        {
            var rec = RunRecorder.For(rig.Rt)!;
            rec.HostShowsReplay = true;
            rig.G.Start(Highway.HighwayRig.BareScene);
            rig.G.Step(3);
            var car = rig.Car.Transform.Position;
            Highway.HighwayRig.Pickup("DeadZone", car + new Vector3(0f, 0f, 40f));
            int shown = 0;
            for (int i = 0; i < 60 * 15; i++)
            {
                if (!rig.Handler.gameover) rig.Drive(20f);
                rig.G.Step();
                if (EngineObject.FindObjectOfType<InstantReplayShow>() is { Done: false }) shown++;
            }
            Assert.Equal(RunEventKind.DeadZone, rec.LastImpact!.Value.Kind);
            Assert.Equal(20f, rec.LastImpact.Value.Speed, 1);
            Assert.InRange(shown, 60 * 2, 60 * 9);
            Assert.True(rig.Menu.gameoverCanvas!.ActiveSelf);
        }
        using (var rig = new Highway.HighwayRig(SceneVehicleSpawner.GameType.freeRoamMode, start: false))
        {
            var rec = RunRecorder.For(rig.Rt)!;
            rec.HostShowsReplay = true;
            rig.G.Start(Highway.HighwayRig.BareScene);
            rig.G.Step(3);
            rig.Handler.totalEnergy = 0.01f;
            rig.G.Step(60 * 8);
            Assert.True(rig.Handler.gameover);
            Assert.Null(rec.LastImpact);
            Assert.Null(EngineObject.FindObjectOfType<InstantReplayShow>());
            Assert.True(rig.Menu.gameoverCanvas!.ActiveSelf);
        }
    }

    // Rear-ending a car in the right lane: the side camera stands out on the road's inner side, where there is room,
    // rather than squeezed against the rail beside the wreck.
    [Theory]
    [InlineData(2.5f)]
    [InlineData(-2.5f)]
    public void After_a_rear_end_in_an_outer_lane_the_side_view_stands_on_the_roomy_side(float lane)
    {
        using var rig = new Highway.HighwayRig(start: false);
        var rec = RunRecorder.For(rig.Rt)!;
        rec.HostShowsReplay = true;
        rig.G.Start(Highway.HighwayRig.BareScene);
        rig.G.Step(3);
        rig.Body.Position = new Vector3(lane, 0.6f, 0f);
        var slow = EngineObject.Instantiate(Highway.HighwayRig.TrafficTemplate("Slow Car"), new Vector3(lane, 0.6f, 30f), Quaternion.Identity);
        slow.GetComponent<Fennrack.Game.World.TrafficCarController>()!.Enabled = false;
        var eyes = new List<Vector3>();
        for (int i = 0; i < 60 * 15; i++)
        {
            if (!rig.Handler.gameover) rig.Drive(20f);
            rig.G.Step();
            if (EngineObject.FindObjectOfType<InstantReplayShow>() is { Done: false, Cut: ReplayCut.Side } show) eyes.Add(show.Transform.Position);
        }
        var impact = rec.LastImpact!.Value;
        Assert.Equal(RunEventKind.Contact, impact.Kind);
        Assert.NotEmpty(eyes);
        Assert.All(eyes, e => Assert.True(-MathF.Sign(lane) * (e.X - impact.Position.X) > 3.5f, $"side eye at {e} for an impact at {impact.Position}"));
    }

    private const float SeaLevel = -3f;

    /// <summary>Free ride a few frames in, its replays shown as in the window: the recorder and the player's car.</summary>
    private static GameFixture FreeRideShowingReplays(out RunRecorder rec, out GameObject car)
    {
        var g = new GameFixture(frameTime: 1.0 / 60.0);
        HelperScript.gameMode = HelperScript.GameMode.FreeRide;
        rec = RunRecorder.For(g.Runtime)!;
        rec.HostShowsReplay = true;
        g.Start(Fennrack.Content.FreeRide.FreeRideContent.SceneName);
        g.Step(3);
        car = GameObject.FindWithTag("Player")!;
        return g;
    }

    /// <summary>Sets the free-ride car off the east shore at speed, square to it; the scene's main camera.</summary>
    private static Camera OffTheEastShore(GameObject car)
    {
        float shore = Fennrack.Content.FreeRide.FreeRideContent.IslandHalf;
        car.Transform.Position = new Vector3(shore - 12f, 0.6f, 10f);
        car.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        car.GetComponent<Fennrack.Engine.Physics.Rigidbody>()!.Velocity = new Vector3(25f, 0f, 0f);
        return EngineObject.FindObjectsOfType<Camera>().First(c => c.GameObject.CompareTag("MainCamera"));
    }

    [Fact]
    public void A_car_driven_off_the_island_is_watched_going_into_the_sea_live_and_in_the_replay()
    {
        using var g = FreeRideShowingReplays(out var rec, out var car);
        var handler = car.GetComponent<PlayerHandler>()!;
        float shore = Fennrack.Content.FreeRide.FreeRideContent.IslandHalf;
        var main = OffTheEastShore(car);
        float lowestLive = float.MaxValue;
        var sideEyes = new List<Vector3>();
        var aims = new List<float>();
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            g.Step();
            var show = EngineObject.FindObjectOfType<InstantReplayShow>();
            if (show is { Done: false })
            {
                var impact = rec.LastImpact!.Value;
                var eye = show.Transform.Position;
                if (show.Cut == ReplayCut.Side) sideEyes.Add(eye);
                // From the side and from above it looks at the splash, not at the sky or under the sea.
                if (show.Cut != ReplayCut.Chase && show.ReplayTime > impact.Time)
                    aims.Add(Vector3.Dot(show.Transform.Forward, Vector3.Normalize(impact.Position - eye)));
            }
            else if (handler.gameover && main.IsActiveAndEnabled && show is null) lowestLive = MathF.Min(lowestLive, main.Transform.Position.Y);
        }
        Assert.True(handler.gameover);
        var met = rec.LastImpact!.Value;
        Assert.Equal(RunEventKind.DeadZone, met.Kind);
        // Where the car met the water, not the middle of the sea's box far below the island.
        Assert.InRange(met.Position.X, shore - 2f, shore + 25f);
        Assert.InRange(met.Position.Y, SeaLevel - 2f, 1f);
        Assert.True(lowestLive > SeaLevel, $"the live camera went down to {lowestLive}");
        Assert.NotEmpty(sideEyes);
        foreach (var eye in sideEyes)
        {
            Assert.True(eye.Y > SeaLevel, $"side eye at {eye}");
            var look = met.Position + new Vector3(0f, 0.5f, 0f);
            var to = eye - look;
            Assert.False(Fennrack.Engine.Physics.Physics.Raycast(look, Vector3.Normalize(to), to.Length(), ~Fennrack.Engine.Physics.LayerMask.GetMask("Vehicle", "TrafficCar", "Wheel"),
                Fennrack.Engine.Physics.QueryTriggerInteraction.Ignore), $"side eye at {eye} behind scenery");
        }
        Assert.NotEmpty(aims);
        Assert.True(aims.Min() > 0.7f, $"aim {aims.Min()}");
    }

    [Fact]
    public void The_chase_camera_of_a_free_ride_replay_never_stands_inside_a_tree()
    {
        using var g = FreeRideShowingReplays(out var rec, out var car);
        // A tree some 45 m from the sea; the car sets off from just in front of it, straight away from it, so the chase
        // camera's place behind the car is in the tree's crown as the replay starts (two seconds or so before the splash).
        float shore = Fennrack.Content.FreeRide.FreeRideContent.IslandHalf;
        var crowns = EngineObject.FindObjectsOfType<Fennrack.Engine.Physics.SphereCollider>().Where(c => c.GameObject.Name.StartsWith("Tree ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(crowns);
        float Way(Vector3 at, Vector3 dir) => MathF.Min((shore - MathF.Abs(at.X)) / MathF.Max(1e-3f, MathF.Abs(dir.X)), (shore - MathF.Abs(at.Z)) / MathF.Max(1e-3f, MathF.Abs(dir.Z)));
        static Vector3 Out(Vector3 at) => Vector3.Normalize(new Vector3(at.X, 0f, at.Z));
        var tree = crowns.Select(c => c.Transform.Position).MinBy(p => MathF.Abs(Way(p, Out(p)) - 45f));
        var away = Out(tree);
        car.Transform.Position = tree + away * 6.5f + new Vector3(0f, 0.6f, 0f);
        car.Transform.Rotation = MathUtil.Euler(0f, MathF.Atan2(away.X, away.Z) * 180f / MathF.PI, 0f);
        car.GetComponent<Fennrack.Engine.Physics.Rigidbody>()!.Velocity = away * 25f;
        var scenery = ~Fennrack.Engine.Physics.LayerMask.GetMask("Vehicle", "TrafficCar", "Wheel");
        int chaseFrames = 0;
        float nearest = float.MaxValue;
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            g.Step();
            var show = EngineObject.FindObjectOfType<InstantReplayShow>();
            if (show is not { Done: false } || show.Cut != ReplayCut.Chase) continue;
            chaseFrames++;
            var eye = show.Transform.Position;
            // Clear of every solid thing by more than the crown's picture stands out of its body.
            var inside = Fennrack.Engine.Physics.Physics.OverlapSphere(eye, 0.25f, scenery, Fennrack.Engine.Physics.QueryTriggerInteraction.Ignore);
            Assert.True(inside.Length == 0, $"replay frame {chaseFrames}: the chase camera at {eye} is inside {string.Join(", ", inside.Select(c => c.GameObject.Name))}");
            nearest = MathF.Min(nearest, Vector3.Distance(eye, tree + new Vector3(0f, 3.4f, 0f)));
        }
        Assert.Equal(RunEventKind.DeadZone, rec.LastImpact!.Value.Kind);
        Assert.True(chaseFrames > 10, $"{chaseFrames} chase frames, from the tree at {tree} out {Way(tree, away):0} m to the sea");
        // It did start by the tree: drawn in before its crown, not somewhere else altogether.
        Assert.True(nearest < 4f, $"the chase camera came no nearer than {nearest:0.0} m to the tree's crown");
    }

    [Fact]
    public void At_night_the_light_streaks_lay_nothing_while_the_replay_moves_the_cars_and_light_up_again_after_it()
    {
        using var g = new GameFixture(seed: 5);
        g.Runtime.Input.Backend = InputScript.Parse("0 Vertical=1");
        GameBoot.SetMode(2);
        var rec = RunRecorder.For(g.Runtime)!;
        rec.HostShowsReplay = true;
        g.Start("Town_Highway_Night");
        int replayFrames = 0;
        float longest = 0f;
        bool after = false;
        for (int frame = 0; frame < 60 * 40 && !after; frame++)
        {
            g.Step();
            var show = EngineObject.FindObjectOfType<InstantReplayShow>();
            if (show is { Done: false })
            {
                replayFrames++;
                // The replay's clock is not the game's, which stands still: a streak laid now never fades, and the
                // jump back to the replay's start lays one the length of the road driven.
                foreach (var trail in EngineObject.FindObjectsOfType<TrailRenderer>())
                    for (int i = 1; i < trail.PointCount; i++)
                        longest = MathF.Max(longest, Vector3.Distance(trail.GetPoint(i - 1, out _), trail.GetPoint(i, out _)));
            }
            else if (replayFrames > 0 && show is null) after = true;
        }
        Assert.True(replayFrames > 60, $"{replayFrames} replay frames");
        Assert.True(longest < 2f, $"a streak segment of {longest:0.0} m during the replay");
        var lit = EngineObject.FindObjectsOfType<TrailRenderer>();
        Assert.NotEmpty(lit);
        Assert.All(lit, t => Assert.True(t.Emitting));
    }

    [Theory]
    [InlineData(Fennrack.Game.Vehicle.VelmarCameraManager.CameraView.Cockpit)]
    [InlineData(Fennrack.Game.Vehicle.VelmarCameraManager.CameraView.Wheel)]
    public void A_car_driven_into_the_sea_from_the_cockpit_or_wheel_view_is_watched_from_above_the_water(Fennrack.Game.Vehicle.VelmarCameraManager.CameraView view)
    {
        using var g = new GameFixture(frameTime: 1.0 / 60.0);
        HelperScript.gameMode = HelperScript.GameMode.FreeRide;
        g.Start(Fennrack.Content.FreeRide.FreeRideContent.SceneName);
        g.Step(3);
        var car = GameObject.FindWithTag("Player")!;
        var handler = car.GetComponent<PlayerHandler>()!;
        // The camera key, pressed once for the cockpit and twice for the wheel.
        for (int press = 0; press < (int)view; press++)
        {
            g.Runtime.Input.SetScriptedKey(KeyCode.C, true);
            g.Step();
            g.Runtime.Input.SetScriptedKey(KeyCode.C, false);
            g.Step();
        }
        Assert.Equal(view, car.GetComponent<Fennrack.Game.Vehicle.VelmarCameraManager>()!.view);
        var main = OffTheEastShore(car);
        float lowest = float.MaxValue;
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            g.Step();
            if (handler.gameover && main.IsActiveAndEnabled && EngineObject.FindObjectOfType<InstantReplayShow>() is null)
                lowest = MathF.Min(lowest, main.Transform.Position.Y);
        }
        Assert.True(handler.gameover);
        // Riding on the car, the view went under with it: the sea from below, then a grey void under the panel.
        Assert.True(lowest > SeaLevel + 1f, $"the camera went down to {lowest}");
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void A_player_pushed_off_the_arena_is_seen_from_the_side_past_the_pile_that_pushed_it(int seed)
    {
        using var g = new GameFixture(seed, frameTime: 0.02);
        HelperScript.gameMode = HelperScript.GameMode.Arena;
        g.Prefs.SetInt("CarIndex", 0);
        var rec = RunRecorder.For(g.Runtime)!;
        rec.HostShowsReplay = true;
        g.Start(Fennrack.Content.Arena.ArenaContent.SceneName);
        var car = GameObject.FindWithTag("Player")!;
        var opponents = EngineObject.FindObjectsOfType<Fennrack.Game.Arena.BriskoSmartAICar>().Select(o => o.Transform).ToList();
        Assert.NotEmpty(opponents);
        int sideFrames = 0, blocked = 0;
        // Parked, the player is pushed off by a pile of opponents (the old side view was hidden for 152 and 76 of 201 frames).
        for (int frame = 0; frame < 50 * 120 && !(sideFrames > 0 && EngineObject.FindObjectOfType<InstantReplayShow>() is null); frame++)
        {
            g.Step();
            if (EngineObject.FindObjectOfType<InstantReplayShow>() is not { Done: false, Cut: ReplayCut.Side } show) continue;
            sideFrames++;
            var eye = show.Transform.Position;
            var at = car.Transform.Position + new Vector3(0f, 0.5f, 0f);
            // A point of the line of sight inside an opponent's body, short of the player's own flank, hides the car.
            float reach = Vector3.Distance(eye, at) - 1f;
            var dir = Vector3.Normalize(at - eye);
            bool hidden = false;
            foreach (var o in opponents)
            {
                var body = o.Find("Body")!;
                var b = body.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
                for (float d = 0f; d < reach && !hidden; d += 0.1f) hidden = b.Contains(body.InverseTransformPoint(eye + dir * d));
            }
            if (hidden) blocked++;
        }
        Assert.True(sideFrames > 30, $"{sideFrames} frames of the side view");
        Assert.True(blocked == 0, $"an opponent stood in the side view's way in {blocked} of {sideFrames} frames");
    }

    [Fact]
    public void The_settings_switch_turns_the_instant_replay_off_and_on_again()
    {
        using var rig = new Menus.MenuRig(stored: Menus.MenuRig.ClaimedToday);
        var toggle = rig.Find<InstantReplaySwitch>();
        rig.Menu.OptionsMenu();
        rig.G.Step();
        Assert.Same(toggle.onSprite, toggle.sprite!.Sprite);
        rig.Click("Instant Replay Button");
        Assert.Equal(0, rig.Prefs.GetInt(InstantReplay.PreferenceKey, 1));
        Assert.NotSame(toggle.onSprite, toggle.sprite.Sprite);
        rig.Click("Instant Replay Button");
        Assert.Equal(1, rig.Prefs.GetInt(InstantReplay.PreferenceKey));
    }

    [Fact]
    public void The_ring_keeps_exactly_the_last_ten_seconds_across_a_wrap()
    {
        var ring = new PoseRing();
        int total = PoseRing.Steps * 2 + 37;
        for (int s = 1; s <= total; s++)
        {
            ring.BeginStep(s, s * 0.02);
            ring.Add(0, new Vector3(s, 0f, 0f), Quaternion.Identity, true);
            ring.Add(1, new Vector3(0f, s, 0f), Quaternion.Identity, s % 2 == 0);
        }
        Assert.Equal(PoseRing.Steps, ring.Count);
        Assert.Equal(total - PoseRing.Steps + 1, ring.StepNumberAt(0));
        Assert.Equal(total, ring.StepNumberAt(ring.Count - 1));
        Assert.Equal(10.0, ring.TimeAt(ring.Count - 1) - ring.TimeAt(0) + 0.02, 9);
        for (int i = 0; i < ring.Count; i++)
        {
            int s = ring.StepNumberAt(i);
            Assert.True(ring.TryFind(i, 1, out var p));
            Assert.Equal(new Vector3(0f, s, 0f), p.Position);
            Assert.Equal(s % 2 == 0, p.Active);
            Assert.Equal(s, ring.PosesAt(i)[0].Position.X);
        }
        Assert.Equal(0, ring.IndexAtOrBefore(0.0));
        Assert.Equal(ring.Count - 1, ring.IndexAtOrBefore(1e9));
        Assert.Equal(total - 10, ring.StepNumberAt(ring.IndexAtOrBefore((total - 10) * 0.02 + 0.001)));

        // In a real run the recorder's ring spans the last 10 s of game time once the run is longer.
        GameBoot.AutopilotRequested = true;
        try
        {
            using var g = new GameFixture(seed: 2);
            GameBoot.SetMode(2);
            g.Start("Town_Highway");
            g.RunFor(12.0);
            var r = RunRecorder.For(g.Runtime)!;
            Assert.Equal(PoseRing.Steps, r.Ring.Count);
            Assert.Equal(r.Steps, r.Ring.StepNumberAt(r.Ring.Count - 1));
            Assert.Equal(g.Runtime.Time.FixedTime, r.Ring.TimeAt(r.Ring.Count - 1), 9);
            // Every body, the wheels, the road and the pickups fit in a step, with room to spare.
            Assert.InRange(r.Ring.PosesAt(r.Ring.Count - 1).Length, 20, PoseRing.MaxPoses - 32);
        }
        finally { GameBoot.AutopilotRequested = false; }
    }
}
