using Fennrack.Engine.Core;
using Fennrack.Engine.Messaging;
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
        public void Boost() => lastArg = -1;
    }

    private sealed class Lights : Behaviour
    {
        public int calls;
        public void EnableController() => calls++;
    }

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
        f.Step(3);

        var errors = f.Log.Errors.ToList();
        if (required) Assert.Equal(new[] { "SendMessage Horn has no receiver! (object 'Empty')" }, errors);
        else Assert.Empty(errors);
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
        car.SendMessage("EnableController", false);
        Assert.Equal(0, car.GetComponent<Horn>()!.honks);
        Assert.Empty(f.Log.Errors);
        car.SendMessage("EnableController");
        Assert.Single(f.Log.Errors);
    }
}
