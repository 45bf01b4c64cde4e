/*
 * Checks FileLogSink against real files in a temp folder: an oversized log is moved aside when the
 * sink opens, and a path that can't be created ends up in Problem instead of an exception.
 */
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Tests.Support;

namespace Fennrack.Engine.Tests;

public class LogFileTests
{
    [Fact]
    public void A_log_grown_past_its_limit_is_set_aside_at_start_and_a_fresh_one_begins()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "logs", "fennrack.log");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Each x takes one byte, so the file is exactly one byte over the limit.
        File.WriteAllText(path, new string('x', (int)FileLogSink.MaxBytes + 1));

        // Disposed before the checks, so the file is closed when it is read back.
        using (var sink = new FileLogSink(path)) sink.Write(LogLevel.Info, "fresh start");

        Assert.Equal(FileLogSink.MaxBytes + 1, new FileInfo(path + ".1").Length);
        Assert.EndsWith("[Info] fresh start", File.ReadAllText(path).TrimEnd(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_folder_that_cannot_be_written_is_reported_and_writing_goes_on_silently()
    {
        using var dir = new TempFolder();
        // A plain file stands where a folder is needed, so creating the log folder below it fails
        // whatever the user's rights.
        var blocker = dir.File("file");
        File.WriteAllText(blocker, "");
        using var sink = new FileLogSink(Path.Combine(blocker, "logs", "fennrack.log"));
        Assert.Contains("cannot be written", sink.Problem, StringComparison.Ordinal);
        // Has no assertion: the test passes if this call doesn't throw.
        sink.Write(LogLevel.Error, "nowhere to go");
    }
}
