namespace Varnelle.Server.Settings;

/// <summary>
/// Every setting of the server, bound from appsettings.json, environment variables (plain or with the
/// prefix VARNELLE_, sections joined by "__") and the command line, later sources winning.
/// </summary>
public sealed class ServerSettings
{
    /// <summary>Folder of the database, the outbox, stored media, catalogue files and keys.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>
    /// Base URL that answers name for the account and catalogue listener (for example behind a proxy).
    /// Empty: the address the listener is bound to, or the request's host when bound to all interfaces.
    /// </summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>Largest JSON request body accepted by the account endpoints, in bytes.</summary>
    public int MaxJsonBytes { get; set; } = 16 * 1024;

    public HttpSettings Http { get; set; } = new();
    public AccountSettings Accounts { get; set; } = new();
    public Sessions.SessionSettings Sessions { get; set; } = new();
    public RateLimitSettings RateLimits { get; set; } = new();
    public MailSettings Mail { get; set; } = new();
    public UploadSettings Uploads { get; set; } = new();
    public DatabaseSettings Database { get; set; } = new();
    public HttpsSettings Https { get; set; } = new();
    public CatalogueSettings Catalogue { get; set; } = new();

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Varnelle", "server");
}

/// <summary>What the HTTP listeners take: which host names, and how many connections for how long.</summary>
public sealed class HttpSettings
{
    /// <summary>
    /// Host names (';'-separated) the server answers for besides IP addresses and "localhost"; the hosts of
    /// <see cref="ServerSettings.PublicUrl"/> and <see cref="UploadSettings.PublicUrl"/> count too.
    /// </summary>
    public string AllowedHostNames { get; set; } = "";
    /// <summary>Open connections per listener process, idle keep-alive ones included.</summary>
    public int MaxConnections { get; set; } = 1000;
    /// <summary>How long an idle keep-alive connection stays open.</summary>
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(30);
}

public sealed class AccountSettings
{
    /// <summary>PBKDF2-HMAC-SHA512 iterations of new password hashes.</summary>
    public int PasswordIterations { get; set; } = 210_000;
    /// <summary>Threads that hash passwords; 0: one per core. Logins beyond them wait in a queue.</summary>
    public int HashingThreads { get; set; }
    /// <summary>Longest a login waits for the hashing threads; past it, logins get 429 with Retry-After.</summary>
    public TimeSpan MaxHashingWait { get; set; } = TimeSpan.FromMilliseconds(700);
    /// <summary>Wrong passwords per account from all addresses in <see cref="PasswordCheckWindow"/>; past them a login also needs a mailed code.</summary>
    public int PasswordChecksPerAccount { get; set; } = 20;
    public TimeSpan PasswordCheckWindow { get; set; } = TimeSpan.FromMinutes(15);
    /// <summary>An account not verified within this time is removed, and its name and address are free again.</summary>
    public TimeSpan UnverifiedLifetime { get; set; } = TimeSpan.FromDays(2);
    public int MinPasswordLength { get; set; } = 8;
    public TimeSpan OtpLifetime { get; set; } = TimeSpan.FromMinutes(10);
    public int OtpMaxAttempts { get; set; } = 5;
    public TimeSpan OtpResendInterval { get; set; } = TimeSpan.FromMinutes(1);
    public TimeSpan ResetLifetime { get; set; } = TimeSpan.FromMinutes(30);
    /// <summary>Key (Base64, at least 32 bytes) for hashing one-time passwords; empty: a key file in the data folder.</summary>
    public string CodeHashKey { get; set; } = "";
}

/// <summary>
/// Permits per window for each group of endpoints, per client address and per account. For login the
/// account's figure counts wrong passwords, after which the addresses that sent them must wait.
/// </summary>
public sealed class RateLimitSettings
{
    public TimeSpan Window { get; set; } = TimeSpan.FromMinutes(1);
    public EndpointLimit Login { get; set; } = new() { PerAddress = 30, PerAccount = 10 };
    /// <summary>The user name check, the profile and its picture; the app checks the name at each edit of the field.</summary>
    public EndpointLimit Lookup { get; set; } = new() { PerAddress = 120 };
    public EndpointLimit Otp { get; set; } = new() { PerAddress = 30, PerAccount = 10 };
    public EndpointLimit Reset { get; set; } = new() { PerAddress = 10, PerAccount = 3 };
    public EndpointLimit Register { get; set; } = new() { PerAddress = 10, PerAccount = 5 };
}

public sealed class EndpointLimit
{
    public int PerAddress { get; set; }
    public int PerAccount { get; set; }
}

public sealed class MailSettings
{
    public string From { get; set; } = "Varnelle <no-reply@varnelle.invalid>";
    /// <summary>SMTP server name; empty: mails go to the outbox folder as .eml files.</summary>
    public string SmtpHost { get; set; } = "";
    public int SmtpPort { get; set; } = 587;
    /// <summary>"Auto", "StartTls", "SslOnConnect" or "None".</summary>
    public string SmtpSecurity { get; set; } = "Auto";
    public string SmtpUser { get; set; } = "";
    public string SmtpPassword { get; set; } = "";
}

public sealed class UploadSettings
{
    /// <summary>Port of the media upload listener (0 picks a free one).</summary>
    public int Port { get; set; } = 5151;
    /// <summary>Base URL that upload replies name; empty: derived like <see cref="ServerSettings.PublicUrl"/>.</summary>
    public string PublicUrl { get; set; } = "";
    public long MaxBytes { get; set; } = 64L * 1024 * 1024;
    /// <summary>Whether uploads without a login session are taken, under <see cref="SharedAccountId"/>; off unless configured.</summary>
    public bool AllowAnonymous { get; set; }
    /// <summary>Account identifier (24 hexadecimal digits) that the app sends when no user is logged in; only for <see cref="AllowAnonymous"/>.</summary>
    public string SharedAccountId { get; set; } = "5f3a9c1e7b2d4a6c8e0f1a2b";
    /// <summary>Bytes one account may upload in 24 hours.</summary>
    public long BytesPerDay { get; set; } = 1024L * 1024 * 1024;
    /// <summary>Files one account may upload in an hour.</summary>
    public int FilesPerHour { get; set; } = 60;
    /// <summary>Free space the media folder's disk keeps: an upload that would leave less is refused with 507.</summary>
    public long MinFreeBytes { get; set; } = 1024L * 1024 * 1024;
}

public sealed class DatabaseSettings
{
    /// <summary>PostgreSQL connection string; empty: SQLite in the data folder.</summary>
    public string Postgres { get; set; } = "";
    /// <summary>SQLite file; empty: varnelle.db in the data folder.</summary>
    public string SqlitePath { get; set; } = "";
}

public sealed class HttpsSettings
{
    /// <summary>Certificate for https:// listen URLs: a PKCS#12 file, or a PEM certificate with <see cref="KeyPath"/>.</summary>
    public string CertificatePath { get; set; } = "";
    public string CertificatePassword { get; set; } = "";
    public string KeyPath { get; set; } = "";
}

public sealed class CatalogueSettings
{
    /// <summary>Whether an empty catalogue is filled with the built-in models at start.</summary>
    public bool SeedBuiltInModels { get; set; } = true;

    /// <summary>How often the kept model list is read again from the database, for models added by another process.</summary>
    public double ListRefreshSeconds { get; set; } = 2;
}
