using System.Diagnostics;

namespace Varnel.Desktop.Tests.Support;

/// <summary>
/// A private, user-mode PulseAudio server with one null sink, started for the tests that listen to the game and
/// stopped after them. The game plays into the sink when started with <see cref="GameEnvironment"/>; a
/// <see cref="Recorder"/> on the sink's monitor hears exactly what it played.
/// </summary>
/// <remarks>
/// Runs in its own runtime folder, so that no other test's game finds it: those keep running without a sound server.
/// Stopped by its process id, read from the server's pid file.
/// </remarks>
public sealed class PulseServer : IDisposable
{
    /// <summary>The null sink's name.</summary>
    public const string SinkName = "sandbox_test";

    private static readonly TimeSpan s_StartTimeout = TimeSpan.FromSeconds(15);
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "sandbox-pulse-" + Guid.NewGuid().ToString("N"));

    public PulseServer()
    {
        string? pulseaudio = GameProcess.FindOnPath("pulseaudio");
        Parec = GameProcess.FindOnPath("parec");
        if (pulseaudio == null || Parec == null)
        {
            Problem = MissingPrograms;
            return;
        }

        Directory.CreateDirectory(m_Folder);
        var info = new ProcessStartInfo(pulseaudio)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A server left behind by a test host that was killed ends itself once it has had no client for a while.
        foreach (string argument in (string[])["-D", "-n", "--exit-idle-time=20", "--use-pid-file=yes", "--load=module-null-sink sink_name=" + SinkName, "--load=module-native-protocol-unix"])
        {
            info.ArgumentList.Add(argument);
        }

        info.Environment["XDG_RUNTIME_DIR"] = m_Folder;
        info.Environment["HOME"] = m_Folder;
        using (Process start = Process.Start(info) ?? throw new InvalidOperationException("pulseaudio could not be started"))
        {
            string error = start.StandardError.ReadToEnd();
            start.WaitForExit();
            if (start.ExitCode != 0)
            {
                Problem = $"pulseaudio did not start (exit code {start.ExitCode}): {error.Trim()}";
                return;
            }
        }

        if (!WaitForSocket())
        {
            Problem = "pulseaudio started but its socket never appeared";
        }
    }

    /// <summary>Why listening tests cannot run here, or null when the server's programs are installed.</summary>
    public static string? MissingPrograms => GameProcess.FindOnPath("pulseaudio") != null && GameProcess.FindOnPath("parec") != null
        ? null
        : "pulseaudio and parec are not installed (apt-get install pulseaudio pulseaudio-utils; .ci/run does)";

    /// <summary>Why the server is not available, or null when it runs.</summary>
    public string? Problem { get; private set; }

    /// <summary>The recorder program.</summary>
    public string? Parec { get; }

    /// <summary>The address clients reach the server by.</summary>
    public string ServerAddress => "unix:" + SocketPath;

    /// <summary>The variables that send a game's sound to the null sink.</summary>
    public IReadOnlyDictionary<string, string?> GameEnvironment => new Dictionary<string, string?>
    {
        ["PULSE_SERVER"] = ServerAddress,
        ["PULSE_SINK"] = SinkName,
    };

    private string SocketPath => Path.Combine(m_Folder, "pulse", "native");

    /// <summary>Starts recording the sink's monitor.</summary>
    public Recorder Record() => new(this);

    public void Dispose()
    {
        string pidFile = Path.Combine(m_Folder, "pulse", "pid");
        if (File.Exists(pidFile) && int.TryParse(File.ReadAllText(pidFile).Trim(), out int pid))
        {
            try
            {
                using Process server = Process.GetProcessById(pid);
                server.Kill();
                server.WaitForExit(5000);
            }
            catch (ArgumentException)
            {
                // Already gone.
            }
        }

        try
        {
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (IOException)
        {
            // The server's socket may linger for a moment; the system's temp cleaner gets it later.
        }
    }

    private bool WaitForSocket()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < s_StartTimeout)
        {
            if (File.Exists(SocketPath))
            {
                return true;
            }

            Thread.Sleep(50);
        }

        return false;
    }
}

/// <summary>A test that listens to the game: needs a window and the sound server's programs; skipped, saying why, without them.</summary>
public sealed class ListeningFactAttribute : FactAttribute
{
    public ListeningFactAttribute()
    {
        Skip = WindowFactAttribute.NoWindowReason ?? PulseServer.MissingPrograms;
    }
}

/// <summary>Records the null sink's monitor as 16-bit mono samples at <see cref="SampleRate"/> until stopped.</summary>
public sealed class Recorder : IDisposable
{
    /// <summary>Samples per second of the recording.</summary>
    public const int SampleRate = 22050;

    private readonly Process m_Process;
    private readonly MemoryStream m_Samples = new();
    private readonly Task m_Copy;

    internal Recorder(PulseServer server)
    {
        var info = new ProcessStartInfo(server.Parec!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in (string[])["-d", PulseServer.SinkName + ".monitor", "--format=s16le", $"--rate={SampleRate}", "--channels=1", "--latency-msec=20"])
        {
            info.ArgumentList.Add(argument);
        }

        info.Environment["PULSE_SERVER"] = server.ServerAddress;
        m_Process = Process.Start(info) ?? throw new InvalidOperationException("parec could not be started");
        m_Copy = m_Process.StandardOutput.BaseStream.CopyToAsync(m_Samples);
        // The recorder needs a moment to connect; a sound played before that would be missed.
        Thread.Sleep(300);
    }

    /// <summary>Stops recording after a short tail (the last sound still in the server's buffers) and returns what was heard.</summary>
    public Recording Stop()
    {
        Thread.Sleep(400);
        Dispose();
        m_Copy.Wait(5000);
        byte[] bytes = m_Samples.ToArray();
        short[] samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return new Recording(samples, SampleRate);
    }

    public void Dispose()
    {
        if (!m_Process.HasExited)
        {
            m_Process.Kill();
            m_Process.WaitForExit(5000);
        }
    }
}
