/*
 * Checks SendMessage, which calls methods on an object's behaviours by name, and the prepared
 * forms that avoid allocation. Scene builds a Car with two receivers and an Empty object with
 * none, and the tests read counters on the behaviours, the error log and the trace. The allocation
 * test sets up its own Runtime and host, since recording a trace would add to the bytes it
 * measures.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.Hosting;
using Fennrack.Engine.Messaging;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.Tests.Support;

namespace Fennrack.Engine.Tests;

public class MessageTests
{
    private sealed class Horn : Behaviour
    {
        public int honks;
        public int lastArg;
        public void EnableController() => honks++;
        public void Boost(int amount) => lastArg = amount;
        /// <summary>
        /// Sets -1, which differs from both the initial 0 and the 7 sent by the test, so lastArg
        /// tells which overload ran.
        /// </summary>
        public void Boost() => lastArg = -1;
    }

    private sealed class Lights : Behaviour
    {
        public int calls;
        public void EnableController() => calls++;
    }

    /// <summary>
    /// The rethrow flag is passed on to the fixture; tests that expect a logged error turn it off.
    /// </summary>
    private static EngineFixture Scene(bool rethrow = true) => new(c => c.AddScene("S", () =>
    {
        var car = new GameObject("Car");
        car.AddComponent<Horn>();
        car.AddComponent<Lights>();
        new GameObject("Empty");
    }), rethrow: rethrow);

    [Fact]
    public void A_message_reaches_every_behaviour_on_the_object_that_has_the_operation()
    {
        using var f = Scene();
        f.Start();
        var car = GameObject.Find("Car")!;
        car.SendMessage("EnableController");
        car.SendMessage("Boost", 7);
        Assert.Equal(1, car.GetComponent<Horn>()!.honks);
        Assert.Equal(1, car.GetComponent<Lights>()!.calls);
        Assert.Equal(7, car.GetComponent<Horn>()!.lastArg);
        car.SendMessage("Boost");
        Assert.Equal(-1, car.GetComponent<Horn>()!.lastArg); // without an argument the parameterless overload answers
        Assert.Contains(f.Trace.Lines, l => l.Contains("\"kind\":\"message\",\"target\":\"Car\",\"message\":\"EnableController\",\"received\":true", StringComparison.Ordinal));
        Assert.Empty(f.Log.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_message_without_receiver_writes_an_error_line_only_when_one_is_required_and_the_game_goes_on(bool required)
    {
        using var f = Scene(rethrow: false);
        f.Start();
        var empty = GameObject.Find("Empty")!;
        if (required) empty.SendMessage("Horn");
        else empty.SendMessage("Horn", SendMessageOptions.DontRequireReceiver);
        // Three frames after the unanswered message, with FrameCount checked at the end, show that
        // the loop keeps running.
        f.Step(3);

        var errors = f.Log.Errors.ToList();
        if (required) Assert.Equal(new[] { "SendMessage Horn has no receiver! (object 'Empty')" }, errors);
        else Assert.Empty(errors);
        // The trace records the missed message in both cases; only the error line depends on the
        // option.
        Assert.Contains(f.Trace.Lines, l => l.Contains("\"target\":\"Empty\",\"message\":\"Horn\",\"received\":false", StringComparison.Ordinal));
        Assert.Equal(3, f.Runtime.Time.FrameCount);
    }

    [Fact]
    public void An_inactive_object_receives_no_message()
    {
        using var f = Scene(rethrow: false);
        f.Start();
        var car = GameObject.Find("Car")!;
        car.SetActive(false);
        // With false the unanswered call stays out of the error log; the default call below adds
        // exactly one error.
        car.SendMessage("EnableController", false);
        Assert.Equal(0, car.GetComponent<Horn>()!.honks);
        Assert.Empty(f.Log.Errors);
        car.SendMessage("EnableController");
        Assert.Single(f.Log.Errors);
    }

    /// <summary>
    /// Added to the car only after PrepareMessage has run, so the preparation has to cover
    /// behaviours that join later.
    /// </summary>
    private sealed class LateListener : Behaviour
    {
        public int lows, shifts;
        public void LowBattery() => lows++;
        public void FinishShift() => shifts++;
    }

    // A message readied on an object is readied for a behaviour added to it later too, and a call a behaviour readied
    // is scheduled as readily: the first of each in the middle of play builds nothing.
    [Fact]
    public void A_prepared_message_and_a_prepared_scheduled_call_allocate_nothing_the_first_time_even_for_a_behaviour_added_later()
    {
        var catalog = new SceneCatalog();
        catalog.AddScene("S", () => new GameObject("Car").AddComponent<Horn>());
        // No trace: what the engine allocates, not what a test records of it.
        using var rt = new Runtime(new RuntimeOptions { Catalog = catalog, Seed = 1, RethrowComponentExceptions = true });
        var host = new HeadlessHost(rt, 1.0 / 60.0);
        host.Start();
        var car = GameObject.Find("Car")!;
        car.PrepareMessage(nameof(LateListener.LowBattery));
        var late = car.AddComponent<LateListener>();
        late.PrepareInvoke(nameof(LateListener.FinishShift));
        // The sending path's and the scheduler's own first use are paid here, with other names.
        car.SendMessage("EnableController");
        // Scheduled a second ahead and cancelled at once, so the warm-up uses the scheduler
        // without adding to lows.
        late.Invoke(nameof(LateListener.LowBattery), 1f);
        late.CancelInvoke();
        host.Step(1);
        // Only the two calls lie between the readings. The counter is per thread, so work on other
        // threads doesn't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        car.SendMessage(nameof(LateListener.LowBattery));
        // 0.01 s is shorter than one frame of 1/60 s, so the call falls due within the three steps
        // that follow.
        late.Invoke(nameof(LateListener.FinishShift), 0.01f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Step(3);
        Assert.Equal(0, bytes);
        // Each count must be exactly 1: zero bytes would prove nothing if the message or the
        // scheduled call had never arrived.
        Assert.Equal((1, 1), (late.lows, late.shifts));
    }
}

