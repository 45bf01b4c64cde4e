using Fennrack.Engine.Core;
using Fennrack.Engine.Input;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.Timing;
using Fennrack.Game.Run;

namespace Fennrack.Game.Replay;

/// <summary>
/// Plays a replay file on a fresh runtime: the stored settings, the mode and the car as the run had them, the random
/// source and the clock as they stood when its scene was built, then each recorded frame with its own frame time and
/// input. The state a few seconds in is checked against the file's checksum, so a replay that plays differently here
/// stops with a message instead of showing another run.
/// </summary>
public sealed class ReplayPlayer : IInputBackend
{
    private readonly Runtime _rt;
    private readonly ReplayFile _file;
    private readonly FrameDecoder _frames;
    private readonly RunRecorder _recorder;
    private readonly string _name;
    private bool _started, _checked;

    public int FramesPlayed { get; private set; }
    /// <summary>Set when the run played differently from the recording (the message says where).</summary>
    public string? Divergence { get; private set; }
    public bool Finished => Divergence is not null || FramesPlayed >= _file.FrameCount;
    public ReplayFile File => _file;

    private ReplayPlayer(Runtime rt, ReplayFile file, string name)
    {
        _rt = rt;
        _file = file;
        _name = name;
        _frames = new FrameDecoder(file.Frames);
        _recorder = RunRecorder.For(rt) ?? RunRecorder.Install(rt);
    }

    /// <summary>A wall clock for the playback: the recorded start, moved on by the run's own real time.</summary>
    public sealed class Clock(ReplayFile file) : IClock
    {
        public Runtime? Runtime { get; set; }
        public DateTime Now => new DateTime(file.WallClockTicks).AddSeconds((Runtime?.Time.UnscaledTime ?? file.Clock.UnscaledTime) - file.Clock.UnscaledTime);
    }

    /// <summary>Sets the runtime up as the run started; call after the game's installers, then load <see cref="ReplayFile.Scene"/>.</summary>
    public static ReplayPlayer Prepare(Runtime rt, ReplayFile file, string name)
    {
        var p = new ReplayPlayer(rt, file, name);
        rt.Prefs.Restore(file.Ints, file.Strings);
        HelperScript.gameMode = (HelperScript.GameMode)file.GameMode;
        HelperScript.menuReturns = file.MenuReturns;
        GameBoot.AutopilotRequested = file.Autopilot;
        p._recorder.Playing = true;
        p._recorder.HostShowsReplay = file.InstantReplay;
        rt.Input.Backend = p;
        rt.Scenes.SceneBuilding += p.OnSceneBuilding;
        return p;
    }

    private void OnSceneBuilding(Scene scene)
    {
        _rt.Scenes.SceneBuilding -= OnSceneBuilding;
        _started = true;
        _rt.Time.Restore(_file.Clock);
        _rt.Random.State = _file.RandomState;
        _rt.Input.RestoreCarry(_file.HeldInput);
    }

    /// <summary>Reads the next frame and returns its frame time, or null at the end of the file or after a divergence.</summary>
    public double? NextFrame()
    {
        if (!_started) throw new InvalidOperationException("load the replay's scene first");
        if (Finished) return null;
        try { _frames.Next(); }
        catch (InvalidDataException ex)
        {
            Divergence = $"'{_name}' is damaged: {ex.Message}";
            return null;
        }
        return _frames.FrameTime;
    }

    /// <summary>After each frame: counts it and checks the state checksum once its step has been reached.</summary>
    public void FrameDone()
    {
        FramesPlayed++;
        if (_checked || _file.ChecksumStep == 0 || !_recorder.EarlyChecksumTaken) return;
        _checked = true;
        if (_recorder.EarlyChecksum != _file.EarlyChecksum)
            Divergence = $"'{_name}' plays differently in this version of the game (recorded by {_file.GameVersion}): " +
                         $"the state after {_file.ChecksumStep * 0.02f:0.#} s of play does not match the recording";
    }

    /// <summary>Plays one frame on the runtime's own loop; false once the replay is over.</summary>
    public bool Step()
    {
        if (NextFrame() is not double dt) return false;
        _rt.Loop.RunFrame(dt);
        FrameDone();
        return !Finished;
    }

    /// <summary>Whether the end state matches the one recorded (files without one say nothing, and count as matching).</summary>
    public bool EndMatches => _file.FinalChecksum == 0 || EndChecksum == _file.FinalChecksum;

    /// <summary>The end state's checksum, taken as the recording took it (before a scene change the last frame asked for).</summary>
    public ulong EndChecksum => _recorder.FinalChecksumFrame == _rt.Time.FrameCount ? _recorder.FinalChecksumValue : _recorder.StateChecksum();

    public void Sample(InputState state)
    {
        state.ApplyRaw(_frames.Current);
        _rt.App.Focused = _frames.Current.Focused;
    }
}
