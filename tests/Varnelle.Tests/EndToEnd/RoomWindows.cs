namespace Varnelle.Tests.EndToEnd;

/// <summary>
/// Windows of the real program for the named users on one back end (<see cref="RoomBackend.Windows"/>): each user's
/// data folder in the test's folder, the address NAME@example.org, the back end's server and room service, and no
/// microphone unless the user's own environment says otherwise.
/// </summary>
sealed class RoomWindows(RoomBackend backend, TempFolder dir, string[] users, Func<int, IDictionary<string, string?>>? environmentOf)
{
    public string Data(int user) => dir.File(users[user]);

    /// <summary>Runs the script file <paramref name="script"/> in a window of <paramref name="user"/>'s and waits for it to end.</summary>
    public ProgramRun Run(int user, string script, int timeoutSeconds = 180)
    {
        var environment = new Dictionary<string, string?> { ["VARNELLE_Rooms"] = backend.RoomsSetting, ["VARNELLE_VoiceInput"] = "none" };
        foreach (var (key, value) in environmentOf?.Invoke(user) ?? new Dictionary<string, string?>())
            environment[key] = value;
        return ProgramRun.Start(["--data-dir", Data(user), "--server", backend.Server.Started.ServerUrl, "--script", script], window: true,
            environment, timeoutSeconds);
    }

    /// <summary>Signs every user up, each in a window of their own, and gives each user's log-in script.</summary>
    public Task<string[]> SignUpAsync() =>
        backend.SignUpAsync(dir, users.Select(u => (u, $"{u}@example.org")).ToArray(), (i, script) => Run(i, script));

    /// <summary>Runs each user's script (the first user's first) in their windows at once; each must end well.</summary>
    public async Task RunTogetherAsync(params string[] scripts)
    {
        var runs = await Task.WhenAll(scripts.Select((script, i) => Task.Run(() => Run(i, dir.Write(users[i] + ".txt", script)))));
        KeepScreenshots();
        foreach (var r in runs) Assert.True(r.ExitCode == 0, r.ToString());
    }

    /// <summary>With VARNELLE_KEEP_SHOTS set to a folder, the windows' screenshots are copied there to be looked at.</summary>
    void KeepScreenshots()
    {
        if (Environment.GetEnvironmentVariable("VARNELLE_KEEP_SHOTS") is { Length: > 0 } keep)
            foreach (var f in Directory.GetFiles(dir.Path, "*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
    }
}
