/*
 * Plays the real arena scene at a fixed 0.02 seconds a frame and checks it from the intro to the
 * end of a match. Match boots the game and gives each test its handles; the test then steps
 * frames, presses keys, clicks buttons by name and reads the scene or the message trace. The
 * autopilot tests skip the intro, switch off the opponents they don't need and set the remaining
 * cars down with Place. Three of them run the same situation parked first, which proves that the
 * danger is real before the autopilot's result counts.
 */
using System.Numerics;
using Fennrack.Content.Arena;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Input;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;
using Fennrack.Game.Arena;
using Fennrack.Game.Menus;
using Fennrack.Game.Run;
using Fennrack.Game.Tests.Support;
using Fennrack.Game.Vehicle;
using Fennrack.Game.World;

namespace Fennrack.Game.Tests.Arena;

/// <summary>The real arena scene: its content, the intro and its skip, and whole matches played by the autopilot.</summary>
public class ArenaSceneTests
{
    /// <summary>
    /// One running match. The constructor sets the static switches, starts the scene and only then
    /// looks up the objects, which the scene has to create first. Dispose ends the game, so a test
    /// that plays several matches makes each one inside its own scope.
    /// </summary>
    private sealed class Match : IDisposable
    {
        public readonly GameFixture Game;
        public readonly ArenaHandler Arena;
        public readonly GameObject Car;
        public readonly MagicBox Box;

        public Match(int seed = 1, bool autopilot = false)
        {
            // Static, so it outlives the match: it is set before the scene starts and cleared in
            // the finally block, even when the start throws. Otherwise a later test would get an
            // autopilot it didn't ask for.
            GameBoot.AutopilotRequested = autopilot;
            Game = new GameFixture(seed, frameTime: 0.02);
            try
            {
                // Also static; set before the start, so that the scene comes up in arena mode
                // whatever an earlier test left there.
                HelperScript.gameMode = HelperScript.GameMode.Arena;
                Game.Prefs.SetInt("CarIndex", 0);
                Game.Start(ArenaContent.SceneName);
            }
            finally { GameBoot.AutopilotRequested = false; }
            Arena = EngineObject.FindObjectOfType<ArenaHandler>()!;
            Car = Arena.playerCar!;
            Box = EngineObject.FindObjectOfType<MagicBox>()!;
        }

        public Camera Intro => Arena.introCamera!;
        public Camera Gameplay => Arena.gameplayCamera!;
        /// <summary>
        /// Evaluated anew at each enumeration, with a component lookup per car. Tests that index or
        /// count repeatedly take a list first.
        /// </summary>
        public IEnumerable<BriskoSmartAICar> Opponents => Arena.allAiCars.Select(c => c.GetComponent<BriskoSmartAICar>()!);
        public bool PlayerMayDrive => Car.GetComponent<VelmarCarControllerV2>()!.canControl;
        public bool ChaseCamera => GameObject.FindWithTag("MainCamera")!.GetComponent<VehicleCamera>()!.Enabled;
        public MenuHandlerGameplay Menu => MenuHandlerGameplay.Instance!;

        /// <summary>
        /// Holds the key for one frame and releases it for the next, so that a second call is seen
        /// as a new press. The pause test depends on this when it uses the same key to pause and to
        /// resume.
        /// </summary>
        public void Press(KeyCode key)
        {
            Game.Runtime.Input.SetScriptedKey(key, true);
            Game.Step();
            Game.Runtime.Input.SetScriptedKey(key, false);
            Game.Step();
        }

        /// <summary>
        /// Goes through the input queue and not straight to the handler, so whatever keeps a
        /// pointer from a button counts here too. The two frames give the click time to be taken
        /// and to act.
        /// </summary>
        public void Click(string button)
        {
            Game.Runtime.Input.PendingClicks.Enqueue(button);
            Game.Step(2);
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void The_arena_holds_six_distinct_opponents_with_a_spawn_point_and_a_board_line_each()
    {
        using var m = new Match();
        var opponents = m.Opponents.ToList();
        Assert.True(opponents.Count >= 5);
        Assert.True(m.Arena.aiSpawn.Length >= opponents.Count);
        Assert.True(m.Arena.AIBoardLabels.Length >= opponents.Count);
        Assert.Equal(opponents.Count, opponents.Select(o => o.GameObject.Name).Distinct().Count());
        Assert.Equal(opponents.Count, opponents.Select(o => o.AIName).Distinct().Count());
        // Names, board names and body colours must each differ, since a player tells the opponents
        // apart by them.
        Assert.Equal(opponents.Count, opponents.Select(o => o.Transform.Find("Body")!.GetComponent<MeshRenderer>()!.Material!.Color).Distinct().Count());
        Assert.Equal(opponents.Select(o => o.AIName), m.Arena.AIBoardLabels.Take(opponents.Count).Select(l => l.Text));
        Assert.All(opponents, o => Assert.True(o.CompareTag("AI")));
        // Every opponent hunts among the player and the other five.
        m.Game.Step(2);
        // The counts agree because the player takes the place of the hunter itself: with six
        // opponents, one player and five others make six.
        Assert.All(opponents, o => Assert.Equal(opponents.Count, o.allCars.Count));
    }

    [Fact]
    public void The_intro_shows_the_arena_through_the_intro_camera_while_every_car_is_held()
    {
        using var m = new Match();
        m.Game.Step(2);
        Assert.True(m.Intro.IsActiveAndEnabled);
        Assert.False(m.Gameplay.GameObject.ActiveSelf);
        Assert.False(m.ChaseCamera);
        Assert.False(m.PlayerMayDrive);
        Assert.All(m.Opponents, o => Assert.False(o.canControl));
        // Only the driving controls go: the rest of the display, its pause button among it, stays.
        Assert.False(m.Arena.controllerHUD!.ActiveSelf);
        Assert.True(m.Menu.gameplayCanvas!.ActiveInHierarchy);
        Assert.True(GameObject.Find("Pause Button")!.ActiveInHierarchy);
        Assert.Equal(ArenaContent.IntroState, m.Intro.GetComponent<Animator>()!.CurrentState);
        // The tags must follow the camera that is drawing now; turned to the gameplay camera they
        // would stand askew during the intro.
        Assert.All(m.Arena.nametags, t => AINameTagTests.AssertFaces(t.Transform, m.Intro.Transform));
        Assert.Equal(m.Opponents.Count(), m.Arena.nametags.Length);
    }

    [Fact]
    public void The_intro_camera_keeps_the_deck_in_view_all_the_way_round()
    {
        using var m = new Match();
        float worst = 0f;
        // The loop ends when the intro camera goes off; the limit of 500 frames, ten seconds, only
        // keeps a stuck intro from running forever, and the check after the loop catches that
        // case.
        for (int frame = 0; frame < 500 && m.Intro.GameObject.ActiveSelf; frame++)
        {
            m.Game.Step();
            var t = m.Intro.Transform;
            // The deck is centred on the origin, so the negated position points from the camera to
            // its middle.
            var toCentre = Vector3.Normalize(-t.Position);
            // Rounding can push the dot product of two unit vectors slightly past 1, where Acos
            // gives NaN; the clamp prevents that. The result is turned into degrees to match the
            // field of view.
            worst = MathF.Max(worst, MathF.Acos(Math.Clamp(Vector3.Dot(t.Forward, toCentre), -1f, 1f)) * 180f / MathF.PI);
        }
        Assert.False(m.Intro.GameObject.ActiveSelf);
        // Half the field of view is the angle from the middle of the picture to its edge, so a
        // larger angle would put the deck's centre out of sight.
        Assert.InRange(worst, 0f, m.Intro.FieldOfView / 2f);
    }

    [Fact]
    public void Skipping_a_second_in_releases_the_match_and_the_countdown_repeats_the_release_at_its_end()
    {
        using var m = new Match();
        m.Game.RunFor(1.0 / 1.2); // one second of game time at the run's time scale
        m.Game.Runtime.Input.PendingClicks.Enqueue(ArenaContent.SkipButtonName);
        m.Game.Step(2);

        Assert.False(m.Arena.skipIntroButton!.ActiveSelf);
        Assert.False(m.Intro.GameObject.ActiveSelf);
        Assert.True(m.Gameplay.IsActiveAndEnabled);
        Assert.True(m.ChaseCamera);
        Assert.True(m.PlayerMayDrive);
        Assert.True(m.Arena.controllerHUD!.ActiveSelf);
        Assert.All(m.Opponents, o => Assert.True(o.canControl));
        Assert.Equal(1, m.Game.Trace.CountMessages("EnableController"));
        // The release changed the tags' camera; they need another update before they have turned
        // to it.
        m.Game.Step();
        Assert.All(m.Arena.nametags, t => AINameTagTests.AssertFaces(t.Transform, m.Gameplay.Transform));

        // Another 4.5 seconds of game time after the first one make 5.5, past the end of the
        // countdown, which sends its own release although the skip came first.
        m.Game.RunFor(4.5 / 1.2);
        Assert.Equal(2, m.Game.Trace.CountMessages("EnableController"));
        Assert.True(m.Gameplay.IsActiveAndEnabled);
        Assert.False(m.Intro.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_pause_during_the_intro_covers_the_board_and_the_skip_button_and_a_click_on_skip_does_nothing()
    {
        using var m = new Match();
        m.Game.RunFor(1);
        m.Press(KeyCode.Escape);
        Assert.True(m.Menu.optionsMenu!.ActiveInHierarchy);

        // The shade is what a pointer meets over the skip button and the board.
        var ui = UISystem.Of(m.Game.Runtime);
        var skip = m.Arena.skipIntroButton!;
        var board = m.Arena.AIBoardLabels[0].GameObject;
        foreach (var covered in new[] { skip, board })
        {
            // The pointer is put on the middle of each covered object. What it meets must belong
            // to the options menu, so being drawn on top isn't enough: the shade has to take the
            // hit as well.
            var hit = ui.HitTest(covered.GetComponent<RectTransform>()!.ScreenRect.Center)!.GameObject;
            Assert.True(hit.Transform.IsChildOf(m.Menu.optionsMenu!.Transform), $"{covered.Name} lies under the pause shade (pointer met {hit.Name})");
        }

        m.Click(ArenaContent.SkipButtonName);
        m.Arena.SkipIntro();   // even a call that got past the shade changes nothing while paused
        skip.GetComponent<ButtonSkip>()!.OnClick();
        Assert.True(skip.ActiveSelf);
        Assert.True(m.Intro.GameObject.ActiveSelf);
        Assert.False(m.PlayerMayDrive);
        Assert.All(m.Opponents, o => Assert.False(o.canControl));
        // No release got out by any of the three ways: the click, the handler's method or the
        // button's own.
        Assert.Equal(0, m.Game.Trace.CountMessages("EnableController"));

        // Resumed (after the count back in), the same button releases the match.
        m.Press(KeyCode.Escape);
        // Resuming isn't immediate, because a count runs while time stands still. Clicking before
        // the time scale rises would meet the paused state again and be ignored.
        m.Game.Host.RunUntil(() => Time.TimeScale > 0f, 400);
        m.Click(ArenaContent.SkipButtonName);
        Assert.False(skip.ActiveSelf);
        Assert.True(m.PlayerMayDrive);
        Assert.Equal(1, m.Game.Trace.CountMessages("EnableController"));
    }

    [Fact]
    public void Knocked_out_right_after_a_skip_the_countdowns_second_release_changes_nothing_and_the_run_cannot_be_paused()
    {
        using var m = new Match();
        m.Game.RunFor(1.0 / 1.2);
        m.Click(ArenaContent.SkipButtonName);
        Assert.Equal(1, m.Game.Trace.CountMessages("EnableController"));

        // Straight over the edge into the dead zone.
        m.Car.Transform.Position = new Vector3(0f, -6f, -ArenaContent.DeckHalf - 5f);
        m.Car.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        var handler = m.Car.GetComponent<PlayerHandler>()!;
        Assert.True(m.Game.Host.RunUntil(() => handler.gameover, 100));
        m.Game.RunFor(0.5);
        Assert.Equal(1, m.Game.Trace.CountMessages("DisableController") - 1);   // one at spawn, one at the loss

        // The end panels are on their way: the back key and the pause button leave the run alone.
        m.Press(KeyCode.Escape);
        // Calls the menu directly as well, so the refusal is tested apart from how the key is
        // handled.
        m.Menu.OptionsMenu();
        Assert.False(m.Menu.optionsMenu!.ActiveInHierarchy);

        m.Game.RunFor(5);   // past the intro's five seconds
        // Still the one from the skip: a release sent by the countdown now would hand the controls
        // back to a player who has already lost.
        Assert.Equal(1, m.Game.Trace.CountMessages("EnableController"));
        Assert.False(m.Menu.gameplayCanvas!.ActiveSelf);
        Assert.False(m.PlayerMayDrive);
        Assert.True(m.Menu.gameoverCanvas!.ActiveSelf);
        Assert.False(m.Menu.optionsMenu.ActiveInHierarchy);
    }

    [Fact]
    public void A_name_tag_that_would_run_into_a_panel_of_the_display_is_not_drawn()
    {
        using var m = new Match();
        m.Game.Step(3);
        var screen = m.Game.Runtime.Input.ScreenSize;
        float height = screen.Y;
        Rect Plate(GameObject under)
        {
            var r = under.GetComponent<RectTransform>()!.ScreenRect;   // from the bottom left
            // ScreenRect counts upwards from the bottom and the plate downwards from the top, so y
            // is flipped and half the plate's height taken off. In a window 720 high, a centre at
            // 700 gives 720 - 700 - 12 = 8, a plate from 8 to 32 around 20.
            return new Rect(r.Center.X - 40f, height - r.Center.Y - 12f, 80f, 24f);
        }
        Assert.True(NameTagLabel.UnderPanel(Plate(GameObject.Find("Coins Panel")!), height));
        Assert.True(NameTagLabel.UnderPanel(Plate(GameObject.Find("Pause Button")!), height));
        Assert.True(NameTagLabel.UnderPanel(Plate(m.Arena.AIBoardLabels[2].GameObject), height));
        // The counter-example: in the open middle of the window a plate of the same size must be
        // drawn.
        Assert.False(NameTagLabel.UnderPanel(new Rect(screen.X / 2f - 40f, height / 2f, 80f, 24f), height));
    }

    [Fact]
    public void A_match_sends_GameWin_once_exactly_at_the_last_elimination_and_the_prize_box_pays()
    {
        // Matches are played until the autopilot has won one; every match on the way must keep the rule too.
        int wins = 0;
        // Seeds are tried in order up to the first win, so the test costs one match at best and
        // eight at worst.
        for (int seed = 1; seed <= 8 && wins == 0; seed++)
        {
            using var m = new Match(seed, autopilot: true);
            var handler = m.Car.GetComponent<PlayerHandler>()!;
            int lastOutFrame = -1;
            bool ended = m.Game.Host.RunUntil(() =>
            {
                // While an opponent is left, this keeps noting the frame that comes next. Once the
                // last one is out the note stands still: last seen incomplete at frame 412, it
                // stays at 413, the frame in which the last elimination must have happened.
                if (m.Arena.diedAICars < m.Arena.aiCar.Length) lastOutFrame = m.Game.Runtime.Time.FrameCount + 1;
                return handler.gameover;
            }, 400);
            Assert.True(ended, $"seed {seed}: the match ends");

            bool allOut = m.Arena.diedAICars == m.Arena.aiCar.Length;
            // Exactly one message when all are out and none in a lost match, so an early or
            // repeated win fails on any seed that is played.
            Assert.Equal(allOut ? 1 : 0, m.Game.Trace.CountMessages("GameWin"));
            Assert.Equal(m.Arena.diedAICars, m.Arena.AIBoardLabels.Count(l => l.Color == new Color(1, 0, 0, 1)));
            if (!allOut) continue;

            wins++;
            Assert.Equal(lastOutFrame, FrameOf(m.Game.Trace, "GameWin"));
            Assert.False(m.Box.GameObject.ActiveSelf, "the player drove into the prize box");
            Assert.True(m.Box.winLabel!.ActiveSelf);
            Assert.False(m.Box.looseLabel!.ActiveSelf);
            Assert.Equal(handler.totalCoins.ToString(System.Globalization.CultureInfo.InvariantCulture),
                m.Box.winLabel.GetComponentInChildren<DisplayTotal>()!.GetComponent<Label>()!.Text);
            Assert.True(handler.totalCoins >= 1000);

            // A won run shows no game-over panel: the win panel itself offers the way on.
            m.Game.RunFor(4);
            m.Game.Runtime.Input.PendingClicks.Enqueue("Win Restart Button");
            m.Game.Step(3);
            Assert.Equal(ArenaContent.SceneName, m.Game.Runtime.Scenes.ActiveScene.Name);
            // The scene's name is the same before and after a restart; a different handler object
            // is what proves that it was loaded again.
            Assert.NotSame(m.Arena, EngineObject.FindObjectOfType<ArenaHandler>());
        }
        // Without this, eight lost matches would pass with the prize box never tested.
        Assert.Equal(1, wins);
    }

    [Fact]
    public void The_autopilot_sidesteps_a_car_charging_it_towards_a_near_edge_where_a_parked_car_is_shoved_out()
    {
        // The player's car lies along the east edge, 13 from it; one opponent charges it square from the middle.
        (ArenaAutopilot? Pilot, float Along, float Out) Charge(bool autopilot)
        {
            using var m = new Match(autopilot: autopilot);
            m.Click(ArenaContent.SkipButtonName);
            var opponents = m.Opponents.ToList();
            var charger = opponents[0];
            foreach (var other in opponents.Skip(1)) other.GameObject.SetActive(false);
            var start = new Vector3(ArenaContent.DeckHalf - 13f, 0.6f, 6f);
            Place(m.Car, start, 0f, Vector3.Zero);
            // Yaw 90 faces east, straight at the car's side. A gap of 16 at a speed of 14 closes
            // in a little over a second.
            Place(charger.GameObject, start - new Vector3(16f, 0f, 0f), 90f, new Vector3(14f, 0f, 0f));
            charger.waypoint = m.Car.Transform;
            var pilot = EngineObject.FindObjectOfType<ArenaAutopilot>();
            // Read early, while the charger is still on its way: the dodge has to be a reaction to
            // the approach and not to the hit.
            m.Game.RunFor(0.2);
            if (pilot is not null)
            {
                Assert.Equal(ArenaAutopilot.Mode.Dodging, pilot.mode);
                Assert.Same(charger.Transform, pilot.focus);
            }
            m.Game.RunFor(2.5);
            var at = m.Car.Transform.Position;
            return (pilot, MathF.Abs(at.Z - start.Z), at.X - start.X);
        }

        var parked = Charge(autopilot: false);
        var driven = Charge(autopilot: true);
        Assert.Null(parked.Pilot);
        // The baseline: if the charge didn't move a parked car, the small drift asked of the
        // autopilot below would prove nothing.
        Assert.True(parked.Out > 4f, $"the parked car is shoved {parked.Out:0.0} towards the edge");
        Assert.True(driven.Along > 3f, $"the autopilot moves {driven.Along:0.0} along the edge");
        Assert.True(driven.Out < 2f, $"the autopilot ends {driven.Out:0.0} nearer the edge");
    }

    [Fact]
    public void With_one_opponent_left_the_autopilot_meets_it_head_on_and_pushes_it_over_the_edge_behind_it()
    {
        // The last opponent hunts the player's car from 8 inside the east edge, the car just inside it, nose to nose.
        (bool OpponentOut, bool CarOnDeck, bool Pushed) Duel(bool autopilot)
        {
            using var m = new Match(autopilot: autopilot);
            m.Click(ArenaContent.SkipButtonName);
            var opponents = m.Opponents.ToList();
            var last = opponents[0];
            foreach (var other in opponents.Skip(1)) other.GameObject.SetActive(false);
            var at = new Vector3(ArenaContent.DeckHalf - 8f, 0.6f, 6f);
            Place(last.GameObject, at, 270f, Vector3.Zero);
            Place(m.Car, at - new Vector3(5.5f, 0f, 0f), 90f, Vector3.Zero);
            last.waypoint = m.Car.Transform;
            var pilot = EngineObject.FindObjectOfType<ArenaAutopilot>();
            bool pushed = false;
            var handler = m.Car.GetComponent<PlayerHandler>()!;
            for (int i = 0; i < 400 && last.GameObject.ActiveSelf && !handler.gameover; i++)
            {
                m.Game.Step();
                // Latched, since the mode may have changed again by the end. Without a pilot the
                // comparison is false, so the parked run reports no push.
                pushed |= pilot?.mode == ArenaAutopilot.Mode.Pushing;
            }
            var car = m.Car.Transform.Position;
            // On the deck means at least 1 inside the east and west edges and not fallen below it.
            return (!last.GameObject.ActiveSelf, MathF.Abs(car.X) < ArenaContent.DeckHalf - 1f && car.Y > -1f, pushed);
        }

        // Parked, the car is the one shoved across the deck and off.
        var parked = Duel(autopilot: false);
        var driven = Duel(autopilot: true);
        Assert.False(parked.CarOnDeck);
        Assert.True(driven.Pushed);
        Assert.True(driven.OpponentOut, "the autopilot pushes the last opponent off within 8 s");
        Assert.True(driven.CarOnDeck);
    }

    [Fact]
    public void The_autopilot_gets_its_car_away_from_the_end_of_a_bar_it_has_driven_into()
    {
        // Nose against the end of the north-west bar, an opponent waiting beyond it by the west edge (seen in a match:
        // the car pushed on into the bar for half a minute, every way out it tried going forwards again).
        var stuck = new List<string>();
        // Small variations of one spot and heading, so that a way out that works only from a
        // single exact position doesn't pass.
        foreach (var (x, z, yaw) in new[] { (-19.9f, 23.8f, 226f), (-20.2f, 23.5f, 226f), (-19.9f, 23.8f, 220f), (-19.9f, 23.8f, 232f), (-20.3f, 24.1f, 229f), (-20.0f, 23.3f, 223f) })
        {
            using var m = new Match(autopilot: true);
            m.Click(ArenaContent.SkipButtonName);
            var opponents = m.Opponents.ToList();
            var last = opponents[0];
            foreach (var other in opponents.Skip(1)) other.GameObject.SetActive(false);
            Place(last.GameObject, new Vector3(-29f, 0.6f, 19f), 90f, Vector3.Zero);
            // Held still, so it can't push the car free and do the autopilot's work.
            last.canControl = false;
            var start = new Vector3(x, 0.6f, z);
            Place(m.Car, start, yaw, Vector3.Zero);
            float farthest = 0f, turned = 0f;
            for (int i = 0; i < 400; i++)
            {
                m.Game.Step();
                var p = m.Car.Transform.Position;
                farthest = MathF.Max(farthest, new Vector2(p.X - start.X, p.Z - start.Z).Length());
                turned = MathF.Max(turned, MathF.Abs(MathUtil.DeltaAngle(yaw, m.Car.Transform.EulerAngles.Y)));
            }
            // Stuck means both: less than 3 away and less than 30 degrees turned at the best
            // moment. A car that turned on the spot has found a way out. Failures are collected,
            // so that the message names every bad start at once.
            if (farthest < 3f && turned < 30f) stuck.Add($"({x}, {z}) facing {yaw}: {farthest:0.0} away, turned {turned:0}°");
        }
        Assert.True(stuck.Count == 0, "in 8 s the car stayed stuck: " + string.Join("; ", stuck));
    }

    [Fact]
    public void The_autopilot_drives_its_car_out_of_a_corner_whether_waiting_or_going_for_the_prize_box()
    {
        // Seen in matches: nose into a corner with both ways short of ground, the car sat still; once with the prize
        // box up and the goal ahead to one side, until the time ran out.
        var stayed = new List<string>();
        foreach (var (x, z, yaw, prize) in new[] { (-32f, 30.5f, 193f, true), (-31.5f, -31.5f, 225f, true), (31.5f, -31.5f, 135f, false), (-31f, 31.5f, 300f, false) })
        {
            using var m = new Match(autopilot: true);
            m.Click(ArenaContent.SkipButtonName);
            var opponents = m.Opponents.ToList();
            // For the prize box every opponent goes; otherwise the first one stays, since with
            // none left the match would be won.
            foreach (var other in opponents.Skip(prize ? 0 : 1))
            {
                other.GameObject.SetActive(false);
                // Switching a car off doesn't report it as out, so the report is sent by hand; the
                // last one completes the count and brings up the prize box.
                if (prize) m.Arena.LevelProgress();
            }
            if (!prize)
            {
                // One opponent parked far off: nothing to dodge or go for.
                Place(opponents[0].GameObject, new Vector3(-x * 0.5f, 0.6f, -z * 0.5f), 0f, Vector3.Zero);
                opponents[0].canControl = false;
            }
            Place(m.Car, new Vector3(x, 0.6f, z), yaw, Vector3.Zero);
            var handler = m.Car.GetComponent<PlayerHandler>()!;
            m.Game.Host.RunUntil(() => handler.gameover, prize ? 900 : 300);
            var at = m.Car.Transform.Position;
            // With the prize up, only the collected box counts, since leaving the corner without
            // reaching it would still run out of time. Otherwise the car must be more than 5
            // inside on both axes, which is why the larger one is compared.
            bool freed = prize ? !m.Box.GameObject.ActiveSelf : MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Z)) < ArenaContent.DeckHalf - 5f;
            if (!freed) stayed.Add($"({x}, {z}) facing {yaw}{(prize ? " for the prize box" : "")}: at ({at.X:0.0}, {at.Z:0.0})");
        }
        Assert.True(stayed.Count == 0, "the car stayed in the corner: " + string.Join("; ", stayed));
    }

    [Fact]
    public void Shoved_sideways_towards_a_near_edge_the_autopilot_drives_out_nose_first_and_stays_on_the_deck()
    {
        // An opponent hunting the car shoves it from the inside towards the east edge 6 away; the car lies along the
        // edge, nose out or tail out. Parked, the car goes over.
        (bool OnDeck, float Ground, bool Dodged) Shove(bool autopilot, float yaw)
        {
            using var m = new Match(autopilot: autopilot);
            m.Click(ArenaContent.SkipButtonName);
            var opponents = m.Opponents.ToList();
            var shover = opponents[0];
            foreach (var other in opponents.Skip(1)) other.GameObject.SetActive(false);
            var start = new Vector3(ArenaContent.DeckHalf - 6f, 0.6f, 6f);
            Place(m.Car, start, yaw, new Vector3(2f, 0f, 0f));
            // Starts almost touching and faster than the car, 7 against 2, so the push begins at
            // once and leaves the autopilot little time.
            Place(shover.GameObject, start - new Vector3(4.6f, 0f, 0f), 90f, new Vector3(7f, 0f, 0f));
            shover.waypoint = m.Car.Transform;
            var pilot = EngineObject.FindObjectOfType<ArenaAutopilot>();
            bool dodged = false;
            for (int i = 0; i < 150; i++)
            {
                m.Game.Step();
                dodged |= pilot?.mode == ArenaAutopilot.Mode.Dodging;
            }
            var at = m.Car.Transform.Position;
            return (MathF.Abs(at.X) < ArenaContent.DeckHalf - 1f && at.Y > -1f, ArenaContent.DeckHalf - at.X, dodged);
        }

        var ground = new List<float>();
        foreach (float yaw in new[] { 0f, 180f, 30f, 150f, 60f, 120f })
        {
            var parked = Shove(autopilot: false, yaw);
            // Parked, the car must go over or lose at least 1.5 of its 6; otherwise this heading
            // isn't dangerous enough to test the autopilot.
            Assert.True(!parked.OnDeck || parked.Ground < 4.5f, $"facing {yaw}: parked, the car ends {parked.Ground:0.0} from the edge");
            var driven = Shove(autopilot: true, yaw);
            Assert.True(driven.Dodged, $"facing {yaw}: the autopilot gets out of the way");
            // More than the 6 it started with: holding its place against the shove isn't enough,
            // it has to win ground.
            Assert.True(driven.OnDeck && driven.Ground > 6f, $"facing {yaw}: on autopilot, the car ends {driven.Ground:0.0} from the edge");
            ground.Add(driven.Ground);
        }
        // Backing off or sliding along the edge (as before) left it 7.6 in on average.
        Assert.True(ground.Average() > 9f, $"on autopilot the car ends {ground.Average():0.0} from the edge on average");
    }

    [Fact]
    public void The_autopilot_pushes_an_opponent_towards_a_near_edge_but_not_along_an_edge_it_lies_by_itself()
    {
        // The car faces north (+z) or south; one opponent stands still 4.5 off its nose or tail. Along the north edge
        // the pair once slid on until both went over.
        var wrong = new List<string>();
        // In each row dz is how far north of the car the opponent stands; 0 means that it stands
        // 4.5 to the east instead. The last column is whether the autopilot should push.
        foreach (var (x, z, yaw, dz, pushes) in new[]
        {
            (0f, 24f, 0f, 4.5f, true),        // nose on, the edge 5.5 beyond the opponent
            (0f, -8f, 0f, 4.5f, true),        // nose on in open ground, far from any edge
            (0f, 24f, 180f, 4.5f, true),      // tail on, the edge 5.5 beyond it
            (0f, 8f, 180f, 4.5f, false),      // tail on, the edge 21 beyond it
            (-20f, 31f, 90f, 0f, false),      // along the north edge, 3 from it: the opponent off the nose to the east
        })
        {
            using var m = new Match(autopilot: true);
            m.Click(ArenaContent.SkipButtonName);
            var opponents = m.Opponents.ToList();
            var other = opponents[0];
            foreach (var o in opponents.Skip(1)) o.GameObject.SetActive(false);
            var at = new Vector3(x, 0.6f, z);
            var off = dz != 0f ? new Vector3(0f, 0f, dz) : new Vector3(4.5f, 0f, 0f);
            Place(m.Car, at, yaw, Vector3.Zero);
            Place(other.GameObject, at + off, yaw, Vector3.Zero);
            other.canControl = false;
            var pilot = EngineObject.FindObjectOfType<ArenaAutopilot>()!;
            // Three frames are enough for the choice; what comes of the push is tested elsewhere.
            m.Game.Step(3);
            // Wrong either way: a push that shouldn't happen is noted just like one that is
            // missing.
            if ((pilot.mode == ArenaAutopilot.Mode.Pushing) != pushes) wrong.Add($"({x}, {z}) facing {yaw}: {pilot.mode}");
        }
        Assert.True(wrong.Count == 0, "wrong choice: " + string.Join("; ", wrong));
    }

    /// <summary>
    /// Puts a car in a known state. Yaw is in degrees, 0 towards +z and 90 towards +x. Both
    /// velocities are replaced, because movement left from before would carry or spin the car out
    /// of the position the test relies on.
    /// </summary>
    private static void Place(GameObject car, Vector3 at, float yaw, Vector3 velocity)
    {
        car.Transform.Position = at;
        car.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        var body = car.GetComponent<Rigidbody>()!;
        body.Velocity = velocity;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>
    /// Gives the frame of the first trace line that carries the message. The text search picks the
    /// line so that only that one is parsed as JSON, and it depends on the trace being written
    /// without spaces around the colon. It throws when there is no such line, so the caller checks
    /// the message count first.
    /// </summary>
    private static int FrameOf(TraceWriter trace, string message)
    {
        lock (trace.Lines)
        {
            var line = trace.Lines.First(l => l.Contains($"\"message\":\"{message}\"", StringComparison.Ordinal));
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            return doc.RootElement.GetProperty("frame").GetInt32();
        }
    }
}
