/*
 * Turns a recorded run into one self-checking byte array and back. ToBytes writes the fields in a
 * fixed order, deflates the frame bytes and appends a 64-bit sum over everything before it. Read
 * checks magic, version and sum in that order, then takes the fields back in the order they were
 * written. Values carry no tags, so a change of order or type in one method has to be mirrored in
 * the other. Checksum also serves RunRecorder's state sums, so a change to its arithmetic affects
 * both the files and the divergence check.
 */
using System.IO.Compression;
using System.Reflection;
using Fennrack.Engine.Input;
using Fennrack.Engine.Timing;

namespace Fennrack.Game.Replay;

/// <summary>
/// One recorded run: where and how it started (scene, car, mode, the random source's state, the clock, every stored
/// setting, the held input) and its frames (the host's frame time and the raw input of each). A format version, a
/// checksum of the state a few seconds in and a checksum of the whole file guard against playing a different run.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>
    /// Read accepts an exact match only, so raise this whenever the layout changes; files written
    /// under the old number are then refused.
    /// </summary>
    public const int FormatVersion = 1;
    public const string Extension = ".fnreplay";
    private static readonly byte[] Magic = "FNRP"u8.ToArray();

    public string GameVersion { get; set; } = CurrentGameVersion;
    public string Scene { get; set; } = "";
    public int CarIndex { get; set; }
    public int GameMode { get; set; }
    public int MenuReturns { get; set; }
    public bool Autopilot { get; set; }
    /// <summary>Whether the instant replay played at the end of this run (it changes when the game-over flow resumes).</summary>
    public bool InstantReplay { get; set; }
    /// <summary>The seed the process started with (the local ad stand-ins draw from it).</summary>
    public int ProcessSeed { get; set; }
    public (uint, uint, uint, uint) RandomState { get; set; }
    public ClockState Clock { get; set; }
    public long WallClockTicks { get; set; }
    /// <summary>
    /// Ordinal sorting fixes the order in which ToBytes walks the settings, so equal settings give
    /// equal bytes whatever the player's culture.
    /// </summary>
    public SortedDictionary<string, int> Ints { get; set; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, string> Strings { get; set; } = new(StringComparer.Ordinal);
    /// <summary>Axes, keys and buttons as they stood when the run started.</summary>
    public InputRecord HeldInput { get; set; } = new();
    /// <summary>
    /// ReplayPlayer stops after this many frames, so it must agree with the number encoded in
    /// Frames.
    /// </summary>
    public int FrameCount { get; set; }
    public byte[] Frames { get; set; } = Array.Empty<byte>();
    /// <summary>Fixed steps after which <see cref="EarlyChecksum"/> was taken (0: the run ended before any).</summary>
    public int ChecksumStep { get; set; }
    public ulong EarlyChecksum { get; set; }
    /// <summary>
    /// Zero counts as no end state recorded: ReplayPlayer.EndMatches then reports a match without
    /// comparing.
    /// </summary>
    public ulong FinalChecksum { get; set; }
    /// <summary>The run's total as the game-over panel shows it, and its game seconds (for lists and personal bests).</summary>
    public int Total { get; set; }
    public float Seconds { get; set; }

    /// <summary>
    /// Keeps the part before '+', so "1.4.0+abc" becomes "1.4.0"; an assembly without the attribute
    /// gives "0".
    /// </summary>
    public static string CurrentGameVersion { get; } =
        typeof(ReplayFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0";

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        // The writer is disposed before the sum is taken, so all its output is in the stream by
        // then; leaveOpen keeps the stream usable for appending the sum.
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(GameVersion);
            w.Write(Scene);
            w.Write(CarIndex);
            w.Write(GameMode);
            w.Write(MenuReturns);
            w.Write(Autopilot);
            w.Write(InstantReplay);
            w.Write(ProcessSeed);
            var (a, b, c, d) = RandomState;
            w.Write(a); w.Write(b); w.Write(c); w.Write(d);
            // The order is that of the ClockState constructor arguments in Read: three doubles, an
            // int, a double, then five floats.
            var k = Clock;
            w.Write(k.GameTime); w.Write(k.FixedTime); w.Write(k.UnscaledTime); w.Write(k.FrameCount); w.Write(k.Accumulator);
            w.Write(k.TimeScale); w.Write(k.FixedDeltaTime); w.Write(k.MaximumDeltaTime); w.Write(k.FrameDeltaTime); w.Write(k.UnscaledDeltaTime);
            w.Write(WallClockTicks);
            w.Write(Ints.Count);
            foreach (var kv in Ints) { w.Write(kv.Key); w.Write(kv.Value); }
            w.Write(Strings.Count);
            foreach (var kv in Strings) { w.Write(kv.Key); w.Write(kv.Value); }
            WriteHeld(w, HeldInput);
            w.Write(ChecksumStep);
            w.Write(EarlyChecksum);
            w.Write(FinalChecksum);
            w.Write(Total);
            w.Write(Seconds);
            w.Write(FrameCount);
            var packed = Pack(Frames);
            w.Write(packed.Length);
            w.Write(packed);
        }
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // the span is cut to Length.
        ulong sum = Checksum.Of(ms.GetBuffer().AsSpan(0, (int)ms.Length));
        ms.Write(BitConverter.GetBytes(sum));
        return ms.ToArray();
    }

    /// <summary>Reads a replay; throws <see cref="ReplayFileException"/> with a message for the player when it is not one this game can play.</summary>
    public static ReplayFile Read(byte[] bytes, string name)
    {
        // The length test comes first and asks for 4 + 4 bytes, so reading the version below stays
        // within the array.
        if (bytes.Length < Magic.Length + 4 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayFileException($"'{name}' is not a Fennrack replay");
        // The version is judged before the sum, so a replay of another format is reported as such
        // and not as damaged.
        int version = BitConverter.ToInt32(bytes, Magic.Length);
        if (version != FormatVersion)
            throw new ReplayFileException($"'{name}' is a replay of format {version}; this game plays format {FormatVersion} only");
        // At least 16 bytes are needed here: magic, version and an 8-byte sum that overlaps
        // neither. The sum leaves out its own 8 bytes.
        if (bytes.Length < 8 + Magic.Length + 4
            || Checksum.Of(bytes.AsSpan(0, bytes.Length - 8)) != BitConverter.ToUInt64(bytes, bytes.Length - 8))
            throw new ReplayFileException($"'{name}' is damaged: its checksum does not match its contents");
        try
        {
            // The stream ends where the sum begins, so a field can't be read out of the sum's
            // bytes.
            using var r = new BinaryReader(new MemoryStream(bytes, 0, bytes.Length - 8, writable: false));
            r.ReadBytes(Magic.Length);
            r.ReadInt32();
            // Initializers and constructor arguments run in the order they are written, and each
            // read moves the stream on, so rearranging these lines would misread the file.
            var f = new ReplayFile
            {
                GameVersion = r.ReadString(),
                Scene = r.ReadString(),
                CarIndex = r.ReadInt32(),
                GameMode = r.ReadInt32(),
                MenuReturns = r.ReadInt32(),
                Autopilot = r.ReadBoolean(),
                InstantReplay = r.ReadBoolean(),
                ProcessSeed = r.ReadInt32(),
                RandomState = (r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32()),
                Clock = new ClockState(r.ReadDouble(), r.ReadDouble(), r.ReadDouble(), r.ReadInt32(), r.ReadDouble(),
                    r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
                WallClockTicks = r.ReadInt64(),
            };
            int ints = r.ReadInt32();
            for (int i = 0; i < ints; i++) f.Ints[r.ReadString()] = r.ReadInt32();
            int strings = r.ReadInt32();
            for (int i = 0; i < strings; i++) f.Strings[r.ReadString()] = r.ReadString();
            f.HeldInput = ReadHeld(r);
            f.ChecksumStep = r.ReadInt32();
            f.EarlyChecksum = r.ReadUInt64();
            f.FinalChecksum = r.ReadUInt64();
            f.Total = r.ReadInt32();
            f.Seconds = r.ReadSingle();
            f.FrameCount = r.ReadInt32();
            int packed = r.ReadInt32();
            f.Frames = Unpack(r.ReadBytes(packed));
            return f;
        }
        catch (Exception ex) when (ex is EndOfStreamException or IOException or InvalidDataException or ArgumentException or OverflowException)
        {
            throw new ReplayFileException($"'{name}' is damaged: {ex.Message}");
        }
    }

    public static ReplayFile Load(string path)
    {
        byte[] bytes;
        // Read is called outside this try, so its own messages reach the caller unchanged.
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException($"replay '{path}' cannot be read: {ex.Message}");
        }
        return Read(bytes, path);
    }

    /// <summary>
    /// Axes and buttons go out as a count and name-value pairs, keys as a count and the indexes of
    /// those held: keys 3 and 17 give 2, 3, 17.
    /// </summary>
    private static void WriteHeld(BinaryWriter w, InputRecord h)
    {
        w.Write(h.AxisNames.Count);
        for (int i = 0; i < h.AxisNames.Count; i++) { w.Write(h.AxisNames[i]); w.Write(h.AxisValue[i]); }
        int keys = 0;
        foreach (var k in h.Keys) if (k) keys++;
        w.Write(keys);
        for (int i = 0; i < h.Keys.Length; i++) if (h.Keys[i]) w.Write(i);
        w.Write(h.ButtonNames.Count);
        for (int i = 0; i < h.ButtonNames.Count; i++) { w.Write(h.ButtonNames[i]); w.Write(h.Buttons[i]); }
    }

    private static InputRecord ReadHeld(BinaryReader r)
    {
        var h = new InputRecord();
        int axes = r.ReadInt32();
        // The count is checked before it is used as a size, so a garbled number can't ask for a
        // huge array; 0 and 256 both pass.
        if (axes < 0 || axes > 256) throw new InvalidDataException("its held input is garbled");
        h.EnsureAxes(axes);
        for (int i = 0; i < axes; i++) { h.AxisNames.Add(r.ReadString()); h.AxisValue[i] = r.ReadSingle(); }
        int keys = r.ReadInt32();
        for (int i = 0; i < keys; i++)
        {
            int k = r.ReadInt32();
            // The unsigned comparison covers both ends: -1 becomes 4294967295 and is refused too.
            // Read catches the exception and puts its text after "is damaged:".
            if ((uint)k >= (uint)h.Keys.Length) throw new InvalidDataException("its held input names an unknown key");
            h.Keys[k] = true;
        }
        int buttons = r.ReadInt32();
        if (buttons < 0 || buttons > 256) throw new InvalidDataException("its held input is garbled");
        h.EnsureButtons(buttons);
        for (int i = 0; i < buttons; i++) { h.ButtonNames.Add(r.ReadString()); h.Buttons[i] = r.ReadBoolean(); }
        return h;
    }

    private static byte[] Pack(byte[] raw)
    {
        using var ms = new MemoryStream();
        // Deflate writes its last block on disposal, so the stream must be closed before ToArray
        // or the data would be cut short.
        using (var z = new DeflateStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>
    /// The unpacked length isn't stored; copying runs until the deflate data ends.
    /// </summary>
    private static byte[] Unpack(byte[] packed)
    {
        using var z = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var ms = new MemoryStream();
        z.CopyTo(ms);
        return ms.ToArray();
    }
}

/// <summary>A replay this game cannot play, with the reason in words for the player.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>FNV-1a, 64 bits: the same bytes give the same sum on every machine.</summary>
public static class Checksum
{
    public const ulong Start = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Of(ReadOnlySpan<byte> bytes)
    {
        ulong h = Start;
        // XOR comes before the multiplication, as FNV-1a requires, and the product is meant to
        // wrap at 64 bits. An empty span returns Start.
        foreach (var b in bytes) h = (h ^ b) * Prime;
        return h;
    }

    /// <summary>
    /// Feeds the value lowest byte first, whatever the machine's byte order: 0x01020304 goes in as
    /// 04, 03, 02, 01.
    /// </summary>
    public static ulong Add(ulong h, uint value)
    {
        for (int i = 0; i < 4; i++) { h = (h ^ (value & 0xFF)) * Prime; value >>= 8; }
        return h;
    }

    /// <summary>
    /// Sums the exact bits with no tolerance, so 0 and -0 give different results, and so does a
    /// difference in the last digit.
    /// </summary>
    public static ulong Add(ulong h, float value) => Add(h, BitConverter.SingleToUInt32Bits(value));
}
