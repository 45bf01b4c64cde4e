/*
 * Kills a child process at random moments while it saves the preference store, then checks that
 * the store on disk is a whole one. All rounds share one folder, and `generation` carries what one
 * round found into the next, whose child must announce the same number before it saves. A round
 * reads the child's output to its end before loading the store, so the comparison uses the last
 * report that got out.
 */
using System.Diagnostics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Storage;
using Fennrack.Engine.Tests.Support;
using Fennrack.StoreWriter;

namespace Fennrack.Engine.Tests;

public class StoreCrashTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static string DotnetHost()
    {
        // The test process may run under a host that isn't dotnet itself, and such a host can't
        // launch the child's dll; then the environment variable decides, and last the search path.
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }

    private static int Saved(string? line)
    {
        // ReadLine gives null once the child has closed its output, so a child that died early
        // fails here and not in the parse.
        Assert.NotNull(line);
        Assert.StartsWith("saved ", line, StringComparison.Ordinal);
        return int.Parse(line.AsSpan("saved ".Length), provider: System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void A_save_killed_at_any_point_leaves_either_the_old_or_the_new_store()
    {
        using var dir = new TempFolder();
        var child = Path.Combine(AppContext.BaseDirectory, "Fennrack.StoreWriter.dll");
        var random = new Random(20240601);
        int generation = 0, advancedToUnreported = 0, killedMidWrite = 0;

        for (int round = 0; round < 100; round++)
        {
            var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(child);
            psi.ArgumentList.Add(dir.Path);
            using var p = Process.Start(psi)!;
            var ready = p.StandardOutput.ReadLine();
            Assert.Equal($"ready {generation}", ready); // the child found what the last round left

            // Let a random number of saves through, timing them, then kill at a random point of one of the next two:
            // the point follows the machine's speed instead of a fixed clock.
            int lastReported = generation;
            int saves = random.Next(1, 6);
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < saves; i++) lastReported = Saved(p.StandardOutput.ReadLine());
            double saveMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / saves;
            // With saves averaging 4 ms the delay falls between 0 and 8 ms, which spans the next
            // two saves.
            double delayMs = random.NextDouble() * 2 * saveMs;
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed.TotalMilliseconds < delayMs) Thread.SpinWait(20);
            p.Kill();
            p.WaitForExit();

            // Reports already in the pipe when the kill landed still count; without them
            // lastReported would lag behind the store.
            foreach (var line in p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                lastReported = Saved(line);
            var leftovers = Directory.GetFiles(dir.Path, PreferenceStore.FileName + ".*.tmp");
            // A leftover temporary file shows that the kill hit during a write. It is deleted so
            // that the next round doesn't count it again.
            if (leftovers.Length > 0) killedMidWrite++;
            foreach (var tmp in leftovers) File.Delete(tmp);

            var log = new MemoryLogSink();
            var options = new RuntimeOptions { PrefsDirectory = dir.Path };
            options.LogSinks.Add(log);
            using var rt = new Runtime(options);
            Assert.Empty(log.Lines); // loaded cleanly: nothing unreadable, nothing moved aside
            int found = StoreContent.GenerationOf(rt.Prefs);
            // A save can be complete on disk before its report leaves the child, hence the one
            // generation of slack.
            Assert.True(found == lastReported || found == lastReported + 1,
                $"round {round}: the store holds generation {found}, the child last reported {lastReported}");
            if (found == lastReported + 1) advancedToUnreported++;
            generation = found;
        }

        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.broken-*"));
        // Guards against an empty pass: if the kills fell between saves, the checks above would
        // hold without proving anything.
        Assert.True(killedMidWrite > 10, $"only {killedMidWrite} kills landed while a save was being written; the test did not test much");
        output.WriteLine($"{generation} generations saved; {killedMidWrite} kills during a write; {advancedToUnreported} saves landed but were not reported");
    }
}
