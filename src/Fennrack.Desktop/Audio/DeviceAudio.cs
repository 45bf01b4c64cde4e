using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fennrack.Engine.Audio;
using Raylib_cs;

namespace Fennrack.Desktop.Audio;

/// <summary>
/// Plays the engine's mix through Raylib's audio device: one float stereo stream whose callback, on the device's
/// thread, asks the <see cref="AudioMixer"/> for the next frames. The mixer does the looping, pitch, pan (-1 is the
/// left ear: the world's -x, drawn on the left of the screen) and limiting itself, so loops join without a gap.
/// </summary>
internal sealed unsafe class DeviceAudio : IAudioBackend, IDisposable
{
    public const int SampleRate = 44100;
    // Frames per refill: about 12 ms, short enough that a sound starts within a frame or two of its event.
    private const int BlockFrames = 512;

    private static AudioMixer? _playing;
    private readonly AudioStream _stream;
    public AudioMixer Mixer { get; }

    private DeviceAudio(AudioStream stream, AudioMixer mixer)
    {
        _stream = stream;
        Mixer = mixer;
    }

    /// <summary>Opens the device; null when there is none (the game then runs silently, its timing unchanged).</summary>
    public static DeviceAudio? TryOpen()
    {
        try
        {
            AlsaQuiet.Install();
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return null;
            Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
            var stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
            var device = new DeviceAudio(stream, new AudioMixer(SampleRate));
            _playing = device.Mixer;
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.PlayAudioStream(stream);
            return device;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        if (_playing is { } mixer) mixer.Mix(output);
        else output.Clear();
    }

    public void Update(AudioSystem audio) => Mixer.Update(audio);
    public void Started(AudioSystem audio, AudioSource source) => Mixer.Started(audio, source);

    public void Dispose()
    {
        Raylib.StopAudioStream(_stream);
        _playing = null;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// ALSA writes its complaints straight to stderr while the device is looked for on a machine without sound; a quiet
/// handler keeps them off the console (the game logs one line of its own when no device opens).
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool _done;

    public static void Install()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&Ignore);
    }

    // ALSA's handler is variadic; the extra arguments are the caller's to clean up, so a fixed signature may ignore them.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }
}
