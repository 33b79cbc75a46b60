using System.Runtime.InteropServices;

namespace Varnelle.Desktop.Services.Recording;

/// <summary>
/// The writing end of a Unix named pipe (FIFO), opened and written without ever blocking, so that a
/// reader that never comes, stalls or dies cannot hang the writer: it is asked again until it is
/// ready or the writer gives up.
/// </summary>
sealed partial class NamedPipe : IDisposable
{
    const int O_WRONLY = 1, O_NONBLOCK = 0x800; // Linux
    const int EINTR = 4, ENXIO = 6, EAGAIN = 11;
    int _fd = -1;

    NamedPipe(string path) => Path = path;

    public string Path { get; }

    /// <summary>Makes a pipe only this user can open (Linux); null when that fails, and <paramref name="error"/> says why.</summary>
    public static NamedPipe? TryCreate(string path, out string? error)
    {
        error = null;
        if (mkfifo(path, Convert.ToUInt32("600", 8)) != 0) { error = $"no named pipe at {path} (error {Marshal.GetLastPInvokeError()})"; return null; }
        return new NamedPipe(path);
    }

    /// <summary>Opens the pipe once its reader has; false while there is none yet.</summary>
    public bool TryOpen()
    {
        if (_fd >= 0) return true;
        _fd = open(Path, O_WRONLY | O_NONBLOCK);
        if (_fd >= 0) return true;
        var errno = Marshal.GetLastPInvokeError();
        if (errno != ENXIO) throw new IOException($"the named pipe {Path} cannot be opened (error {errno})");
        return false;
    }

    /// <summary>Writes everything, waiting while the pipe is full; false if <paramref name="stop"/> said to give up first.</summary>
    public unsafe bool Write(ReadOnlySpan<byte> bytes, Func<bool> stop)
    {
        while (!bytes.IsEmpty)
        {
            nint n;
            fixed (byte* p = bytes) n = write(_fd, p, bytes.Length);
            if (n > 0) { bytes = bytes[(int)n..]; continue; }
            var errno = Marshal.GetLastPInvokeError();
            if (errno != EAGAIN && errno != EINTR) throw new IOException($"the reader of {Path} went away (error {errno})");
            if (stop()) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    public void Dispose()
    {
        if (_fd >= 0) close(_fd);
        _fd = -1;
        try { File.Delete(Path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int mkfifo(string path, uint mode);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial nint write(int fd, byte* buffer, nint count);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
