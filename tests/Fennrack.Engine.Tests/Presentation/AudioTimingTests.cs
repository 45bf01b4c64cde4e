/*
 * Checks when sources start and stop, and which gain and pan the audio system works out for them,
 * without examining any samples. The clips are silent buffers, as only their length matters. The
 * timing tests fix the frame time, run the host and compare against game time, while the gain and
 * pan tests place a source relative to a listener and ask AudioSystem directly.
 */
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Tests.Support;

namespace Fennrack.Engine.Tests.Presentation;

public class AudioTimingTests
{
    private static AudioClip Clip(float seconds) => AudioClip.Create("beep", new float[(int)(seconds * 1000)], 1000);

    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(2f, 0.5)]
    [InlineData(0.5f, 2.0)]
    public void A_source_plays_for_the_clip_length_divided_by_pitch(float pitch, double expectedSeconds)
    {
        using var f = new EngineFixture(frameTime: 1.0 / 64); // exact in binary, so whole clips end on a frame
        f.Start();
        var s = new GameObject("Horn").AddComponent<AudioSource>();
        s.Clip = Clip(1f);
        s.Pitch = pitch;
        s.Play();
        double started = f.Runtime.Time.GameTime;
        // The limit of 5 makes a source that never stops fail the test instead of hanging it; the
        // slowest case needs 2 seconds.
        Assert.True(f.Host.RunUntil(() => !s.IsPlaying, 5));
        // At pitch 2 the one-second clip ends after 0.5 s, which is 32 frames of 1/64 s.
        Assert.Equal(expectedSeconds, f.Runtime.Time.GameTime - started, 6);
    }

    [Fact]
    public void Looping_keeps_playing_and_a_zero_time_scale_holds_the_position()
    {
        using var f = new EngineFixture(frameTime: 0.02);
        f.Start();
        var s = new GameObject("Engine").AddComponent<AudioSource>();
        s.Clip = Clip(0.5f);
        s.Loop = true;
        s.Play();
        // Long enough to pass the end of the half-second clip several times.
        f.Host.RunFor(2.01);
        Assert.True(s.IsPlaying);
        float at = s.Time;
        f.Runtime.Time.TimeScale = 0f;
        f.Host.RunFor(1);
        // Compared exactly, because with game time standing still the position may not creep at
        // all.
        Assert.Equal(at, s.Time);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_temporary_sound_object_is_gone_in_the_frame_its_clip_ends()
    {
        using var f = new EngineFixture(frameTime: 1.0 / 60.0);
        f.Start();
        var go = new GameObject("Crash Sound AudioSource");
        var s = go.AddComponent<AudioSource>();
        s.Clip = Clip(0.75f);
        s.Play();
        // The delay equals the clip's length, so the end of the sound and the destruction fall due
        // in the same frame.
        EngineObject.Destroy(go, s.Clip.Length);
        bool wasPlayingWhenDestroyed = false;
        int frames = 0;
        while (!go.IsDestroyed && frames++ < 200)
        {
            // Noted before each step, so after the loop it holds the state from the last frame in
            // which the object still existed. The cap of 200 frames ends the loop if it is never
            // destroyed.
            wasPlayingWhenDestroyed = s.IsPlaying;
            f.Step();
        }
        Assert.True(go.IsDestroyed);
        Assert.InRange(f.Runtime.Time.GameTime, 0.75, 0.75 + 1.0 / 60.0 + 1e-6);
        // The frame before it went, the sound was still on: it is not cut short.
        Assert.True(wasPlayingWhenDestroyed);
        Assert.DoesNotContain(s, AudioSystem.Of(f.Runtime).Sources);
    }

    [Fact]
    public void Disabling_a_source_stops_it_and_play_on_awake_starts_it()
    {
        using var f = new EngineFixture(c => c.AddScene("S", () =>
        {
            // Play is not called here, and the clip is set only after AddComponent, so the
            // automatic start has to come later than that call.
            var s = new GameObject("Music").AddComponent<AudioSource>();
            s.Clip = Clip(3f);
        }));
        f.Start("S");
        var src = EngineObject.FindObjectOfType<AudioSource>()!;
        Assert.True(src.IsPlaying);
        src.Enabled = false;
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// The positioned gain is the minimum distance over the actual one, and the blend mixes it with
    /// a flat 1. At blend 0.5 and distance 20 that is (1 + 5/20) / 2 = 0.625; at 5000 the distance
    /// counts as 500, giving 5/500 = 0.01.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f, 1f)]      // flat: distance does not matter
    [InlineData(1f, 2f, 1f)]       // within the minimum distance
    [InlineData(1f, 20f, 0.25f)]   // min 5 / 20
    [InlineData(0.5f, 20f, 0.625f)]
    [InlineData(1f, 5000f, 0.01f)] // no further fall beyond the maximum distance (500)
    public void Gain_blends_flat_and_positioned_roll_off(float blend, float distance, float expected)
    {
        using var f = new EngineFixture();
        f.Start();
        // No AudioListener is added, so distances are measured from the main camera at the origin.
        var cam = new GameObject("Cam") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var s = new GameObject("Src").AddComponent<AudioSource>();
        s.Transform.Position = new System.Numerics.Vector3(0, 0, distance);
        s.MinDistance = 5f;
        s.SpatialBlend = blend;
        s.Volume = 1f;
        var audio = AudioSystem.Of(f.Runtime);
        Assert.Equal(expected, audio.GainOf(s), 3);
        AudioListener.Volume = 0.5f;
        Assert.Equal(expected * 0.5f, audio.GainOf(s), 3);
    }

    [Fact]
    public void A_source_to_the_listeners_right_pans_right()
    {
        using var f = new EngineFixture();
        f.Start();
        new GameObject("Ears").AddComponent<AudioListener>();
        var s = new GameObject("Src").AddComponent<AudioSource>();
        s.SpatialBlend = 1f;
        s.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        // The source lies exactly along the listener's right, so the pan reaches its full value of
        // 1.
        Assert.Equal(1f, AudioSystem.Of(f.Runtime).PanOf(s), 3);
    }
}
