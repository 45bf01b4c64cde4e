/*
 * Plays one small scene for four seconds and compares the full trace text between runs. Driver
 * turns input and random draws into prefs, clones, log lines and messages, so a difference in
 * either source reaches the trace. Play builds a new fixture each time, which gives each run a
 * fresh start from its seed and script.
 */
using System.Globalization;
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Input;
using Fennrack.Engine.Messaging;
using Fennrack.Engine.Storage;
using Fennrack.Engine.Tests.Support;
using Fennrack.Engine.Timing;

namespace Fennrack.Engine.Tests;

using Input = Fennrack.Engine.Input.Input;

public class DeterminismTests
{
    private sealed class Driver : Behaviour
    {
        private float _x;
        protected override void Update()
        {
            // The sum carries over from frame to frame, so one differing draw or axis value stays
            // visible in later log lines.
            _x += Input.GetAxis("Horizontal") * Time.DeltaTime * Rng.Range(0.5f, 1.5f);
            if (Input.GetButtonDown("Fire1"))
            {
                Prefs.SetInt("Shots", Rng.Range(0, 1000));
                var copy = Instantiate(GameObject.Find("Cone")!, new Vector3(Rng.Range(-5f, 5f), 0, 0), Quaternion.Identity);
                // The R format writes floats so that they read back exactly, and a difference in
                // the last bit changes the line.
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"cone at {copy.Transform.Position.X:R}, x {_x:R}"));
            }
            if (Time.FrameCount % 30 == 0) GameObject.SendMessage(Rng.Value > 0.5f ? "Ping" : "Pong", SendMessageOptions.DontRequireReceiver);
        }
    }

    /// <summary>
    /// Fire1 goes down at 0.5, 2.5 and 3.1 seconds, which gives the three pref lines counted in the
    /// test. The releases between them are needed, as GetButtonDown reports only a new press.
    /// </summary>
    private const string Script = "0.5 Fire1=1\n0.6 Fire1=0\n1 Horizontal=-1\n2 Horizontal=0.5\n2.5 Fire1=1\n2.7 Fire1=0\n3.1 Fire1=1\n";

    private static List<string> Play(int seed, string script)
    {
        using var f = new EngineFixture(c => c.AddScene("Town", () =>
        {
            new GameObject("Cone");
            new GameObject("Driver").AddComponent<Driver>();
        }), seed: seed);
        f.Runtime.Input.Backend = InputScript.Parse(script);
        f.Start();
        f.Host.RunFor(4);
        return f.Trace.Lines.ToList();
    }

    [Fact]
    public void The_same_seed_and_input_give_the_same_trace_and_a_different_seed_or_input_does_not()
    {
        var first = Play(42, Script);
        Assert.Equal(first, Play(42, Script));
        Assert.True(first.Count(l => l.Contains("\"kind\":\"pref\"", StringComparison.Ordinal)) == 3, string.Join("\n", first));
        Assert.NotEqual(first, Play(43, Script));
        Assert.NotEqual(first, Play(42, Script.Replace("1 Horizontal=-1", "1 Horizontal=1", StringComparison.Ordinal)));
    }
}
