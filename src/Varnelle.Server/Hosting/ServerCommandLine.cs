/*
 * Turns the process arguments into one of the server's commands and its outcome into an exit code:
 * 0 for success, 1 for a refusal or a caught failure, 2 for missing options. RunAsync chooses by
 * the first argument and passes whatever it does not recognise to ServeAsync, which runs either a
 * silo or the web app until shutdown. The catalogue commands first pull their own options out with
 * TakeOptions; what add-model leaves over goes to the app builder as settings, so it reads its
 * configuration the same way the server does.
 */
using Varnelle.Server.Catalogue;

namespace Varnelle.Server.Hosting;

/// <summary>
/// The server's commands: run (the default), "add-model" to put a package into the catalogue, and
/// "generate-models" to write the built-in models as files.
/// </summary>
public static class ServerCommandLine
{
    const string Usage = """
        Usage:
          Varnelle.Server [--data-dir DIR] [--urls URLS] [--role single|gateway|silo|both] [--Section:Key=value ...]
              Runs the server. Prints "VARNELLE-SERVER-READY URL uploads=URL rooms=HOST:PORT" on standard output
              once listening. --role makes it a node of a room cluster (see docs/server.md): a gateway or both
              also serve the web endpoints; a silo only hosts rooms and prints "VARNELLE-SILO-READY ...".
          Varnelle.Server add-model --name NAME --package FILE.plenk3d --thumbnail FILE.png [--data-dir DIR]
              Adds a model package and its thumbnail (PNG or JPEG) at the end of the catalogue.
          Varnelle.Server generate-models --out DIR
              Writes the built-in models as NAME.plenk3d and NAME.png into DIR.
        """;

    /// <summary>
    /// With no arguments FirstOrDefault gives null, which falls to the last arm and runs the
    /// server.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        try
        {
            return args.FirstOrDefault() switch
            {
                "add-model" => await AddModelAsync(args[1..]),
                "generate-models" => GenerateModels(args[1..]),
                "--help" or "-h" or "help" => PrintUsage(0),
                _ => await ServeAsync(args),
            };
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or IOException or ArgumentException)
        {
            // Settings that Validate refuses arrive here as InvalidOperationException and end as
            // one line of text; exception types outside the filter pass through to the caller.
            await Console.Error.WriteLineAsync("Varnelle.Server: " + e.Message);
            return 1;
        }
    }

    static int PrintUsage(int code)
    {
        (code == 0 ? Console.Out : Console.Error).WriteLine(Usage);
        return code;
    }

    static async Task<int> ServeAsync(string[] args)
    {
        var builder = VarnelleServerApp.CreateBuilder(args);
        // The role comes from the built configuration, so a switch, an environment variable or a
        // settings file can set it. This has to be decided before AddRoomService, which throws for
        // a lone silo.
        if (RoomServiceHosting.ClusterOptions(builder.Configuration).Role == Rooms.Cluster.Hosting.RoomClusterRole.Silo)
            return await RoomServiceHosting.RunSiloAsync(builder.Configuration);
        builder.AddRoomService();
        builder.Services.AddHostedService<ParentProcessWatch>();
        await using var app = VarnelleServerApp.Build(builder);
        var started = await VarnelleServerApp.StartAsync(app);
        // StartAsync has returned, so the listeners are bound and the hosted services have added
        // their fields. A parent process may be waiting for this line, hence the flush.
        await Console.Out.WriteLineAsync(started.ReadyLine);
        await Console.Out.FlushAsync();
        await app.WaitForShutdownAsync();
        return 0;
    }

    static async Task<int> AddModelAsync(string[] args)
    {
        var (options, rest) = TakeOptions(args, "--name", "--package", "--thumbnail");
        if (!options.TryGetValue("--name", out var name) || !options.TryGetValue("--package", out var package) || !options.TryGetValue("--thumbnail", out var thumbnail))
            return PrintUsage(2);
        var refusal = await AddModelAsync(rest, name, package, thumbnail);
        if (refusal is not null)
        {
            await Console.Error.WriteLineAsync("Not added: " + refusal);
            return 1;
        }
        await Console.Out.WriteLineAsync($"Added {name} to the catalogue.");
        return 0;
    }

    /// <summary>Adds a model to the catalogue of the data folder and database the settings name; returns the refusal, or null.</summary>
    public static async Task<string?> AddModelAsync(string[] settingsArgs, string name, string packagePath, string thumbnailPath)
    {
        // The app is built only for its services: it is never started, so nothing listens and no
        // hosted service runs. Storage is still prepared, because the data folder may be a new
        // one.
        var builder = VarnelleServerApp.CreateBuilder(settingsArgs);
        await using var app = builder.Build();
        await VarnelleServerApp.PrepareStorageAsync(app.Services);
        return await app.Services.GetRequiredService<ModelCatalogue>().AddAsync(name, Path.GetFullPath(packagePath), Path.GetFullPath(thumbnailPath));
    }

    static int GenerateModels(string[] args)
    {
        var (options, _) = TakeOptions(args, "--out");
        if (!options.TryGetValue("--out", out var folder))
            return PrintUsage(2);
        foreach (var (name, package, thumbnail) in ModelCatalogue.BuiltInFiles(Path.GetFullPath(folder)))
            Console.Out.WriteLine($"{name}: {package}, {thumbnail}");
        return 0;
    }

    /// <summary>Takes "--key value" pairs of the given keys out of the arguments; the rest are settings.</summary>
    static (Dictionary<string, string> Options, string[] Others) TakeOptions(string[] args, params string[] keys)
    {
        var options = new Dictionary<string, string>();
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // With the key "--name", the arguments "--name Chair --data-dir d" give the option
            // Chair and leave "--data-dir d". A repeated key keeps its last value. A key in last
            // place has no value and goes to the rest, so the caller finds the option missing and
            // prints the usage.
            if (keys.Contains(args[i]) && i + 1 < args.Length)
                options[args[i]] = args[++i];
            else
                rest.Add(args[i]);
        }
        return (options, rest.ToArray());
    }
}
