/*
 * Plays sounds into a recorder and measures the resulting waveform instead of the state of the
 * sources. Rig starts an engine, swaps in the recorder as audio backend and adds a main camera to
 * listen from; Source places and starts a sound, the host runs for a while, and the test reads
 * mix.Samples. The samples are interleaved stereo, with frame i holding left at 2i and right at 2i
 * + 1, so the frame count is half the list's length. Whoever calls Rig must dispose the fixture it
 * returns.
 */
using System.Numerics;
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Tests.Support;

namespace Fennrack.Engine.Tests.Presentation;

/// <summary>The mix as a device would play it, recorded headless: loops, pan, pause and the limiter.</summary>
public class AudioMixerTests
{
    /// <summary>
    /// The rate of the test clips only. Recorded frames are counted at mix.SampleRate, which need
    /// not be the same.
    /// </summary>
    private const int Rate = 22050;

    /// <summary>
    /// The clip loops cleanly only if hz times seconds is a whole number; otherwise the wave is cut
    /// in mid-period and the seam itself makes a jump.
    /// </summary>
    private static AudioClip Tone(float hz, float seconds, float amplitude = 0.5f)
    {
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * MathF.Sin(MathF.Tau * hz * i / Rate);
        return AudioClip.Create($"tone {hz}", s, Rate);
    }

    private static (EngineFixture F, MixRecorder Mix) Rig()
    {
        var f = new EngineFixture();
        f.Start();
        var mix = new MixRecorder(f.Runtime);
        AudioSystem.Of(f.Runtime).Backend = mix;
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        return (f, mix);
    }

    private static AudioSource Source(AudioClip clip, Vector3 at, float blend = 0f, bool loop = false)
    {
        var go = new GameObject(clip.Name);
        go.Transform.Position = at;
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.SpatialBlend = blend;
        s.Play();
        return s;
    }

    /// <summary>
    /// The range excludes toFrame. An empty range gives 0, because the divisor is kept at 1 or
    /// more.
    /// </summary>
    private static double Rms(List<float> stereo, int channel, int fromFrame, int toFrame)
    {
        double sum = 0;
        for (int i = fromFrame; i < toFrame; i++) sum += stereo[2 * i + channel] * (double)stereo[2 * i + channel];
        return Math.Sqrt(sum / Math.Max(1, toFrame - fromFrame));
    }

    [Fact]
    public void A_loop_joins_without_a_gap_at_any_pitch()
    {
        var (f, mix) = Rig();
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the fixture.
        using var _ = f;
        // 100 Hz in 0.2 s: twenty whole periods, so the clip joins itself cleanly.
        var engine = Source(Tone(100f, 0.2f), Vector3.Zero, loop: true);
        engine.Pitch = 1.37f;
        // At pitch 1.37 the clip lasts about 0.146 s, so three seconds cross the seam some twenty
        // times.
        f.Host.RunFor(3);
        var s = mix.Samples;
        int frames = s.Count / 2, start = mix.SampleRate / 10; // after the first block's fade-in
        float maxStep = 0f;
        int quiet = 0, longestQuiet = 0;
        for (int i = start + 1; i < frames; i++)
        {
            maxStep = MathF.Max(maxStep, MathF.Abs(s[2 * i] - s[2 * i - 2]));
            // A sine passes through zero by itself, so a sample or two this small is normal; only
            // a longer run counts as a gap.
            quiet = MathF.Abs(s[2 * i]) < 1e-4f ? quiet + 1 : 0;
            longestQuiet = Math.Max(longestQuiet, quiet);
        }
        // A sine of 137 Hz moves at most 2π·137/44100·amplitude per sample; a seam or a gap would jump far more.
        float smooth = MathF.Tau * 137f / mix.SampleRate * 0.5f * MathF.Cos(MathF.PI / 4f);
        // At 44100 Hz the smooth step comes to about 0.0069, and the factor 1.2 leaves some room
        // above it.
        Assert.True(maxStep < smooth * 1.2f, $"largest step {maxStep:F4} against {smooth:F4} for a seamless loop");
        Assert.True(longestQuiet < 3, $"{longestQuiet} silent samples in a row");
    }

    [Theory]
    [InlineData(-4f, 0)]
    [InlineData(4f, 1)]
    public void A_source_on_one_side_of_the_listener_is_louder_in_that_ear(float x, int louder)
    {
        var (f, mix) = Rig();
        using var _ = f;
        Source(Tone(440f, 1f), new Vector3(x, 0f, 3f), blend: 1f, loop: true);
        f.Host.RunFor(0.5);
        int frames = mix.Samples.Count / 2;
        // The first quarter is left out so that the start of the sound does not weigh on the
        // comparison.
        double near = Rms(mix.Samples, louder, frames / 4, frames), far = Rms(mix.Samples, 1 - louder, frames / 4, frames);
        Assert.True(near > far * 1.5, $"{(louder == 0 ? "left" : "right")} {near:F4} against {far:F4}");
    }

    [Fact]
    public void Nothing_sounds_while_the_listener_is_paused_and_the_sound_goes_on_after()
    {
        var (f, mix) = Rig();
        using var _ = f;
        Source(Tone(220f, 1f), Vector3.Zero, loop: true);
        f.Host.RunFor(0.5);
        AudioListener.Pause = true;
        // Gives the mixer a moment to fall silent, since the stretch measured next must be exactly
        // zero.
        f.Host.RunFor(0.05);
        int pausedFrom = mix.Samples.Count / 2;
        f.Host.RunFor(0.5);
        int pausedTo = mix.Samples.Count / 2;
        AudioListener.Pause = false;
        f.Host.RunFor(0.5);
        int frames = mix.Samples.Count / 2;
        Assert.Equal(0.0, Rms(mix.Samples, 0, pausedFrom, pausedTo));
        // Skips 2000 frames after the resume. A centred tone of amplitude 0.5 should measure about
        // 0.5 × 0.707 / 1.414 = 0.25 in each ear.
        Assert.True(Rms(mix.Samples, 0, pausedTo + 2000, frames) > 0.2, "the loop plays again on resume");
    }

    [Fact]
    public void The_limiter_holds_a_loud_sum_under_the_ceiling()
    {
        var (f, mix) = Rig();
        using var _ = f;
        // Four tones of different pitch drift in and out of phase, and their peaks could add up to
        // 3.8 before panning. They do not loop, so the run below stays shorter than their one
        // second.
        for (int i = 0; i < 4; i++) Source(Tone(200f + 30f * i, 1f, 0.95f), Vector3.Zero);
        f.Host.RunFor(0.8);
        float peak = mix.Samples.Max(MathF.Abs);
        Assert.True(peak <= AudioMixer.Ceiling + 1e-6f, $"peak {peak:F3} over the ceiling {AudioMixer.Ceiling:F3}");
        // Without this lower bound, a mixer that played nothing would pass.
        Assert.True(peak > AudioMixer.Ceiling * 0.9f, "the sum still plays loud");
    }
}
