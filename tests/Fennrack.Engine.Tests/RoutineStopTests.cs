/*
 * Checks that stopping several coroutines of one behaviour between frames, by name, all at once or
 * by deactivating its object, ends them and spares another object's routine. Each waits 100
 * seconds, so none can end by itself during the test.
 */
using System.Collections;
using Fennrack.Engine.Core;
using Fennrack.Engine.Tests.Support;
using Fennrack.Engine.Timing;

namespace Fennrack.Engine.Tests;

public class RoutineStopTests
{
    private sealed class Waiter : Behaviour
    {
        public IEnumerator Wait() { yield return new WaitForSeconds(100f); }
    }

    [Theory]
    [InlineData("by name")]
    [InlineData("all")]
    [InlineData("deactivate")]
    public void Several_routines_stop_from_outside_the_routine_pass(string how)
    {
        using var f = new EngineFixture(c => c.AddScene("S", () => new GameObject("a").AddComponent<Waiter>()));
        f.Start();
        var w = GameObject.Find("a")!.GetComponent<Waiter>()!;
        for (int i = 0; i < 3; i++) w.StartCoroutine(nameof(Waiter.Wait));
        var other = new GameObject("b").AddComponent<Waiter>();
        other.StartCoroutine(nameof(Waiter.Wait));

        switch (how)
        {
            case "by name": w.StopCoroutine(nameof(Waiter.Wait)); break;
            case "all": w.StopAllCoroutines(); break;
            default: w.GameObject.SetActive(false); break;
        }
        f.Step();

        // Four were started, three on w and one on other, so the one left is other's.
        Assert.Equal(1, f.Runtime.Routines.ActiveCount);
    }
}
