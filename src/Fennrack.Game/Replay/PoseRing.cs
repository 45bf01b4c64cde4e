using System.Numerics;

namespace Fennrack.Game.Replay;

/// <summary>Where one recorded object stood after a fixed step.</summary>
public struct Pose
{
    public Vector3 Position;
    public Quaternion Rotation;
    public short Object;
    public bool Active;
}

/// <summary>
/// The last <see cref="Steps"/> fixed steps (10 s of game time at 0.02 s), each with the poses of up to
/// <see cref="MaxPoses"/> objects. Every array is allocated once; a new step overwrites the oldest.
/// </summary>
public sealed class PoseRing
{
    public const int Steps = 500;
    public const int MaxPoses = 192;

    private readonly Pose[] _poses = new Pose[Steps * MaxPoses];
    private readonly int[] _counts = new int[Steps];
    private readonly double[] _times = new double[Steps];
    private readonly int[] _stepNumbers = new int[Steps];
    private int _head;      // the slot the next step goes to
    private int _filled;

    /// <summary>Steps held, at most <see cref="Steps"/>.</summary>
    public int Count => _filled;

    public void Clear()
    {
        _head = 0;
        _filled = 0;
    }

    /// <summary>Opens a new newest step; the oldest is dropped when the ring is full.</summary>
    public void BeginStep(int stepNumber, double gameTime)
    {
        _times[_head] = gameTime;
        _stepNumbers[_head] = stepNumber;
        _counts[_head] = 0;
        _head = (_head + 1) % Steps;
        if (_filled < Steps) _filled++;
    }

    /// <summary>Adds a pose to the newest step; poses past <see cref="MaxPoses"/> are dropped.</summary>
    public void Add(short obj, Vector3 position, Quaternion rotation, bool active)
    {
        int slot = (_head + Steps - 1) % Steps;
        int n = _counts[slot];
        if (n >= MaxPoses) return;
        ref var p = ref _poses[slot * MaxPoses + n];
        p.Object = obj;
        p.Position = position;
        p.Rotation = rotation;
        p.Active = active;
        _counts[slot] = n + 1;
    }

    private int Slot(int age)
    {
        if ((uint)age >= (uint)_filled) throw new ArgumentOutOfRangeException(nameof(age));
        return (_head - _filled + age + Steps) % Steps;
    }

    /// <summary>The game time of a held step; 0 is the oldest.</summary>
    public double TimeAt(int index) => _times[Slot(index)];
    public int StepNumberAt(int index) => _stepNumbers[Slot(index)];
    public ReadOnlySpan<Pose> PosesAt(int index)
    {
        int slot = Slot(index);
        return new ReadOnlySpan<Pose>(_poses, slot * MaxPoses, _counts[slot]);
    }

    /// <summary>The newest held step at or before <paramref name="time"/> (the oldest when it is earlier than all).</summary>
    public int IndexAtOrBefore(double time)
    {
        int lo = 0, hi = _filled - 1;
        if (hi < 0) return -1;
        if (TimeAt(0) >= time) return 0;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (TimeAt(mid) <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The pose of an object in a held step, when the step has it.</summary>
    public bool TryFind(int index, short obj, out Pose pose)
    {
        var poses = PosesAt(index);
        for (int i = 0; i < poses.Length; i++)
        {
            if (poses[i].Object != obj) continue;
            pose = poses[i];
            return true;
        }
        pose = default;
        return false;
    }
}

public enum RunEventKind : byte { NearMiss, Pickup, Contact, Oil, Battery, DeadZone, End }

/// <summary>Something that happened in a run: what, when, with which recorded object, and a number (speed, coins, energy).</summary>
public struct RunEvent
{
    public RunEventKind Kind;
    public int Step;
    public double Time;
    public short Object;
    public float Value;
    public Vector3 Position;
}

/// <summary>The run's last events, a fixed ring like the poses.</summary>
public sealed class EventRing
{
    public const int Capacity = 256;
    private readonly RunEvent[] _events = new RunEvent[Capacity];
    private int _head, _filled;

    public int Count => _filled;

    public void Clear() { _head = 0; _filled = 0; }

    public void Add(in RunEvent e)
    {
        _events[_head] = e;
        _head = (_head + 1) % Capacity;
        if (_filled < Capacity) _filled++;
    }

    /// <summary>A held event; 0 is the oldest.</summary>
    public ref readonly RunEvent this[int index] => ref _events[(_head - _filled + index + Capacity) % Capacity];
}
