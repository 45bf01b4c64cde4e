using Fennrack.Engine.Core;
using Fennrack.Engine.Input;
using Fennrack.Engine.Tests.Support;
using Fennrack.Engine.Timing;

namespace Fennrack.Engine.Tests;

using Input = Fennrack.Engine.Input.Input;

public class InputScriptTests
{
    private sealed class Pad : Behaviour
    {
        public readonly List<(string What, int Frame)> events = new();
        public float lastAxis, lastRaw;
        protected override void Update()
        {
            int frame = Time.FrameCount;
            if (Input.GetButtonDown("Fire2")) events.Add(("fire down", frame));
            if (Input.GetButtonUp("Fire2")) events.Add(("fire up", frame));
            if (Input.GetKeyDown(KeyCode.Space)) events.Add(("space down", frame));
            if (Input.GetKeyDown(KeyCode.Escape)) events.Add(("escape down", frame));
            lastAxis = Input.GetAxis("Horizontal");
            lastRaw = Input.GetAxisRaw("Horizontal");
        }
    }

    [Fact]
    public void A_script_drives_buttons_keys_axes_and_clicks_at_their_real_times()
    {
        const string script = """
            # warm-up, then fire
            0.5 Fire2=1
            1.0 Fire2=0
            0.25 key:Space=down
            0.75 Escape=1
            1.5 Horizontal=-1   # full left
            2 click Play Button
            """;
        using var f = new EngineFixture(c => c.AddScene("S", () => new GameObject("pad").AddComponent<Pad>()), frameTime: 0.05);
        f.Runtime.Input.Backend = InputScript.Parse(script);
        f.Start();
        var pad = f.Runtime.Scenes.FindObjectOfType<Pad>(false)!;

        f.Host.RunFor(1.5);
        Assert.Equal(new[] { ("space down", 5), ("fire down", 10), ("escape down", 15), ("fire up", 20) }, pad.events);
        Assert.Equal(-1f, pad.lastRaw);
        Assert.InRange(pad.lastAxis, -0.2f, -0.1f); // the smoothed axis moves towards the raw value
        f.Host.RunFor(1);
        Assert.Equal(-1f, pad.lastAxis);
        Assert.Equal("Play Button", Assert.Single(f.Runtime.Input.PendingClicks));
    }

    [Theory]
    [InlineData("soon Fire2=1", "line 1")]
    [InlineData("# fine\n1 Fire2", "line 2")]
    [InlineData("1 Fire2=loud", "line 1")]
    [InlineData("1 click", "line 1")]
    [InlineData("-1 Fire2=1", "line 1")]
    [InlineData("1 =1", "line 1")]
    public void A_bad_line_is_refused_with_its_line_number(string script, string where)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse(script));
        Assert.StartsWith(where, ex.Message, StringComparison.Ordinal);
    }
}
