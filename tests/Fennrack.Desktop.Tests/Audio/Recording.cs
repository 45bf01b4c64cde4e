using System.Diagnostics;

namespace Fennrack.Desktop.Tests.Audio;

/// <summary>
/// Records the server's sink monitor with parec as raw 16-bit stereo, noting the wall-clock moment its first frame was
/// captured, so a sample can be matched with the game's trace.
/// </summary>
public sealed class Recording : IDisposable
{
    public const int Rate = 44100;
    private const int LatencyMs = 10;
    private readonly Process _parec;
    private readonly Thread _reader;
    private readonly MemoryStream _data = new();
    private long _firstWallMs = -1;

    public Recording(SoundServer server)
    {
        _parec = Process.Start(server.Info("parec", new[]
        {
            "-d", SoundServer.Sink + ".monitor", "--raw", "--format=s16le", "--rate=" + Rate, "--channels=2", "--latency-msec=" + LatencyMs,
        }))!;
        _parec.StandardError.ReadToEndAsync();
        _reader = new Thread(Read) { IsBackground = true };
        _reader.Start();
        var clock = Stopwatch.StartNew();
        while (Interlocked.Read(ref _firstWallMs) < 0 && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        if (Interlocked.Read(ref _firstWallMs) < 0) throw new InvalidOperationException("parec recorded nothing");
    }

    private void Read()
    {
        var stream = _parec.StandardOutput.BaseStream;
        var buffer = new byte[8192];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            lock (_data)
            {
                if (_data.Length == 0)
                {
                    // These bytes were captured over the span they cover, ending about now.
                    long ms = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - n / 4 * 1000L / Rate - LatencyMs;
                    Interlocked.Exchange(ref _firstWallMs, ms);
                }
                _data.Write(buffer, 0, n);
            }
        }
    }

    /// <summary>Stops recording and hands back what was heard.</summary>
    public Pcm Stop()
    {
        if (!_parec.HasExited) _parec.Kill();
        _parec.WaitForExit();
        _reader.Join(5000);
        lock (_data)
        {
            var bytes = _data.GetBuffer();
            int frames = (int)(_data.Length / 4);
            var left = new float[frames];
            var right = new float[frames];
            for (int i = 0; i < frames; i++)
            {
                left[i] = BitConverter.ToInt16(bytes, 4 * i) / 32768f;
                right[i] = BitConverter.ToInt16(bytes, 4 * i + 2) / 32768f;
            }
            return new Pcm(left, right, Rate, _firstWallMs);
        }
    }

    public void Dispose()
    {
        if (!_parec.HasExited) _parec.Kill();
        _parec.Dispose();
    }
}
