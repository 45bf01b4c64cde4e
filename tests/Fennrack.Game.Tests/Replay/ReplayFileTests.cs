/*
 * Records short runs in a GameFixture, turns them into replay files, and checks that playback,
 * refusal of bad files and storage on disk behave as expected. Record and Play are the two halves
 * of the main check: one drives a run and builds its file, the other feeds that file to a
 * ReplayPlayer on a new fixture, and both reduce the outcome to an End through EndOf. The
 * autopilot request is a static flag that outlives a fixture, so every path here sets it back to
 * false before it finishes.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Input;
using Fennrack.Game.Replay;
using Fennrack.Game.Run;
using Fennrack.Game.Tests.Support;

namespace Fennrack.Game.Tests.Replay;

/// <summary>Runs recorded in the real scenes and played again on a fresh runtime: the same end, to the bit.</summary>
public class ReplayFileTests
{
    /// <summary>What a run ends with: every body's pose and motion, the random source, the run's numbers.</summary>
    private sealed record End(ulong Checksum, Vector3 CarAt, Vector3 CarVelocity, int Coins, float Energy, bool GameOver, int Frame);

    /// <summary>
    /// Copies the values out while the fixture is still alive. End is a record, so two of them
    /// compare field by field, and one Assert.Equal covers the whole outcome.
    /// </summary>
    private static End EndOf(GameFixture g)
    {
        var h = RunRecorder.For(g.Runtime)!.Handler!;
        var body = h.playerRigid!;
        return new End(RunRecorder.For(g.Runtime)!.StateChecksum(), body.Transform.Position, body.Velocity, h.totalCoins, h.totalEnergy, h.gameover, g.Runtime.Time.FrameCount);
    }

    /// <summary>Records a run, returns its file (through bytes, as a file on disk would be) and how it ended.</summary>
    private static (ReplayFile File, End End) Record(string scene, int mode, bool autopilot, double seconds, string? script = null, string? before = null)
    {
        // Set before the fixture starts its scene and cleared in the finally block, so that a
        // failed run cannot leave the autopilot on for the next test.
        GameBoot.AutopilotRequested = autopilot;
        try
        {
            using var g = new GameFixture(seed: 7);
            if (script is not null) g.Runtime.Input.Backend = InputScript.Parse(script);
            GameBoot.SetMode(mode);
            g.Start(before ?? scene);
            if (before is not null)
            {
                // The detour puts frames on the clock before the wanted scene begins. Playback
                // loads that scene directly, yet End.Frame must still agree, so this case also
                // checks that the frame counter is restored.
                g.RunFor(1.5);
                g.Runtime.Scenes.RequestLoad(scene);
                g.Step();
            }
            g.RunFor(seconds);
            var rec = RunRecorder.For(g.Runtime)!;
            var file = rec.BuildNow()!;
            // Both values are worked out before the using declaration disposes the fixture. The
            // file is built first, and no step runs between it and EndOf, so the two describe the
            // same frame.
            return (ReplayFile.Read(file.ToBytes(), "run"), EndOf(g));
        }
        finally { GameBoot.AutopilotRequested = false; }
    }

    private static End Play(ReplayFile file, out ReplayPlayer player)
    {
        using var g = new GameFixture(seed: file.ProcessSeed);
        player = ReplayPlayer.Prepare(g.Runtime, file, "run");
        try
        {
            g.Runtime.Scenes.LoadNow(file.Scene);
            // Step returns false when the recording is used up or when playback stops at a
            // mismatch; the two asserts below tell these endings apart.
            while (player.Step()) { }
            Assert.Null(player.Divergence);
            Assert.True(player.EndMatches);
            return EndOf(g);
        }
        finally { GameBoot.AutopilotRequested = false; }
    }

    /// <summary>
    /// Three rows drive by autopilot and one by scripted input, so both sources have to survive the
    /// recording. The second row enters its scene from the menu instead of starting in it.
    /// </summary>
    [Theory]
    [InlineData("Town_Highway", 2, true, 30.0, null, null)]
    [InlineData("Town_Highway_Night", 2, true, 20.0, null, "MainMenu")]
    [InlineData("Arena", 3, true, 20.0, null, null)]
    [InlineData("Town_FreeRide", 1, false, 15.0, "0 Vertical=1\n2 Horizontal=0.6\n4 Horizontal=-1\n6 Horizontal=0\n9 Vertical=-1\n10 key:Space=1", null)]
    public void A_recorded_run_played_back_ends_in_the_same_state_to_the_bit(string scene, int mode, bool autopilot, double seconds, string? script, string? before)
    {
        var (file, recorded) = Record(scene, mode, autopilot, seconds, script, before);
        Assert.Equal(scene, file.Scene);
        // Guards against an empty success: a recording of almost no frames, or one with a zero
        // checksum step, could match without proving much.
        Assert.True(file.FrameCount > 100);
        Assert.NotEqual(0, file.ChecksumStep);
        var played = Play(file, out var player);
        Assert.Equal(file.FrameCount, player.FramesPlayed);
        Assert.Equal(recorded, played);
    }

    [Fact]
    public void A_damaged_or_foreign_file_is_refused_with_its_message()
    {
        // Five seconds of play, so that the state check at 3 s, which the last part of this test
        // relies on, falls inside the recording.
        var (file, _) = Record("Town_Highway", 2, true, 5.0);
        var good = file.ToBytes();

        var flipped = (byte[])good.Clone();
        // One changed bit in the middle leaves the length and the start of the file intact, so
        // only the checksum can reveal it.
        flipped[flipped.Length / 2] ^= 0x40;
        var cut = good[..(good.Length - 100)];
        var foreign = "PK\u0003\u0004 not a replay at all"u8.ToArray();
        var future = (byte[])good.Clone();
        // Overwrites the four bytes at offset 4 with 99. The checksum is not renewed, yet the
        // format message is expected, so Read has to look at the format before it compares
        // checksums.
        BitConverter.GetBytes(99).CopyTo(future, 4);
        var cases = new (byte[] Bytes, string Message)[]
        {
            (flipped, "'x' is damaged: its checksum does not match its contents"),
            (cut, "'x' is damaged: its checksum does not match its contents"),
            (foreign, "'x' is not a Fennrack replay"),
            (Array.Empty<byte>(), "'x' is not a Fennrack replay"),
            (future, $"'x' is a replay of format 99; this game plays format {ReplayFile.FormatVersion} only"),
        };
        foreach (var (bytes, message) in cases)
            Assert.Equal(message, Assert.Throws<ReplayFileException>(() => ReplayFile.Read(bytes, "x")).Message);

        // A well-formed file whose run plays differently here stops at its checksum instead of showing another run.
        file.EarlyChecksum ^= 1;
        // ToBytes runs again after the change, so the file as a whole is consistent and Read
        // accepts it; the altered early checksum can show up only during playback.
        var other = ReplayFile.Read(file.ToBytes(), "x");
        using var g = new GameFixture(seed: other.ProcessSeed);
        var player = ReplayPlayer.Prepare(g.Runtime, other, "x");
        g.Runtime.Scenes.LoadNow(other.Scene);
        while (player.Step()) { }
        GameBoot.AutopilotRequested = false;
        Assert.Equal("'x' plays differently in this version of the game (recorded by " + other.GameVersion + "): the state after 3 s of play does not match the recording", player.Divergence);
        // Fewer frames than recorded proves that playback stopped at the mismatch and did not run
        // on to the end.
        Assert.True(player.FramesPlayed < other.FrameCount);
    }

    [Fact]
    public void Finished_runs_are_kept_in_the_per_user_folder_apart_from_the_store_the_last_twenty_and_each_best()
    {
        GameBoot.AutopilotRequested = true;
        try
        {
            using var g = new GameFixture(seed: 3);
            GameBoot.SetMode(2);
            g.Start("Town_Highway");
            var rec = RunRecorder.For(g.Runtime)!;
            // Two runs more than the library keeps, so the oldest two have to be dropped. Each
            // pass ends its run by loading the same scene again, and the one recorder fetched
            // above serves them all.
            for (int i = 0; i < ReplayLibrary.RecentKept + 2; i++)
            {
                g.RunFor(0.5);
                // The Handler is read through the recorder on each use because every reload brings
                // a new scene. The fourth run gets the high total, and the later, poorer runs must
                // not replace it as the best.
                if (i == 3) rec.Handler!.totalCoins = 5000;
                g.Runtime.Scenes.RequestLoad("Town_Highway");
                g.Step();
            }
            var lib = rec.Library!;
            Assert.Equal(Path.Combine(g.PrefsDir, "replays"), lib.Folder);
            var recent = lib.Recent();
            Assert.Equal(ReplayLibrary.RecentKept, recent.Length);
            Assert.All(recent, f => Assert.Equal("Town_Highway", ReplayFile.Load(f).Scene));
            Assert.Equal(5000, ReplayFile.Load(lib.BestPath("Town_Highway")).Total);
            Assert.False(File.Exists(Path.Combine(g.PrefsDir, "replays", "prefs.json")));
        }
        finally { GameBoot.AutopilotRequested = false; }
    }
}
