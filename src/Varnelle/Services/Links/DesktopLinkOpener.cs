using System.Diagnostics;
using System.ComponentModel;
using Microsoft.Extensions.Logging;
using Varnelle.App.Platform;

namespace Varnelle.Desktop.Services.Links;

/// <summary>
/// Opens web links with the desktop's default handler (xdg-open, open, or explorer on Windows). The link
/// goes to that program as one argument, never through a shell, and only http and https links are opened.
/// </summary>
sealed class DesktopLinkOpener(ILogger log, string? opener = null) : ILinkOpener
{
    public string Program { get; } = opener ?? DefaultOpener();

    static string DefaultOpener() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.LogWarning("Not opening \"{Url}\": only http and https links are opened", url);
            return false;
        }
        var start = new ProcessStartInfo(Program) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            var process = Process.Start(start);
            if (process is null) return false;
            // Reaped in the background; whether the handler managed to show the link is not the app's to know.
            _ = process.WaitForExitAsync().ContinueWith(_ => process.Dispose(), TaskScheduler.Default);
            log.LogInformation("Opened {Url} with {Program}", uri.AbsoluteUri, Program);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.LogWarning("Could not open {Url} with {Program}: {Reason}", uri.AbsoluteUri, Program, e.Message);
            return false;
        }
    }
}
