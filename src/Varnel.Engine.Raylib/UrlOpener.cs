using System.Diagnostics;
using Varnel.Engine.Diagnostics;

namespace Varnel.Engine.RaylibBackend;

/// <summary>
/// Opens web pages in the desktop's browser. Only absolute http and https addresses are accepted, and the address is
/// passed as a single argument (never through a shell), so no text in it can run a command.
/// </summary>
internal static class UrlOpener
{
    public static bool TryValidate(string? url, out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    public static void Open(string url)
    {
        if (!TryValidate(url, out Uri? uri))
        {
            Log.Warning($"Not opening '{url}': only http and https addresses are opened.");
            return;
        }

        try
        {
            using Process? process = Process.Start(CreateStartInfo(uri!.AbsoluteUri));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"The browser could not be started for '{uri!.AbsoluteUri}': {e.Message}");
        }
    }

    private static ProcessStartInfo CreateStartInfo(string url)
    {
        if (OperatingSystem.IsWindows())
        {
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }

        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }
}
