/*
 * Checks how long coroutines and scheduled calls live and when they resume. Each test loads a
 * one-scene fixture, finds its helper behaviour, starts routines or calls on it and then advances
 * time by Step or RunFor. The helpers record what happened in public fields, which the tests
 * compare with exact counts or narrow time ranges. StartCoroutine runs a routine up to its first
 * yield at once, so the counts include one tick from before any frame.
 */
using System.Collections;
using Fennrack.Engine.Core;
using Fennrack.Engine.Tests.Support;
using Fennrack.Engine.Timing;

namespace Fennrack.Engine.Tests;

public class RoutineTests
{
    private sealed class Ticker : Behaviour
    {
        public int ticks;
        public IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method.
    /// </summary>
    public enum Ending { DeactivateObject, DeactivateParent, DisableComponent, DestroyComponent, DestroyObject }

    /// <summary>
    /// Covers five ways to end a routine, then undoes those that can be undone, to show that an
    /// ended routine stays ended.
    /// </summary>
    [Theory]
    [InlineData(Ending.DeactivateObject)]
    [InlineData(Ending.DeactivateParent)]
    [InlineData(Ending.DisableComponent)]
    [InlineData(Ending.DestroyComponent)]
    [InlineData(Ending.DestroyObject)]
    public void A_routine_ends_with_its_object_or_component_and_is_not_resumed(Ending ending)
    {
        using var f = new EngineFixture(c => c.AddScene("S", () =>
        {
            var parent = new GameObject("parent");
            var go = new GameObject("ticker");
            go.Transform.SetParent(parent.Transform);
            go.AddComponent<Ticker>();
        }));
        f.Start();
        var t = f.Runtime.Scenes.FindObjectOfType<Ticker>(false)!;
        t.StartCoroutine(t.Tick());
        Assert.Equal(1, t.ticks); // runs up to its first yield at once
        f.Step(3);
        Assert.Equal(4, t.ticks);

        switch (ending)
        {
            case Ending.DeactivateObject: t.GameObject.SetActive(false); break;
            case Ending.DeactivateParent: t.Transform.Parent!.GameObject.SetActive(false); break;
            case Ending.DisableComponent: t.Enabled = false; break;
            case Ending.DestroyComponent: EngineObject.Destroy(t); break;
            case Ending.DestroyObject: EngineObject.Destroy(t.GameObject); break;
        }
        f.Step(3);
        // Deactivating or disabling between frames leaves the count at 4; 5 allows a destroyed one
        // a last tick. What matters below is that the number no longer changes.
        int stopped = t.ticks;
        Assert.InRange(stopped, 4, 5); // a deferred destroy lets the current frame finish

        // Turns everything back on whichever case ran, since the object, its parent or the
        // component may be the one that was off. A destroyed component cannot be brought back and
        // is skipped.
        if (!t.IsDestroyed)
        {
            t.Transform.Parent!.GameObject.SetActive(true);
            t.GameObject.SetActive(true);
            t.Enabled = true;
        }
        f.Step(3);
        Assert.Equal(stopped, t.ticks);
        Assert.Equal(0, f.Runtime.Routines.ActiveCount);
    }

    /// <summary>
    /// Disabling a component ends its running routines, but one started while it is already
    /// disabled does run: one tick at the start and two frames make 3. Deactivating the object must
    /// still end it.
    /// </summary>
    [Fact]
    public void A_routine_started_on_a_disabled_behaviour_still_ends_when_its_object_is_deactivated()
    {
        using var f = new EngineFixture(c => c.AddScene("S", () => new GameObject("ticker").AddComponent<Ticker>()));
        f.Start();
        var t = f.Runtime.Scenes.FindObjectOfType<Ticker>(false)!;
        t.Enabled = false;
        t.StartCoroutine(t.Tick());
        f.Step(2);
        Assert.Equal(3, t.ticks);
        t.GameObject.SetActive(false);
        // Reactivated with no frame in between, so the routine has to be ended by the deactivation
        // itself; a check made only in the next frame would find the object active again.
        t.GameObject.SetActive(true);
        f.Step(2);
        Assert.Equal(3, t.ticks);
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// -1 means the routine has not got past its wait; times and frame counts do not go below
        /// zero.
        /// </summary>
        public double gameDoneAt = -1, realDoneAt = -1, endOfFrameAt = -1, fixedAt = -1;
        public readonly List<string> named = new();

        public IEnumerator GameWait()
        {
            yield return new WaitForSeconds(1f);
            // Unscaled time is recorded even for the game-time wait, because it keeps running at
            // time scale zero and lets both waits be compared on one clock.
            gameDoneAt = Runtime.Current.Time.UnscaledTime;
        }

        public IEnumerator RealWait()
        {
            yield return new WaitForSecondsRealtime(1f);
            realDoneAt = Runtime.Current.Time.UnscaledTime;
        }

        public IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            endOfFrameAt = Runtime.Current.Time.FrameCount;
        }

        public IEnumerator Fixed()
        {
            yield return WaitForFixedUpdate.Instance;
            fixedAt = Runtime.Current.Time.FixedTime;
        }

        public IEnumerator Named(string what)
        {
            while (true)
            {
                named.Add(what);
                yield return null;
            }
        }
    }

    /// <summary>
    /// Three waits start while game time is frozen. Only the real-time one may finish in the first
    /// 3 seconds, at 1 s plus at most one and a half frames of 1/60 s.
    /// </summary>
    [Fact]
    public void Game_time_waits_stop_at_time_scale_zero_while_real_time_waits_finish()
    {
        using var f = new EngineFixture(c => c.AddScene("S", () => new GameObject("w").AddComponent<Waiter>()));
        f.Start();
        var w = f.Runtime.Scenes.FindObjectOfType<Waiter>(false)!;
        f.Runtime.Time.TimeScale = 0f;
        w.StartCoroutine(w.GameWait());
        w.StartCoroutine(w.RealWait());
        w.StartCoroutine(w.Fixed());
        f.Host.RunFor(3);
        Assert.InRange(w.realDoneAt, 1.0 - 1e-6, 1.0 + 1.5 / 60);
        Assert.Equal(-1, w.gameDoneAt);
        Assert.Equal(-1, w.fixedAt); // no physics steps while frozen
        Assert.Equal(0, f.Runtime.Loop.LastFixedSteps);

        // The game wait still needs its whole second, which takes 0.5 s at double speed, so it
        // should end at about 3 + 0.5 = 3.5 s unscaled.
        f.Runtime.Time.TimeScale = 2f;
        f.Host.RunFor(0.6); // 1.2 s of game time
        Assert.InRange(w.gameDoneAt, 3.5 - 1e-6, 3.5 + 1.5 / 60);
        Assert.True(w.fixedAt > 0);
    }

    /// <summary>
    /// The routine starts between frames, after the first has passed. Recording 2 shows that it
    /// resumed within the second frame and did not slip to a third.
    /// </summary>
    [Fact]
    public void A_routine_waiting_for_the_end_of_the_frame_resumes_in_that_same_frame()
    {
        using var f = new EngineFixture(c => c.AddScene("S", () => new GameObject("w").AddComponent<Waiter>()));
        f.Start();
        f.Step();
        var w = f.Runtime.Scenes.FindObjectOfType<Waiter>(false)!;
        w.StartCoroutine(w.EndOfFrame());
        f.Step();
        Assert.Equal(2, w.endOfFrameAt);
    }

    /// <summary>
    /// Stopping by name touches only routines started by name, and stopping by enumerator only that
    /// very one, even where the same method made them all.
    /// </summary>
    [Fact]
    public void Routines_started_by_name_take_one_argument_and_stop_by_that_name_only()
    {
        using var f = new EngineFixture(c => c.AddScene("S", () => new GameObject("w").AddComponent<Waiter>()));
        f.Start();
        var w = f.Runtime.Scenes.FindObjectOfType<Waiter>(false)!;
        Assert.NotNull(w.StartCoroutine("Named", "a"));
        w.StartCoroutine(w.Named("b"));
        f.Step(2);
        w.StopCoroutine("Named");
        // Starting a routine adds its first entry at once, so the list is emptied to leave only
        // what the following frames add.
        w.named.Clear();
        f.Step(2);
        Assert.Equal(new[] { "b", "b" }, w.named);

        // The enumerator is kept because stopping needs the same instance; another call to Named
        // would return a different one.
        var kept = w.Named("c");
        w.StartCoroutine(kept);
        w.StartCoroutine(w.Named("d"));
        w.StopCoroutine(kept);
        w.named.Clear();
        f.Step();
        Assert.Equal(new[] { "b", "d" }, w.named);

        Assert.Null(w.StartCoroutine("NoSuchRoutine"));
        Assert.Contains(f.Log.Errors, e => e.Contains("NoSuchRoutine", StringComparison.Ordinal));
        w.StopAllCoroutines();
        // No frame is stepped first, so the count must drop during the call itself.
        Assert.Equal(0, f.Runtime.Routines.ActiveCount);
    }

    private sealed class Scheduled : Behaviour
    {
        public readonly List<double> ticks = new();
        public int once;
        public void Tick() => ticks.Add(Runtime.Current.Time.GameTime);
        public void Once() => once++;
    }

    /// <summary>
    /// Ticks are due at 0.5, 0.75, 1.0, 1.25 and 1.5 s. The next would come at 1.75, so a run of
    /// 1.6 s gives five.
    /// </summary>
    [Fact]
    public void Repeating_calls_come_at_their_rate_in_game_time_until_cancelled()
    {
        using var f = new EngineFixture(c => c.AddScene("S", () => new GameObject("s").AddComponent<Scheduled>()), frameTime: 0.01);
        f.Start();
        var s = f.Runtime.Scenes.FindObjectOfType<Scheduled>(false)!;
        s.InvokeRepeating("Tick", 0.5f, 0.25f);
        s.Invoke("Once", 0.3f);
        Assert.True(s.IsInvoking("Tick"));
        f.Host.RunFor(1.6);
        Assert.Equal(5, s.ticks.Count);
        // A call comes in the first frame at or after its due time, so it may be late by one 0.01
        // s frame, with 0.001 for rounding.
        for (int i = 0; i < 5; i++) Assert.InRange(s.ticks[i], 0.5 + 0.25 * i, 0.5 + 0.25 * i + 0.011);
        Assert.Equal(1, s.once);
        Assert.False(s.IsInvoking("Once"));

        f.Runtime.Time.TimeScale = 0f;
        f.Host.RunFor(1);
        Assert.Equal(5, s.ticks.Count);
        f.Runtime.Time.TimeScale = 1f;
        s.CancelInvoke("Tick");
        // Without the cancel, this second would bring ticks from 1.75 s on, since game time stood
        // still at about 1.6 during the freeze.
        f.Host.RunFor(1);
        Assert.Equal(5, s.ticks.Count);
        // Without a name it asks about any pending call, so it also confirms that Once is no
        // longer waiting.
        Assert.False(s.IsInvoking());
    }

    [Fact]
    public void Scheduled_calls_stop_with_a_destroyed_target_and_a_missing_method_is_an_error_line()
    {
        using var f = new EngineFixture(c => c.AddScene("S", () => new GameObject("s").AddComponent<Scheduled>()));
        f.Start();
        var s = f.Runtime.Scenes.FindObjectOfType<Scheduled>(false)!;
        s.InvokeRepeating("Tick", 0f, 0.1f);
        s.Invoke("Missing", 0.1f);
        // Checked before any frame runs: the missing method is reported when Invoke is called, not
        // when the call falls due.
        Assert.Contains(f.Log.Errors, e => e.Contains("Scheduled.Missing", StringComparison.Ordinal));
        f.Host.RunFor(0.25);
        int before = s.ticks.Count;
        Assert.True(before >= 2);
        // The next tick is due at 0.3 s, some frames away, so the deferred destroy is complete
        // before it could fire.
        EngineObject.Destroy(s.GameObject);
        f.Host.RunFor(1);
        Assert.Equal(before, s.ticks.Count);
    }
}
