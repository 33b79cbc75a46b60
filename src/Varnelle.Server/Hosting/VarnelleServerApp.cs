/*
 * Turns command line, environment and configuration into a running web server, in three calls that
 * must follow one another: CreateBuilder, Build, StartAsync. CreateBuilder binds and validates one
 * ServerSettings object, which the Kestrel callback and the registered services then share. Build
 * closes the registrations and attaches the pipeline. StartAsync cleans up and prepares storage
 * before any port opens, then reads back the addresses really bound. The Listeners object links
 * the first and last steps: Kestrel's callback fills it and StartAsync queries it.
 */
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging.Console;
using Varnelle.Server.Accounts;
using Varnelle.Server.Catalogue;
using Varnelle.Server.Mail;
using Varnelle.Server.Settings;
using Varnelle.Server.Storage;

namespace Varnelle.Server.Hosting;

/// <summary>
/// Holds the first URL of each listener and the formatted ready line, which StartAsync returns
/// without printing.
/// </summary>
public sealed record ServerStarted(string ServerUrl, string UploadsUrl, string ReadyLine);

/// <summary>
/// Builds and starts the back end. Further listeners (such as the room service) join as hosted services
/// on the builder before <see cref="Build"/>, e.g. <c>builder.Services.AddHostedService&lt;RoomService&gt;()</c>.
/// </summary>
public static partial class VarnelleServerApp
{
    /// <summary>
    /// Short switches for configuration keys: "--role gateway" sets Rooms:Cluster:Role to
    /// "gateway".
    /// </summary>
    static readonly Dictionary<string, string> SwitchMappings = new() { ["--data-dir"] = "DataDir", ["--role"] = "Rooms:Cluster:Role" };

    [GeneratedRegex("^[0-9a-fA-F]{24}$")]
    private static partial Regex AccountId();

    public static WebApplicationBuilder CreateBuilder(string[] args)
    {
        // The listeners are set up from --urls by hand (see Listeners); Kestrel must not also see it.
        var (urls, rest) = TakeUrls(args);
        // The command line wins, then ASPNETCORE_URLS, then VARNELLE_URLS; if all are unset, urls
        // stays null and Listeners falls back to its DefaultUrls.
        urls ??= Environment.GetEnvironmentVariable("ASPNETCORE_URLS") ?? Environment.GetEnvironmentVariable("VARNELLE_URLS");
        // Must happen before the web builder below is created, since that reads ASPNETCORE_
        // variables into its configuration. The change affects the whole process.
        Environment.SetEnvironmentVariable("ASPNETCORE_URLS", null);
        args = rest;
        // The content root is the program's own folder, so settings files there are found whatever
        // the current directory is.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // Sources added later override earlier ones, so these beat the settings files. The prefix
        // is cut off and "__" separates sections: VARNELLE_Uploads__Port sets Uploads:Port.
        builder.Configuration.AddEnvironmentVariables("VARNELLE_");
        // The arguments are added again, after the variables, so that they have the last word, and
        // with the short switches mapped.
        builder.Configuration.AddCommandLine(args, SwitchMappings);

        var settings = builder.Configuration.Get<ServerSettings>() ?? new ServerSettings();
        // A relative folder is resolved against the current directory here, once, so every later
        // user of the settings sees the same absolute path.
        settings.DataDir = Path.GetFullPath(settings.DataDir);
        // Runs before the folder is created, so rejected settings leave nothing on disk.
        Validate(settings);
        DataFolder.CreatePrivateFolder(settings.DataDir);

        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        // Standard output carries only the ready line; the log goes to standard error.
        builder.Services.Configure<ConsoleLoggerOptions>(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
        // Request lines can carry reset codes in their query; bodies are never logged at all.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        var listeners = new Listeners();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Kestrel has one limit for both listeners, so it takes the larger of the two settings
            // plus 1 MiB of headroom: with 20 MiB uploads and 1 MiB JSON it is 21 MiB. This limit
            // alone therefore does not hold a JSON body to MaxJsonBytes.
            kestrel.Limits.MaxRequestBodySize = Math.Max(settings.MaxJsonBytes, settings.Uploads.MaxBytes) + 1024 * 1024;
            kestrel.Limits.MaxConcurrentConnections = settings.Http.MaxConnections;
            kestrel.Limits.MaxConcurrentUpgradedConnections = settings.Http.MaxConnections;
            kestrel.Limits.KeepAliveTimeout = settings.Http.KeepAliveTimeout;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(15);
            // The callback runs when the server's options are built, not here, so a malformed
            // listen URL throws only then.
            listeners.Configure(kestrel, settings, urls);
        });

        var services = builder.Services;
        services.AddSingleton(settings);
        // This must be the very instance the Kestrel callback captured; one created by the
        // container would know no bound addresses.
        services.AddSingleton(listeners);
        services.AddSingleton<DataFolder>();
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton<Database>();
        services.AddSingleton<UserStore>();
        services.AddSingleton<OtpStore>();
        services.AddSingleton<SessionStore>();
        services.AddSingleton<Varnelle.Server.Sessions.LoginSessions>();
        services.AddSingleton<PasswordResetStore>();
        services.AddSingleton<ModelStore>();
        services.AddSingleton<MediaStore>();
        services.AddSingleton<Varnelle.Server.Media.UploadQuota>();
        services.AddSingleton<PasswordHashingPool>();
        services.AddSingleton<PasswordService>();
        services.AddSingleton<LoginLockout>();
        services.AddSingleton<SecretCodes>();
        services.AddSingleton<Varnelle.Server.Tickets.RoomAccess>();
        services.AddSingleton<OtpIssuer>();
        services.AddSingleton<AccountMail>();
        services.AddSingleton<AccountRateLimits>();
        services.AddSingleton<ModelCatalogue>();
        services.AddSingleton<CatalogueListCache>();
        services.AddSingleton<PublicUrls>();
        services.AddSingleton<Varnelle.Server.Http.HostNames>();
        services.AddSingleton<ServerReadyLine>();
        // An SMTP host selects real delivery; with none configured, mail goes to the data folder's
        // Outbox instead. The choice is made when the sender is first resolved.
        services.AddSingleton<IMailSender>(sp => settings.Mail.SmtpHost.Length > 0
            ? new SmtpMailSender(settings.Mail)
            : new OutboxMailSender(sp.GetRequiredService<DataFolder>().Outbox, sp.GetRequiredService<ILogger<OutboxMailSender>>()));
        services.AddSingleton<PasswordResetMailer>();
        services.AddSingleton<AfterAnswer>();
        // The hosted service is resolved from the singleton above, so the instance the host starts
        // and stops is the one other services receive.
        services.AddHostedService(sp => sp.GetRequiredService<AfterAnswer>());
        services.AddRateLimiter(options => AccountRateLimits.AddPolicies(options, settings));
        return builder;
    }

    /// <summary>
    /// Splits the listen URLs from the other arguments, accepting "--urls X" and "--urls=X"; the
    /// last one given wins. From "--urls X --role both" it returns X and "--role both". A final
    /// "--urls" with no value stays among the others.
    /// </summary>
    static (string? Urls, string[] Others) TakeUrls(string[] args)
    {
        string? urls = null;
        var others = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--urls" && i + 1 < args.Length)
                urls = args[++i];
            else if (args[i].StartsWith("--urls=", StringComparison.Ordinal))
                urls = args[i]["--urls=".Length..];
            else
                others.Add(args[i]);
        }
        return (urls, others.ToArray());
    }

    public static WebApplication Build(WebApplicationBuilder builder)
    {
        var app = builder.Build();
        ServerPipeline.Configure(app);
        return app;
    }

    /// <summary>Creates or migrates the schema and brings the database up to date, without listening.</summary>
    public static async Task PrepareStorageAsync(IServiceProvider services)
    {
        // Migration is awaited first, so the filling and seeding after it work on the current
        // schema.
        await SchemaMigrator.MigrateAsync(services.GetRequiredService<Database>());
        await services.GetRequiredService<UserStore>().FillSkeletonsAsync();
        await services.GetRequiredService<ModelCatalogue>().SeedAsync();
    }

    /// <summary>Clears what a stopped run left, prepares storage, starts listening and logs where everything is.</summary>
    public static async Task<ServerStarted> StartAsync(WebApplication app, CancellationToken cancellationToken = default)
    {
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Varnelle.Server");
        // Done before listening, while no request of this run can have a temporary file in use.
        var leftovers = app.Services.GetRequiredService<DataFolder>().PrepareForStart();
        if (leftovers > 0)
            logger.LogInformation("Removed {Count} temporary file(s) left by an earlier run that was stopped", leftovers);
        await PrepareStorageAsync(app.Services);
        // Opens the ports and starts the hosted services, so it comes after storage is ready and
        // before anything below asks for bound URLs.
        await app.StartAsync(cancellationToken);

        var settings = app.Services.GetRequiredService<ServerSettings>();
        var listeners = app.Services.GetRequiredService<Listeners>();
        // Only now are the ports known: a configured port 0 reads as the one actually picked.
        var serverUrls = listeners.UrlsOf(ListenerRole.Api);
        var uploadUrls = listeners.UrlsOf(ListenerRole.Uploads);
        logger.LogInformation("Accounts and catalogue listening on {Urls}", string.Join(", ", serverUrls));
        logger.LogInformation("Media uploads listening on {Urls}", string.Join(", ", uploadUrls));
        logger.LogInformation("Data folder {DataDir}, database {Database}", settings.DataDir, app.Services.GetRequiredService<Database>().Description);
        logger.LogInformation("Mail goes to {Mail}", app.Services.GetRequiredService<IMailSender>().Description);
        // Formatted after the start so that fields added by hosted services, such as "rooms", are
        // included. With several account URLs, only the first goes on the line, while the log
        // lists them all.
        var readyLine = app.Services.GetRequiredService<ServerReadyLine>().Format(serverUrls[0], uploadUrls[0]);
        return new ServerStarted(serverUrls[0], uploadUrls[0], readyLine);
    }

    /// <summary>
    /// Throws at the first setting out of range, naming its key, so a bad value stops the start
    /// instead of surfacing during a request.
    /// </summary>
    static void Validate(ServerSettings settings)
    {
        if (!AccountId().IsMatch(settings.Uploads.SharedAccountId))
            throw new InvalidOperationException("Uploads:SharedAccountId must be 24 hexadecimal digits.");
        // Port 0 is allowed and lets the system pick a free port.
        if (settings.Uploads.Port is < 0 or > 65535)
            throw new InvalidOperationException("Uploads:Port must be between 0 and 65535.");
        if (settings.Uploads.MaxBytes < 1 || settings.MaxJsonBytes < 256)
            throw new InvalidOperationException("Uploads:MaxBytes must be positive and MaxJsonBytes at least 256.");
        if (settings.Accounts.OtpMaxAttempts < 1 || settings.Accounts.OtpLifetime <= TimeSpan.Zero || settings.Accounts.ResetLifetime <= TimeSpan.Zero)
            throw new InvalidOperationException("One-time password and reset settings must be positive.");
        if (settings.Http.MaxConnections < 1 || settings.Http.KeepAliveTimeout <= TimeSpan.Zero)
            throw new InvalidOperationException("Http:MaxConnections and Http:KeepAliveTimeout must be positive.");
        if (settings.RateLimits.Window <= TimeSpan.Zero)
            throw new InvalidOperationException("RateLimits:Window must be positive.");
    }
}
