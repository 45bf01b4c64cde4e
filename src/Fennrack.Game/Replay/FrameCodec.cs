/*
 * Stores input as a byte stream in which each frame is one flags byte followed by the blocks its
 * bits announce, in rising bit order. The encoder compares the incoming record with its private
 * copy of the last one, and the decoder applies the same changes to a record of its own. Both
 * sides start from a new InputRecord, so frames must be decoded from the first one, in order and
 * with none skipped. Any change to a block's layout, order or condition has to be made in both
 * classes.
 */
using System.Numerics;
using Fennrack.Engine.Input;

namespace Fennrack.Game.Replay;

/// <summary>
/// Writes frames (the host's frame time and the raw input) as changes from the frame before, so a minute of steady
/// driving takes a few kilobytes. Names of axes and buttons are written once, the first time they appear.
/// </summary>
public sealed class FrameEncoder
{
    private readonly InputRecord _prev = new();
    /// <summary>
    /// NaN differs from any ordinary frame time, so the first frame writes its time.
    /// </summary>
    private double _prevDt = double.NaN;
    private readonly BinaryWriter _w;
    /// <summary>
    /// How many names the stream already holds; an index at or above the count is new and is
    /// written with its name.
    /// </summary>
    private int _axesKnown, _buttonsKnown;
    public int Frames { get; private set; }

    /// <summary>
    /// The stream stays the caller's to close.
    /// </summary>
    public FrameEncoder(Stream into) => _w = new BinaryWriter(into, System.Text.Encoding.UTF8, leaveOpen: true);

    public void Write(double dt, InputRecord r)
    {
        int flags = 0;
        // Compared by bits, as in Same: a repeated NaN counts as unchanged.
        if (BitConverter.DoubleToInt64Bits(dt) != BitConverter.DoubleToInt64Bits(_prevDt)) flags |= 1;
        // Changes are counted before anything is written because the flags and the count precede
        // the entries; this test and the one in the writing loop must agree, or the decoder loses
        // its place.
        int axisChanges = 0;
        for (int i = 0; i < r.AxisNames.Count; i++)
            if (i >= _axesKnown || !Same(r.AxisRaw[i], _prev.AxisRaw[i]) || !Same(r.AxisAnalog[i], _prev.AxisAnalog[i])) axisChanges++;
        if (axisChanges > 0) flags |= 2;
        int keyChanges = 0;
        for (int i = 0; i < r.Keys.Length; i++) if (r.Keys[i] != _prev.Keys[i]) keyChanges++;
        if (keyChanges > 0) flags |= 4;
        int buttonChanges = 0;
        for (int i = 0; i < r.ButtonNames.Count; i++) if (i >= _buttonsKnown || r.Buttons[i] != _prev.Buttons[i]) buttonChanges++;
        if (buttonChanges > 0) flags |= 8;
        if (r.Touches.Count > 0) flags |= 16;
        if (r.MousePosition != _prev.MousePosition) flags |= 32;
        // Scroll and TouchFromMouse are tested against their resting values, not the previous
        // frame, because the decoder resets both every frame. After a scroll of 1, a frame with 0
        // needs no block.
        if (r.ScreenSize != _prev.ScreenSize || r.Acceleration != _prev.Acceleration || r.Scroll != 0f || r.TouchFromMouse || r.Focused != _prev.Focused) flags |= 64;
        if (r.Clicks.Count > 0) flags |= 128;

        // A frame where nothing changed is the single byte 0; one key press alone makes three
        // bytes: 4, 1 and the key's index.
        _w.Write((byte)flags);
        if ((flags & 1) != 0) _w.Write(dt);
        if ((flags & 2) != 0)
        {
            _w.Write((byte)axisChanges);
            for (int i = 0; i < r.AxisNames.Count; i++)
            {
                if (i < _axesKnown && Same(r.AxisRaw[i], _prev.AxisRaw[i]) && Same(r.AxisAnalog[i], _prev.AxisAnalog[i])) continue;
                _w.Write((byte)i);
                // New names go out in rising index order, which lets the decoder append them: with
                // 2 known, index 2 and then 3 each equal its count on arrival.
                if (i >= _axesKnown) _w.Write(r.AxisNames[i]);
                _w.Write(r.AxisRaw[i]);
                _w.Write(r.AxisAnalog[i]);
            }
            _axesKnown = r.AxisNames.Count;
        }
        if ((flags & 4) != 0)
        {
            _w.Write((byte)keyChanges);
            // Only the index is sent, since a changed key can only have flipped.
            for (int i = 0; i < r.Keys.Length; i++) if (r.Keys[i] != _prev.Keys[i]) _w.Write((byte)i);
        }
        if ((flags & 8) != 0)
        {
            _w.Write((byte)buttonChanges);
            for (int i = 0; i < r.ButtonNames.Count; i++)
            {
                if (i < _buttonsKnown && r.Buttons[i] == _prev.Buttons[i]) continue;
                _w.Write((byte)i);
                if (i >= _buttonsKnown) _w.Write(r.ButtonNames[i]);
                _w.Write(r.Buttons[i]);
            }
            _buttonsKnown = r.ButtonNames.Count;
        }
        if ((flags & 16) != 0)
        {
            // Touches, like clicks, are sent whole whenever there are any, not as changes.
            _w.Write((byte)r.Touches.Count);
            foreach (var t in r.Touches)
            {
                _w.Write(t.FingerId);
                Write(t.Position);
                Write(t.DeltaPosition);
                _w.Write((byte)t.Phase);
            }
        }
        if ((flags & 32) != 0) Write(r.MousePosition);
        if ((flags & 64) != 0)
        {
            Write(r.ScreenSize);
            _w.Write(r.Acceleration.X); _w.Write(r.Acceleration.Y); _w.Write(r.Acceleration.Z);
            _w.Write(r.Scroll);
            _w.Write(r.TouchFromMouse);
            _w.Write(r.Focused);
        }
        if ((flags & 128) != 0)
        {
            _w.Write((byte)r.Clicks.Count);
            foreach (var c in r.Clicks) _w.Write(c);
        }
        // Copied only after all blocks are written, as the loops above still compare against the
        // old values.
        _prev.CopyFrom(r);
        _prevDt = dt;
        Frames++;
    }

    private void Write(Vector2 v) { _w.Write(v.X); _w.Write(v.Y); }

    /// <summary>
    /// With plain == a steady NaN would be rewritten every frame and a change from 0 to -0 would be
    /// lost.
    /// </summary>
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}

/// <summary>Reads the frames <see cref="FrameEncoder"/> wrote, one at a time, into one reused record.</summary>
public sealed class FrameDecoder
{
    private readonly BinaryReader _r;
    /// <summary>
    /// Keeps its value through frames that carry no time.
    /// </summary>
    private double _dt;
    public InputRecord Current { get; } = new();
    public double FrameTime => _dt;

    public FrameDecoder(byte[] frames) => _r = new BinaryReader(new MemoryStream(frames, writable: false));

    /// <summary>
    /// True only between frames; leftover bytes of a cut frame leave it false, and Next then
    /// throws.
    /// </summary>
    public bool AtEnd => _r.BaseStream.Position >= _r.BaseStream.Length;

    /// <summary>Reads the next frame; throws <see cref="InvalidDataException"/> when the bytes do not make one.</summary>
    public void Next()
    {
        // InvalidDataException is not an IOException, so those thrown inside Read pass through
        // with their own message. Current may be partly updated after a failure.
        try { Read(); }
        catch (Exception ex) when (ex is EndOfStreamException or ArgumentOutOfRangeException or IndexOutOfRangeException or IOException)
        {
            throw new InvalidDataException("its input frames are cut short or garbled", ex);
        }
    }

    private void Read()
    {
        var c = Current;
        int flags = _r.ReadByte();
        if ((flags & 1) != 0) _dt = _r.ReadDouble();
        if ((flags & 2) != 0)
        {
            int n = _r.ReadByte();
            for (int k = 0; k < n; k++)
            {
                int i = _r.ReadByte();
                // An index equal to the count introduces the next name, and the arrays are grown
                // before the values are stored; a larger index would leave a gap.
                if (i == c.AxisNames.Count) { c.AxisNames.Add(_r.ReadString()); c.EnsureAxes(c.AxisNames.Count); }
                else if (i > c.AxisNames.Count) throw new InvalidDataException("an axis that was never named");
                c.AxisRaw[i] = _r.ReadSingle();
                c.AxisAnalog[i] = _r.ReadSingle();
            }
        }
        if ((flags & 4) != 0)
        {
            int n = _r.ReadByte();
            for (int k = 0; k < n; k++)
            {
                int i = _r.ReadByte();
                // A flip, so one lost or repeated entry would leave the key inverted for later
                // frames.
                c.Keys[i] = !c.Keys[i];
            }
        }
        if ((flags & 8) != 0)
        {
            int n = _r.ReadByte();
            for (int k = 0; k < n; k++)
            {
                int i = _r.ReadByte();
                if (i == c.ButtonNames.Count) { c.ButtonNames.Add(_r.ReadString()); c.EnsureButtons(c.ButtonNames.Count); }
                else if (i > c.ButtonNames.Count) throw new InvalidDataException("a button that was never named");
                c.Buttons[i] = _r.ReadBoolean();
            }
        }
        // Cleared even without the flag, since its absence means no touches rather than unchanged
        // ones.
        c.Touches.Clear();
        if ((flags & 16) != 0)
        {
            int n = _r.ReadByte();
            // Initializers run in written order, so the members must stay in the order the encoder
            // writes them.
            for (int k = 0; k < n; k++)
                c.Touches.Add(new Touch { FingerId = _r.ReadInt32(), Position = ReadVector2(), DeltaPosition = ReadVector2(), Phase = (TouchPhase)_r.ReadByte() });
        }
        if ((flags & 32) != 0) c.MousePosition = ReadVector2();
        c.Scroll = 0f;
        c.TouchFromMouse = false;
        if ((flags & 64) != 0)
        {
            c.ScreenSize = ReadVector2();
            c.Acceleration = new Vector3(_r.ReadSingle(), _r.ReadSingle(), _r.ReadSingle());
            c.Scroll = _r.ReadSingle();
            c.TouchFromMouse = _r.ReadBoolean();
            c.Focused = _r.ReadBoolean();
        }
        c.Clicks.Clear();
        if ((flags & 128) != 0)
        {
            int n = _r.ReadByte();
            for (int k = 0; k < n; k++) c.Clicks.Add(_r.ReadString());
        }
    }

    private Vector2 ReadVector2() => new(_r.ReadSingle(), _r.ReadSingle());
}
