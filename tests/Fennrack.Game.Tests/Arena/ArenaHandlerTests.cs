/*
 * Checks the arena's rules on a small arena with a chosen number of opponents: spawning, the
 * five-second intro with its skip, the count of eliminations that leads to GameWin, and the
 * randomness of spawn order and first prey. The tests read the results from the handler's public
 * state, from message counts in the trace and from a listener's own counters. Tests of
 * eliminations first run six seconds, which takes them past the intro.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Game.Arena;

namespace Fennrack.Game.Tests.Arena;

public class ArenaHandlerTests
{
    [Fact]
    public void Spawning_places_each_opponent_on_its_shuffled_point_names_the_board_and_holds_everything()
    {
        // Spawning is finished when the constructor returns; the checks follow without a single
        // step.
        using var a = new SmallArena(opponents: 3, seed: 7);
        Assert.Equal(3, a.Arena.allAiCars.Count);
        for (int i = 0; i < 3; i++)
        {
            var ai = a.Opponent(i);
            Assert.Equal($"Opponent {i}(Clone)", ai.GameObject.Name);
            Assert.Equal(i, ai.AIIndex);
            Assert.False(ai.canControl);
            Assert.Equal($"OPPONENT {i}", a.Labels[i].Text);
            // Compared with the order after the shuffle: opponent i stands on whatever point now
            // has index i.
            Assert.Equal(a.Arena.aiSpawn[i].Position, ai.Transform.Position);
            Assert.Equal(a.Arena.aiSpawn[i].Rotation, ai.Transform.Rotation);
            var prey = ai.waypoint;
            Assert.True(prey == a.Car.Transform || a.Arena.allAiCars.Any(c => c.Transform == prey), "first prey is the player or an opponent");
        }
        // Sorting both sides by name takes the order out, so a point lost or used twice still
        // shows.
        Assert.Equal(a.Spawns.OrderBy(s => s.Name), a.Arena.aiSpawn.OrderBy(s => s.Name)); // a permutation
        Assert.Equal(1, a.Messages.disables);
        Assert.False(a.ChaseCameraEnabled);
        Assert.False(a.GameplayCamera.GameObject.ActiveSelf);
        Assert.Same(a.GameplayCamera, a.Arena.gameplayCamera);
        Assert.Equal(3, a.Arena.nametags.Length);
        Assert.All(a.Arena.nametags, t => Assert.Same(a.IntroCamera.Transform, t.cam));
    }

    [Fact]
    public void The_intro_holds_the_cars_for_the_countdown_then_releases_everything_together()
    {
        using var a = new SmallArena(opponents: 2);
        var probe = new GameObject("Probe").AddComponent<FirstFrameProbe>();
        probe.Watched = a.Hud;
        a.Scene.Step();
        // Hidden before the first frame is drawn: a frame drawn with it and then without it would flash it.
        Assert.False(probe.ShownInFirstFrame);
        Assert.False(a.Hud.ActiveSelf);
        // Together with the first step this ends just short of five seconds; the 0.3 below carries
        // it past them.
        a.Scene.RunFor(4.8);
        Assert.True(a.IntroCamera.GameObject.ActiveSelf);
        Assert.False(a.Opponent(0).canControl);
        Assert.Equal(0, a.Messages.enables);

        a.Scene.RunFor(0.3);
        AssertReleased(a);
        Assert.False(a.Skip.ActiveSelf);
        Assert.Equal(1, a.Messages.enables);
    }

    [Fact]
    public void Skipping_releases_at_once_and_the_countdown_release_repeats_harmlessly_when_it_expires()
    {
        using var a = new SmallArena(opponents: 2);
        a.Scene.RunFor(1);
        a.SkipButton.OnClick.Invoke();
        AssertReleased(a);
        Assert.False(a.Skip.ActiveSelf);
        Assert.Equal(1, a.Messages.enables);

        // One second before the skip and 3.5 here make 4.5, still inside the countdown; the next
        // 0.7 crosses its end at five.
        a.Scene.RunFor(3.5);
        Assert.Equal(1, a.Messages.enables);
        a.Scene.RunFor(0.7);
        AssertReleased(a);
        Assert.Equal(2, a.Messages.enables);
        Assert.Equal(2, a.Scene.Messages("EnableController"));
    }

    /// <summary>
    /// The state that the skip and the countdown must both end in. Message counts are left to the
    /// callers, because they differ: one after the first release, two when the countdown repeats
    /// it.
    /// </summary>
    private static void AssertReleased(SmallArena a)
    {
        Assert.False(a.IntroCamera.GameObject.ActiveSelf);
        Assert.True(a.GameplayCamera.GameObject.ActiveSelf);
        Assert.True(a.ChaseCameraEnabled);
        Assert.True(a.Hud.ActiveSelf);
        Assert.All(a.Arena.allAiCars, c => Assert.True(c.GetComponent<BriskoSmartAICar>()!.canControl));
        Assert.All(a.Arena.nametags, t => Assert.Same(a.GameplayCamera.Transform, t.cam));
    }

    [Fact]
    public void GameWin_goes_to_the_player_once_exactly_when_the_last_opponent_is_out()
    {
        using var a = new SmallArena(opponents: 3);
        a.Scene.RunFor(6);
        for (int i = 0; i < 3; i++)
        {
            // Checked before each elimination, so a win sent with an opponent still standing
            // fails: the count reads 0, 0, 0 and then 1 after the loop.
            Assert.Equal(0, a.Scene.Messages("GameWin"));
            a.KnockOut(i);
            Assert.False(a.Arena.allAiCars[i].ActiveSelf);
            Assert.Equal(new Color(1, 0, 0, 1), a.Labels[i].Color);
            for (int j = i + 1; j < 3; j++) Assert.Equal(Color.White, a.Labels[j].Color);
        }
        Assert.Equal(3, a.Arena.diedAICars);
        Assert.Equal(1, a.Scene.Messages("GameWin"));
        Assert.Equal(1, a.Messages.wins);

        // An unexpected further report sends nothing more.
        a.Arena.LevelProgress();
        Assert.Equal(1, a.Scene.Messages("GameWin"));
    }

    [Fact]
    public void An_opponent_touching_two_dead_zones_at_once_is_counted_out_once()
    {
        using var a = new SmallArena(opponents: 2);
        a.Scene.RunFor(6);
        a.KnockOut(0);
        // With two opponents, counting this one twice would make two out of two and send GameWin
        // with one still driving.
        Assert.Equal(1, a.Arena.diedAICars);
        Assert.Equal(1, a.Scene.Messages("LevelProgress"));
        Assert.Equal(0, a.Scene.Messages("GameWin"));
    }

    [Fact]
    public void An_arena_without_opponents_never_sends_GameWin()
    {
        using var a = new SmallArena(opponents: 0);
        a.Scene.RunFor(6);
        // Nobody out of nobody could pass for everyone being out, so reports are sent by hand to
        // show that they don't lead to a win.
        a.Arena.LevelProgress();
        a.Arena.LevelProgress();
        Assert.Equal(0, a.Scene.Messages("GameWin"));
        Assert.Equal(0, a.Messages.wins);
    }

    [Fact]
    public void Reshuffling_a_single_point_keeps_it_and_every_order_of_three_comes_up_about_equally()
    {
        using var a = new SmallArena(opponents: 0);
        var one = new[] { a.Spawns[0] };
        // Shuffles in place: the result is read from the array that was passed in.
        ArenaHandler.reshuffle(one);
        Assert.Same(a.Spawns[0], one[0]);

        var counts = new Dictionary<string, int>();
        for (int n = 0; n < 6000; n++)
        {
            // A new array for each draw, so every shuffle starts from the same order and the draws
            // don't build on each other.
            var three = new[] { a.Spawns[0], a.Spawns[1], a.Spawns[2] };
            ArenaHandler.reshuffle(three);
            string key = string.Join(",", three.Select(t => t.Name));
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(6, counts.Count);
        // 6000 draws over six orders give 1000 each on average, with a standard deviation near 29,
        // so the range leaves about five of them either way.
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));
    }

    [Fact]
    public void The_first_prey_is_the_player_the_car_itself_or_another_opponent_with_equal_chance()
    {
        int self = 0, player = 0, other = 0;
        for (int seed = 1; seed <= 120; seed++)
        {
            using var a = new SmallArena(opponents: 2, seed: seed);
            for (int i = 0; i < 2; i++)
            {
                var prey = a.Opponent(i).waypoint;
                if (prey == a.Car.Transform) player++;
                else if (prey == a.Opponent(i).Transform) self++;
                else other++;
            }
        }
        // 240 draws over three equally likely targets.
        Assert.InRange(self, 55, 105);
        Assert.InRange(player, 55, 105);
        Assert.InRange(other, 55, 105);
    }

    /// <summary>Whether an object was showing at the end of the first frame's updates, when that frame is drawn.</summary>
    private sealed class FirstFrameProbe : Behaviour
    {
        public GameObject? Watched;
        public bool? ShownInFirstFrame;
        /// <summary>
        /// Only the first call stores a value. False counts as stored too, since just null lets ??=
        /// assign, so later frames can't overwrite it. Watched must be set before the first step.
        /// </summary>
        protected override void LateUpdate() => ShownInFirstFrame ??= Watched!.ActiveSelf;
    }
}
