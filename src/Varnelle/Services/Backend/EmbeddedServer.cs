using System.Diagnostics;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Varnelle.App.Accounts;

namespace Varnelle.Desktop.Services.Backend;

/// <summary>
/// The back end on loopback when the settings name none: started as a child process with its data
/// under the app's data folder, or, when another window using the same data folder already started
/// one, that one is reused, so both windows share accounts and rooms. A new server's ports are
/// chosen here, so its address is known at once and the window draws while it starts; requests
/// wait for <see cref="Ready"/>. A window that reuses another's server watches it: when it ends
/// with the window that started it, this window starts the back end again on the same data folder
/// and the same ports, so every address it handed out stays right and it carries on.
/// </summary>
sealed class EmbeddedServer : IDisposable
{
    const string ReadyMark = "VARNELLE-SERVER-READY ";
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    sealed record Discovery(string Url, string Uploads, string? Rooms, int Pid);

    static readonly TimeSpan WatchInterval = TimeSpan.FromMilliseconds(500);

    readonly ILogger _log;
    readonly CancellationTokenSource _stop = new();
    readonly object _gate = new();
    Process? _child;
    string? _discoveryFile;
    string _folder = "";
    (int Http, int Upload, int Rooms)? _ports;

    EmbeddedServer(ILogger log) => _log = log;

    public BackendAddress Address { get; private set; } = BackendAddress.Loopback;
    /// <summary>Completes once the server answers (true) or has failed to start (false).</summary>
    public Task<bool> Ready { get; private set; } = Task.FromResult(true);
    /// <summary>The room service's UDP endpoint as "host:port", when the server runs one.</summary>
    public string? Rooms { get; private set; }
    /// <summary>Raised, on a worker thread, when this window starts the back end anew: requests wait for the new readiness.</summary>
    public event Action<Task<bool>>? Restarting;

    /// <summary>
    /// Finds the server for this data folder, or begins starting one and returns without waiting for
    /// it; null with a logged reason when it cannot run.
    /// </summary>
    public static EmbeddedServer? Start(string dataDirectory, ILoggerFactory loggers)
    {
        var server = new EmbeddedServer(loggers.CreateLogger("EmbeddedServer"));
        return server.FindOrStart(Path.Combine(dataDirectory, "server")) ? server : null;
    }

    bool FindOrStart(string folder)
    {
        // The server's folder holds its database and keys: for this user alone from the start.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        _folder = folder;
        _discoveryFile = Path.Combine(folder, "embedded.json");
        // One launcher at a time per data folder: a second window waits here until the first one's
        // server has written where it is, then uses it.
        var launchLock = AcquireLock(Path.Combine(folder, "launch.lock"));
        if (TryReuse())
        {
            launchLock.Dispose();
            return true;
        }
        if (!ChoosePorts())
        {
            launchLock.Dispose();
            return false;
        }
        // Even starting the process waits for no one: the window's first frame comes first.
        Ready = Task.Run(() =>
        {
            using (launchLock)
            {
                lock (_gate)
                {
                    if (_stop.IsCancellationRequested) return false;
                    StartProcess(folder);
                }
                return AwaitReady(folder);
            }
        });
        return true;
    }

    static FileStream AcquireLock(string path)
    {
        var until = DateTime.UtcNow + StartLimit;
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (DateTime.UtcNow < until) { Thread.Sleep(100); }
        }
    }

    bool TryReuse()
    {
        if (!File.Exists(_discoveryFile!)) return false;
        try
        {
            var found = JsonSerializer.Deserialize<Discovery>(File.ReadAllText(_discoveryFile!));
            if (found is null || !IsAlive(found.Pid) || !Answers(found.Url)) return false;
            Address = BackendAddress.FromUrls(found.Url, found.Uploads);
            Rooms = found.Rooms;
            _ports = (new Uri(found.Url).Port, new Uri(found.Uploads).Port,
                found.Rooms is { } rooms && int.TryParse(rooms[(rooms.LastIndexOf(':') + 1)..], out var udp) ? udp : FreePorts.Udp());
            _discoveryFile = null; // not ours to remove
            _log.LogInformation("Using the server another window started at {Url}", found.Url);
            _ = Task.Run(() => WatchAsync(found.Pid));
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UriFormatException or ArgumentException)
        {
            return false;
        }
    }

    static bool IsAlive(int pid)
    {
        try { return !Process.GetProcessById(pid).HasExited; }
        catch (ArgumentException) { return false; }
    }

    static bool Answers(string url)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        try { return http.GetAsync(url.TrimEnd('/') + BackendPaths.ModelList).Result.IsSuccessStatusCode; }
        catch (AggregateException) { return false; }
    }

    /// <summary>Until this window ends, polls the other window's server; once it is gone, takes over.</summary>
    async Task WatchAsync(int pid)
    {
        try
        {
            while (IsAlive(pid)) await Task.Delay(WatchInterval, _stop.Token);
        }
        catch (OperationCanceledException) { return; }
        TakeOver();
    }

    /// <summary>The server this window used has ended: start it again here, unless another window already did.</summary>
    void TakeOver()
    {
        lock (_gate)
        {
            if (_stop.IsCancellationRequested) return;
            _log.LogWarning("The server at {Url} ended with the window that started it; this window starts it again", Address.ServerRoot);
            _discoveryFile = Path.Combine(_folder, "embedded.json");
            var launchLock = AcquireLock(Path.Combine(_folder, "launch.lock"));
            if (TryReuse())
            {
                launchLock.Dispose();
                return;
            }
            if (!Launch(_folder))
            {
                launchLock.Dispose();
                return;
            }
            var ready = Task.Run(() =>
            {
                using (launchLock) return AwaitReady(_folder);
            });
            Ready = ready;
            Restarting?.Invoke(ready);
        }
    }

    int _httpPort, _uploadPort, _roomsPort;

    /// <summary>
    /// Starts the server process on ports chosen here (or on those of the server it takes over from), and
    /// knows its address from then on.
    /// </summary>
    bool Launch(string folder)
    {
        if (!ChoosePorts()) return false;
        StartProcess(folder);
        return true;
    }

    /// <summary>The server's ports and so its address, known before the process runs; false without the server.</summary>
    bool ChoosePorts()
    {
        if (!File.Exists(ServerDll)) { _log.LogError("The embedded server is missing ({Path}); pass --server URL", ServerDll); return false; }
        (_httpPort, _uploadPort, _roomsPort) = _ports ?? (FreePorts.Tcp(), FreePorts.Tcp(), FreePorts.Udp());
        Address = BackendAddress.FromUrls($"http://127.0.0.1:{_httpPort}", $"http://127.0.0.1:{_uploadPort}");
        Rooms = $"127.0.0.1:{_roomsPort}";
        return true;
    }

    static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Varnelle.Server.dll");

    void StartProcess(string folder)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            ServerDll, "--data-dir", folder, "--urls", $"http://127.0.0.1:{_httpPort}", $"--Uploads:Port={_uploadPort}",
            $"--Rooms:Port={_roomsPort}", $"--ExitWithProcess={Environment.ProcessId}",
        })
            info.ArgumentList.Add(a);
        _child = Process.Start(info)!;
        var serverLog = Path.Combine(folder, "server.log");
        var child = _child;
        _ = Task.Run(async () =>
        {
            await using var log = new StreamWriter(serverLog, append: true) { AutoFlush = true };
            while (await child.StandardError.ReadLineAsync() is { } line) await log.WriteLineAsync(line);
        });
    }

    /// <summary>Waits for the server's ready line, then writes where it is for other windows.</summary>
    bool AwaitReady(string folder)
    {
        var child = _child!;
        var ready = child.StandardOutput.ReadLineAsync();
        if (!ready.Wait(StartLimit) || ready.Result is not { } line || !line.StartsWith(ReadyMark, StringComparison.Ordinal))
        {
            _log.LogError("The embedded server did not start; see {Log}", Path.Combine(folder, "server.log"));
            Stop();
            return false;
        }
        var fields = ParseReadyLine(line[ReadyMark.Length..]);
        if (fields["url"].TrimEnd('/') != Address.ServerRoot)
            _log.LogWarning("The embedded server reports {Url}, not the chosen {Chosen}", fields["url"], Address.ServerRoot);
        File.WriteAllText(_discoveryFile!, JsonSerializer.Serialize(new Discovery(Address.ServerRoot, Address.UploadRoot, Rooms, child.Id)));
        _log.LogInformation("Embedded server at {Url}, uploads at {Uploads}, data in {Folder}", Address.ServerRoot, Address.UploadRoot, folder);
        return true;
    }

    /// <summary>"URL key=value key=value": the first word is the server's address.</summary>
    static Dictionary<string, string> ParseReadyLine(string rest)
    {
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var fields = new Dictionary<string, string> { ["url"] = words[0] };
        foreach (var w in words.Skip(1))
            if (w.IndexOf('=') is var eq and > 0) fields[w[..eq]] = w[(eq + 1)..];
        return fields;
    }

    void Stop()
    {
        if (_child is { HasExited: false }) _child.Kill(entireProcessTree: true);
        _child?.Dispose();
        _child = null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        lock (_gate) DisposeChild();
    }

    void DisposeChild()
    {
        if (_child is null) return;
        var starting = _child;
        if (!starting.HasExited) starting.Kill(entireProcessTree: true);
        // A launch still starting sees the server gone and writes nothing; one that wrote its file has it removed.
        Ready.Wait(TimeSpan.FromSeconds(5));
        if (_discoveryFile is not null) File.Delete(_discoveryFile);
        Stop();
    }
}
