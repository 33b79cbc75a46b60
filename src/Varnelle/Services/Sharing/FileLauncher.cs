using System.ComponentModel;
using System.Diagnostics;

namespace Varnelle.Desktop.Services.Sharing;

/// <summary>
/// Hands a file or folder to the desktop's default handler: xdg-open on Linux, open on macOS, the
/// shell's file association on Windows. The path is one argument of its own; no command shell reads it.
/// </summary>
static class FileLauncher
{
    public static string Opener => OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Null when the handler took it, else why not.</summary>
    public static async Task<string?> Open(string path)
    {
        var info = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(path) { UseShellExecute = true }
            : new ProcessStartInfo(Opener, [path]) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        try
        {
            using var p = Process.Start(info);
            if (p is null || OperatingSystem.IsWindows()) return null;
            var errors = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try { await p.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException) { return null; } // still busy opening: it took it
            if (p.ExitCode == 0) return null;
            var said = (await errors).Trim();
            return said.Length > 0 ? said : $"{Opener} ended with exit code {p.ExitCode}";
        }
        catch (Win32Exception)
        {
            return $"{Opener} was not found; install xdg-utils to open files from Varnelle";
        }
    }
}
