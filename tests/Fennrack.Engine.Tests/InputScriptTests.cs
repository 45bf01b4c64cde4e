/*
 * Checks the text format that stands in for a player's input: lines of a time and an input change
 * or a click. Pad notes in which frame it sees each press and release, so the first test can turn
 * script times into frame numbers. The other tests call InputScript.Parse alone, to see which
 * names it takes and how it reports a bad line.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.Input;
using Fennrack.Engine.Tests.Support;
using Fennrack.Engine.Timing;

namespace Fennrack.Engine.Tests;

using Input = Fennrack.Engine.Input.Input;

public class InputScriptTests
{
    /// <summary>
    /// Edges are kept with their frame, since GetButtonDown and its kin hold for one frame only;
    /// the axis fields keep just the latest reading.
    /// </summary>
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
        // With frames of 0.05 s a script time divided by 0.05 is its frame: 0.25 gives 5, 0.5
        // gives 10, 0.75 gives 15 and 1.0 gives 20. The script lists 0.25 after 1.0, so the result
        // also shows that lines need not be in time order.
        using var f = new EngineFixture(c => c.AddScene("S", () => new GameObject("pad").AddComponent<Pad>()), frameTime: 0.05);
        f.Runtime.Input.Backend = InputScript.Parse(script);
        f.Start();
        var pad = f.Runtime.Scenes.FindObjectOfType<Pad>(false)!;

        f.Host.RunFor(1.5);
        Assert.Equal(new[] { ("space down", 5), ("fire down", 10), ("escape down", 15), ("fire up", 20) }, pad.events);
        Assert.Equal(-1f, pad.lastRaw);
        Assert.InRange(pad.lastAxis, -0.2f, -0.1f); // the smoothed axis moves towards the raw value
        // Runs on to 2.5 s, past the click at 2 s. The scene has no object called Play Button, and
        // the click is found waiting in PendingClicks.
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
    [InlineData("1 click ", "line 1: click needs an object name")]
    [InlineData("0.5 99999=1", "line 1: '99999' is not an input name")]
    [InlineData("0.5 -5=1", "line 1: '-5' is not an input name")]
    [InlineData("0.5 key:99999=1", "line 1: '99999' is not a key name")]
    [InlineData("0.5 key:Escape,Space=1", "line 1: 'Escape,Space' is not a key name")]
    [InlineData("0.5 Escape,Space=1", "line 1: 'Escape,Space' is not an input name")]
    [InlineData("0.5 Count=1", "line 1: unknown input 'Count'")]
    [InlineData("0.5 None=1", "line 1: unknown input 'None'")]
    [InlineData("0.5 key:Count=1", "line 1: 'Count' is not a key name")]
    [InlineData("# ok\n0.5 Turbo=1", "line 2: unknown input 'Turbo'")]
    [InlineData("0.5 horizontal=1", "line 1: unknown input 'horizontal'")]
    [InlineData("0.5 NoSuchAxis=0.3", "line 1: unknown input 'NoSuchAxis'")]
    [InlineData("0.5 accel.w=1", "line 1: unknown input 'accel.w'")]
    public void A_bad_line_is_refused_with_its_line_number(string script, string where)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse(script, buttons: ["Fire2", "Jump"]));
        Assert.StartsWith(where, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Known_names_of_every_kind_are_accepted()
    {
        // One line for each form: axis, mouse axis, bare key, prefixed key, button, accelerometer
        // and click. The prefixed key is accepted in lower case, while a bare horizontal is
        // refused above. Seven lines must give seven events, so none is dropped or doubled.
        var script = InputScript.Parse("0 Horizontal=-1\n0 Mouse X=2\n0 Escape=1\n0 key:space=1\n0 Fire2=1\n0 accel.x=0.5\n1 click Play Button\n",
            buttons: ["Fire2"]);
        Assert.Equal(7, script.Events.Count);
    }
}
