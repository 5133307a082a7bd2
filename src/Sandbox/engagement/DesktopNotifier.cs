using System.Diagnostics;
using Varnel.Engine.Diagnostics;

namespace Varnel.Engagement;

/// <summary>
/// Hands a notification to the desktop's notifier (<c>notify-send</c>) where one is installed. The program is started
/// directly with an argument list, never through a shell, and the texts follow a "--" so that no text is read as an
/// option.
/// </summary>
/// <remarks>Main thread only. The notifier is started and not waited for.</remarks>
public sealed class DesktopNotifier
{
    /// <summary>The notifier program looked for on the PATH.</summary>
    public const string ProgramName = "notify-send";

    private readonly string? m_Program;
    private bool m_FailureLogged;

    /// <param name="program">The notifier's full path; none means the desktop has no notifier.</param>
    public DesktopNotifier(string? program) => m_Program = program;

    public bool IsAvailable => m_Program != null;

    /// <summary>The notifier on this machine's PATH, or a notifier that does nothing when there is none.</summary>
    public static DesktopNotifier FromPath()
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        foreach (string directory in (path ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(directory))
            {
                continue;
            }

            string candidate = Path.Combine(directory, ProgramName);
            if (File.Exists(candidate))
            {
                return new DesktopNotifier(candidate);
            }
        }

        return new DesktopNotifier(null);
    }

    /// <summary>The arguments the notifier gets for one notification.</summary>
    public static IReadOnlyList<string> Arguments(string title, string text) => ["--app-name=Sandbox", "--", title, text];

    /// <summary>Shows the notification on the desktop; false when there is no notifier or it could not be started.</summary>
    public bool Show(string title, string text)
    {
        if (m_Program == null)
        {
            return false;
        }

        var start = new ProcessStartInfo(m_Program) { UseShellExecute = false, CreateNoWindow = true };
        foreach (string argument in Arguments(title, text))
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using Process? process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            if (!m_FailureLogged)
            {
                m_FailureLogged = true;
                Log.Warning($"The desktop notifier could not be started ({e.Message}); notifications show inside the game only");
            }

            return false;
        }
    }
}
