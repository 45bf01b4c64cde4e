using System.Globalization;
using System.Numerics;
using Fennrack.Engine.Diagnostics;

namespace Fennrack.Game.Records;

/// <summary>
/// Where a car was, ten times a second from the start of its run: enough to drive a ghost along it. Kept per date in
/// "ghosts/" of the per-user folder, one file a date holding the best daily run so far; a file that is damaged or from
/// another version is ignored with a log line, never half-read.
/// </summary>
public sealed class GhostPath
{
    public const float Interval = 0.1f;
    public const string FolderName = "ghosts";
    public const int FormatVersion = 1;
    private const int MaxPoints = 60 * 60 * 10; // an hour of driving
    private const long MaxFileBytes = 64 + MaxPoints * 16L;
    private static readonly byte[] Magic = "FNGH"u8.ToArray();

    private Vector3[] _positions;
    private float[] _yaws;

    public int Count { get; private set; }
    public int Coins { get; set; }
    public int Car { get; set; }

    public GhostPath(int capacity = 6000)
    {
        _positions = new Vector3[capacity];
        _yaws = new float[capacity];
    }

    public void Add(Vector3 position, float yawDegrees)
    {
        if (Count >= MaxPoints) return;
        if (Count == _positions.Length)
        {
            Array.Resize(ref _positions, Math.Min(MaxPoints, _positions.Length * 2));
            Array.Resize(ref _yaws, _positions.Length);
        }
        _positions[Count] = position;
        _yaws[Count] = yawDegrees;
        Count++;
    }

    /// <summary>The pose at <paramref name="seconds"/> after the start, between samples; the last pose once it ends.</summary>
    public (Vector3 Position, float Yaw) At(float seconds)
    {
        if (Count == 0) return (Vector3.Zero, 0f);
        float f = MathF.Max(0f, seconds / Interval);
        int i = (int)f;
        if (i >= Count - 1) return (_positions[Count - 1], _yaws[Count - 1]);
        float t = f - i;
        float a = _yaws[i], b = _yaws[i + 1];
        float turn = ((b - a + 540f) % 360f) - 180f; // the short way round
        return (Vector3.Lerp(_positions[i], _positions[i + 1], t), a + turn * t);
    }

    public float Duration => Count == 0 ? 0f : (Count - 1) * Interval;

    public static string PathFor(string perUserFolder, DateTime date)
        => Path.Combine(perUserFolder, FolderName, "daily-" + DailyHighway.DateKey(date) + ".fnghost");

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(Coins);
            w.Write(Car);
            w.Write(Count);
            for (int i = 0; i < Count; i++)
            {
                w.Write(_positions[i].X);
                w.Write(_positions[i].Y);
                w.Write(_positions[i].Z);
                w.Write(_yaws[i]);
            }
            w.Write(Checksum(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
        }
        return ms.ToArray();
    }

    /// <summary>The kept path of a date, or null (none yet, or unusable: logged).</summary>
    public static GhostPath? Load(string path, LogHub? log)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes || info.Length < 28) throw new InvalidDataException($"{info.Length} bytes is no ghost");
            var bytes = File.ReadAllBytes(path);
            if (!bytes.AsSpan(0, 4).SequenceEqual(Magic)) throw new InvalidDataException("not a ghost file");
            if (Checksum(bytes.AsSpan(0, bytes.Length - 8)) != BitConverter.ToUInt64(bytes, bytes.Length - 8)) throw new InvalidDataException("its checksum does not match");
            using var r = new BinaryReader(new MemoryStream(bytes, 4, bytes.Length - 12));
            int version = r.ReadInt32();
            if (version != FormatVersion) throw new InvalidDataException($"format {version}, this game reads {FormatVersion}");
            var g = new GhostPath(1) { Coins = r.ReadInt32(), Car = r.ReadInt32() };
            int count = r.ReadInt32();
            if (count < 0 || count > MaxPoints || bytes.Length != 28 + count * 16) throw new InvalidDataException($"{count} points do not fit the file");
            for (int i = 0; i < count; i++)
            {
                var p = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                float yaw = r.ReadSingle();
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || !float.IsFinite(yaw)) throw new InvalidDataException("a point is not a number");
                g.Add(p, yaw);
            }
            return g;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or EndOfStreamException)
        {
            log?.Warning($"Ghost {path} is not used: {e.Message}");
            return null;
        }
    }

    /// <summary>Keeps this path for its date when it beats the one kept; written to a temporary file and renamed.</summary>
    public bool KeepIfBest(string path, LogHub? log)
    {
        var kept = File.Exists(path) ? Load(path, null) : null;
        if (kept is not null && kept.Coins >= Coins) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(ToBytes());
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Ghost {path} could not be written: {e.Message}");
            return false;
        }
    }

    // FNV-1a over the bytes: catches a cut or flipped file, not tampering.
    private static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        ulong h = 14695981039346656037UL;
        foreach (var b in bytes) { h ^= b; h *= 1099511628211UL; }
        return h;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"ghost of {Count} points, {Coins} coins");
}
