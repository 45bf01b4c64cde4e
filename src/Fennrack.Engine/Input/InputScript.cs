/*
 * Plays a timed list of input events into an InputState, alone or on top of another backend. Parse
 * turns the text into events, stopping at the first bad line, and the constructor sorts them by
 * time. As the state's backend, Sample runs once per input frame, moves a cursor over the events
 * that have come due and hands each to Apply. Scripted axes, buttons and keys hold in the state
 * until a later event changes them, so each event is applied once and an instance plays through
 * once.
 */
using System.Globalization;
using Fennrack.Engine.Core;

namespace Fennrack.Engine.Input;

/// <summary>
/// Scripted input: one event a line, "&lt;seconds&gt; &lt;name&gt;=&lt;value&gt;" for axes, buttons and keys, or
/// "&lt;seconds&gt; click &lt;object name&gt;" for a user-interface button; '#' starts a comment. Seconds are real time since start.
/// </summary>
public sealed class InputScript : IInputBackend
{
    /// <summary>
    /// Name is the object's name for a click; otherwise it keeps any "key:" prefix, which Apply
    /// reads again. Line counts from 1.
    /// </summary>
    public readonly record struct Event(double At, string Name, float Value, bool IsClick, int Line);

    private readonly List<Event> _events;
    private int _next;
    private readonly IInputBackend? _inner;
    private Runtime? _rt;

    public InputScript(IEnumerable<Event> events, IInputBackend? inner = null)
    {
        // Sample stops at the first event not yet due, so it relies on time order. Events at the
        // same time keep script order, and the later line wins.
        _events = events.OrderBy(e => e.At).ThenBy(e => e.Line).ToList();
        _inner = inner;
    }

    public IReadOnlyList<Event> Events => _events;

    /// <summary>
    /// Parses a script; throws <see cref="FormatException"/> with the line number on a bad line. With
    /// <paramref name="buttons"/>, a name that is no axis, key or acceleration must be one of those buttons.
    /// </summary>
    public static InputScript Parse(string text, IInputBackend? inner = null, IReadOnlyCollection<string>? buttons = null)
    {
        var events = new List<Event>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            // The cut comes before any parsing, so a click target cannot contain '#'.
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            // Only the first space separates the time, so names with spaces work: "2 Mouse X=0.5"
            // gives time 2 and name "Mouse X".
            int sp = line.IndexOf(' ');
            if (sp < 0) throw new FormatException($"line {i + 1}: expected '<seconds> <name>=<value>' or '<seconds> click <object name>'");
            if (!double.TryParse(line[..sp], NumberStyles.Float, CultureInfo.InvariantCulture, out double at) || at < 0 || !double.IsFinite(at))
                throw new FormatException($"line {i + 1}: '{line[..sp]}' is not a time in seconds");
            var rest = line[(sp + 1)..].Trim();
            if (rest == "click") throw new FormatException($"line {i + 1}: click needs an object name");
            // Clicks are taken before '=' is looked for, so an object name may contain one.
            if (rest.StartsWith("click ", StringComparison.Ordinal))
            {
                var target = rest[6..].Trim();
                if (target.Length == 0) throw new FormatException($"line {i + 1}: click needs an object name");
                events.Add(new Event(at, target, 1f, true, i + 1));
                continue;
            }
            int eq = rest.IndexOf('=');
            if (eq <= 0) throw new FormatException($"line {i + 1}: expected '<name>=<value>'");
            var name = rest[..eq].Trim();
            if (NameProblem(name, buttons) is string why) throw new FormatException($"line {i + 1}: {why}");
            var valText = rest[(eq + 1)..].Trim();
            float value;
            if (valText is "true" or "down") value = 1f;
            else if (valText is "false" or "up") value = 0f;
            else if (!float.TryParse(valText, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !float.IsFinite(value))
                throw new FormatException($"line {i + 1}: '{valText}' is not a number");
            events.Add(new Event(at, name, value, false, i + 1));
        }
        return new InputScript(events, inner);
    }

    public void Sample(InputState state)
    {
        // The runtime current at the first sample supplies the clock from then on.
        _rt ??= Runtime.Current;
        // The inner backend writes first, so an acceleration event due this frame overrides the
        // device's reading.
        _inner?.Sample(state);
        double now = _rt.Time.UnscaledTime;
        // The tolerance lets a clock a rounding error short of the event's time still fire it. All
        // due events run in one frame: with frames at 1.000 and 1.017, a key down at 1.001 and up
        // at 1.005 is never seen as pressed.
        while (_next < _events.Count && _events[_next].At <= now + 1e-9)
        {
            Apply(state, _events[_next]);
            _next++;
        }
    }

    private static readonly HashSet<string> Axes = new(StringComparer.Ordinal) { "Horizontal", "Vertical", "Mouse X", "Mouse Y" };
    private static readonly string[] Accelerations = { "accel.x", "accel.y", "accel.z" };

    /// <summary>A key by its name only: no number, no combination, none of the enumeration's markers.</summary>
    private static bool TryKey(string name, bool ignoreCase, out KeyCode key)
    {
        key = KeyCode.None;
        // Enum.TryParse also accepts numbers and comma-separated lists, which these checks refuse.
        if (name.Length == 0 || !char.IsLetter(name[0]) || name.Contains(',', StringComparison.Ordinal)) return false;
        return Enum.TryParse(name, ignoreCase, out key) && Enum.IsDefined(key) && key is not KeyCode.None and not KeyCode.Count;
    }

    /// <summary>
    /// Returns null for a usable name, else the reason. Bare key names are case-sensitive but
    /// "key:" names are not: without a button list, "escape" passes as a button, while "key:escape"
    /// is the key.
    /// </summary>
    private static string? NameProblem(string name, IReadOnlyCollection<string>? buttons)
    {
        if (name.StartsWith("key:", StringComparison.Ordinal))
            return TryKey(name[4..], true, out _) ? null : $"'{name[4..]}' is not a key name (one key a line, by name, such as key:Space)";
        if (Axes.Contains(name) || Accelerations.Contains(name) || TryKey(name, false, out _)) return null;
        if (name.Length == 0 || !char.IsLetter(name[0]) || name.Contains(',', StringComparison.Ordinal))
            return $"'{name}' is not an input name (keys go by name, one a line, such as Escape or key:Space)";
        if (buttons is null || buttons.Contains(name)) return null;
        return $"unknown input '{name}'. Axes: {string.Join(", ", Axes)}; buttons: {string.Join(", ", buttons)}; keys by name, such as Escape or key:Space";
    }

    /// <summary>
    /// Tests axes and keys before buttons, as NameProblem does, so a button sharing a key's name is
    /// reached as the key. For keys and buttons any value but 0 means held.
    /// </summary>
    private static void Apply(InputState s, Event e)
    {
        if (e.IsClick) { s.PendingClicks.Enqueue(e.Name); return; }
        if (e.Name.StartsWith("key:", StringComparison.Ordinal))
        {
            if (TryKey(e.Name[4..], true, out var k1)) s.SetScriptedKey(k1, e.Value != 0f);
            return;
        }
        if (Axes.Contains(e.Name)) { s.SetScriptedAxis(e.Name, e.Value); return; }
        if (TryKey(e.Name, false, out var k)) { s.SetScriptedKey(k, e.Value != 0f); return; }
        if (e.Name.StartsWith("accel.", StringComparison.Ordinal))
        {
            var a = s.Acceleration;
            s.Acceleration = e.Name switch { "accel.x" => a with { X = e.Value }, "accel.y" => a with { Y = e.Value }, _ => a with { Z = e.Value } };
            return;
        }
        s.SetScriptedButton(e.Name, e.Value != 0f);
    }
}
