using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using MimeKit;
using Varnelle.App.Accounts;
using Varnelle.Server.Hosting;

namespace Varnelle.Server.Tests;

/// <summary>
/// The real server, in this process, on loopback ports picked by the system, with its own temporary data
/// folder and SQLite database; spoken to over HTTP with the app's own records.
/// </summary>
public sealed partial class LoopbackServer : IAsyncDisposable
{
    readonly WebApplication app;

    LoopbackServer(WebApplication app, string dataDir, ServerStarted started)
    {
        this.app = app;
        DataDir = dataDir;
        Started = started;
        // The urls come from the started server and not from the settings, where port 0 says
        // nothing about the port in use.
        Address = BackendAddress.FromUrls(started.ServerUrl, started.UploadsUrl);
        Endpoints = new VarnelleWebservices(Address);
    }

    public string DataDir { get; }
    public ServerStarted Started { get; }
    public BackendAddress Address { get; }
    public VarnelleWebservices Endpoints { get; }
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };
    public IServiceProvider Services => app.Services;
    public string Outbox => Path.Combine(DataDir, "outbox");
    /// <summary>Leaves the data folder in place when the server stops, for a test that starts another on it.</summary>
    public bool KeepDataOnDispose { get; set; }

    /// <summary>Starts a server; settings are "Section:Key" = value pairs on top of fast test defaults.</summary>
    public static async Task<LoopbackServer> StartAsync(IReadOnlyDictionary<string, string>? settings = null, TimeProvider? clock = null,
        string? dataDir = null, ILoggerProvider? logs = null)
    {
        dataDir ??= Directory.CreateTempSubdirectory("varnelle-server-test-").FullName;
        var values = new Dictionary<string, string>
        {
            ["Accounts:PasswordIterations"] = "1000",
            ["Accounts:PasswordChecksPerAccount"] = "100000",
            // A loaded machine must not turn logins away in tests that are not about that.
            ["Accounts:MaxHashingWait"] = "00:10:00",
            ["RateLimits:Login:PerAddress"] = "100000",
            ["RateLimits:Login:PerAccount"] = "100000",
            ["RateLimits:Otp:PerAddress"] = "100000",
            ["RateLimits:Otp:PerAccount"] = "100000",
            ["RateLimits:Reset:PerAddress"] = "100000",
            ["RateLimits:Reset:PerAccount"] = "100000",
            ["RateLimits:Register:PerAddress"] = "100000",
            ["RateLimits:Register:PerAccount"] = "100000",
            ["RateLimits:Lookup:PerAddress"] = "100000",
            ["Uploads:Port"] = "0",
            ["Uploads:FilesPerHour"] = "100000",
            ["Uploads:MinFreeBytes"] = "0",
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string>())
            values[key] = value;
        var args = new List<string> { "--data-dir", dataDir, "--urls", values.GetValueOrDefault("urls", "http://127.0.0.1:0") };
        args.AddRange(values.Where(v => v.Key != "urls").Select(v => $"--{v.Key}={v.Value}"));

        var builder = VarnelleServerApp.CreateBuilder(args.ToArray());
        builder.Logging.ClearProviders();
        if (logs is not null)
        {
            builder.Logging.AddProvider(logs);
            builder.Logging.SetMinimumLevel(LogLevel.Trace);
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Trace);
        }
        if (clock is not null)
            builder.Services.AddSingleton(clock);
        var app = VarnelleServerApp.Build(builder);
        var started = await VarnelleServerApp.StartAsync(app);
        return new LoopbackServer(app, dataDir, started);
    }

    /// <summary>A client whose connections come from another loopback address (127.0.0.2 and so on), as a second machine would.</summary>
    public static HttpClient ClientFrom(string localAddress) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            try
            {
                // Binding before connecting fixes the source address the server will see; port 0
                // leaves the source port to the system.
                socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                // The stream owns the socket, so closing the connection closes the socket as well.
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // No stream has taken ownership when bind or connect fails, so the socket has to
                // be released here before the error goes on unchanged.
                socket.Dispose();
                throw;
            }
        },
    }) { Timeout = TimeSpan.FromSeconds(30) };

    public async Task<(HttpStatusCode Status, TAnswer? Answer, string Body)> PostAsync<TAnswer>(string url, object record)
        where TAnswer : class, new()
    {
        var content = new StringContent(BackendJson.Write(record), Encoding.UTF8);
        // Replaces the text/plain type that StringContent sets by default.
        content.Headers.ContentType = new("application/json");
        return await SendAsync<TAnswer>(new HttpRequestMessage(HttpMethod.Post, url) { Content = content });
    }

    /// <summary>
    /// Sends the body exactly as given, for text that BackendJson.Write would not produce from a
    /// record.
    /// </summary>
    public async Task<(HttpStatusCode Status, TAnswer? Answer, string Body)> PostRawAsync<TAnswer>(string url, string body)
        where TAnswer : class, new()
    {
        var content = new StringContent(body, Encoding.UTF8);
        content.Headers.ContentType = new("application/json");
        return await SendAsync<TAnswer>(new HttpRequestMessage(HttpMethod.Post, url) { Content = content });
    }

    public Task<(HttpStatusCode Status, TAnswer? Answer, string Body)> GetAsync<TAnswer>(string url) where TAnswer : class, new() =>
        SendAsync<TAnswer>(new HttpRequestMessage(HttpMethod.Get, url));

    async Task<(HttpStatusCode, TAnswer?, string)> SendAsync<TAnswer>(HttpRequestMessage request) where TAnswer : class, new()
    {
        using var response = await Http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        // The result of TryRead is not looked at here: callers decide by whether the answer is
        // null and put the raw body in their failure message.
        BackendJson.TryRead<TAnswer>(body, out var answer);
        return (response.StatusCode, answer, body);
    }

    /// <summary>
    /// Registers; unless told otherwise, an accepted registration waits (bounded) for the mail that follows
    /// its answer (the code, or the note to a taken address's owner), by when the account is made.
    /// </summary>
    public async Task<RegistrationCallback> RegisterAsync(string username, string email, string password = "correct horse", bool waitForMail = true)
    {
        var request = new RegistrationRequest { username = username, name = "Test " + username, email = email, password = password };
        request.FillDeviceFields();
        var before = MailsTo(email, "").Count;
        var (_, answer, body) = await PostAsync<RegistrationCallback>(Endpoints.REGISTER_API, request);
        Assert.True(answer is not null, body);
        if (waitForMail && answer.success == BackendSuccess.True)
            await ReadMailAsync(email, "", before + 1);
        return answer;
    }

    /// <summary>Registers, reads the code of the latest mail to the address and verifies it.</summary>
    public async Task RegisterVerifiedAsync(string username, string email, string password = "correct horse")
    {
        Assert.Equal(BackendSuccess.True, (await RegisterAsync(username, email, password)).success);
        var code = await ReadCodeAsync(email, "verification", MailsTo(email, "verification").Count);
        var (_, verified, body) = await PostAsync<VerifyOTPResponse>(Endpoints.VERIFY_OTP, new VerifyOTPRequest { email = email, otp = code });
        Assert.True(verified?.success == BackendSuccess.True, body);
    }

    /// <summary>
    /// A refused login is returned too, which lets tests compare its message; the status is
    /// dropped.
    /// </summary>
    public async Task<LoginCallback> LoginAsync(string identifier, string password)
    {
        var (_, answer, body) = await PostAsync<LoginCallback>(Endpoints.LOGIN_API, new LoginData { email = identifier, password = password });
        Assert.True(answer is not null, body);
        return answer;
    }

    /// <summary>A verified account, logged in: its session token.</summary>
    public async Task<string> SessionAsync(string username, string password = "correct horse")
    {
        await RegisterVerifiedAsync(username, username + "@example.org", password);
        var login = await LoginAsync(username, password);
        Assert.True(login.data.room_token.Length > 0, login.msg);
        return login.data.room_token;
    }

    /// <summary>Posts with the session's "Authorization: Bearer" header (none for a null token).</summary>
    public async Task<HttpResponseMessage> PostWithSessionAsync(string url, HttpContent content, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        if (token is not null)
            request.Headers.Authorization = new("Bearer", token);
        return await Http.SendAsync(request);
    }

    /// <summary>A password reset of the account by its mailed code.</summary>
    public async Task ResetPasswordAsync(string email, string newPassword, int nth = 1)
    {
        await PostAsync<VerifyOTPResponse>(Endpoints.FORGOT_PASSWORD, new ForgotPasswordRequest { email = email });
        var code = await ReadCodeAsync(email, "reset", nth);
        var (status, _, body) = await PostAsync<VerifyOTPResponse>(Endpoints.BASE_URL + "reset-password",
            new Dictionary<string, string> { ["code"] = code, ["password"] = newPassword });
        Assert.True(status == HttpStatusCode.OK, body);
    }

    /// <summary>Mails to an address (in any case) in the outbox whose subject has the word, oldest first.</summary>
    public IReadOnlyList<MimeMessage> MailsTo(string email, string subjectWord) =>
        Directory.Exists(Outbox)
            ? Directory.GetFiles(Outbox, "*.eml").Order(StringComparer.Ordinal)
                .Select(path => MimeMessage.Load(path))
                .Where(m => m.To.Mailboxes.Any(a => string.Equals(a.Address, email, StringComparison.OrdinalIgnoreCase)) && (m.Subject ?? "").Contains(subjectWord, StringComparison.OrdinalIgnoreCase))
                .ToList()
            : [];

    /// <summary>Waits (bounded) for the n-th mail to the address whose subject has the word.</summary>
    public async Task<MimeMessage> ReadMailAsync(string email, string subjectWord, int nth = 1)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (MailsTo(email, subjectWord) is var mails && mails.Count < nth)
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"No mail number {nth} about '{subjectWord}' to {email} in {Outbox}.");
            await Task.Delay(20);
        }
        return MailsTo(email, subjectWord)[nth - 1];
    }

    /// <summary>Waits (bounded) for the n-th mail to the address and returns the code it carries.</summary>
    public async Task<string> ReadCodeAsync(string email, string subjectWord, int nth = 1)
    {
        var text = (await ReadMailAsync(email, subjectWord, nth)).TextBody ?? "";
        var match = subjectWord is "verification" or "login code" ? OtpPattern().Match(text) : ResetCodePattern().Match(text);
        Assert.True(match.Success, text);
        return match.Groups[1].Value;
    }

    [GeneratedRegex(@"(?:one-time password|login code) for Varnelle is:? (\d{6})")]
    private static partial Regex OtpPattern();

    [GeneratedRegex(@"reset code on the reset page: (\S+)")]
    private static partial Regex ResetCodePattern();

    /// <summary>
    /// The order matters: the app is stopped and disposed before the folder goes, because the
    /// database in it may be open until then. An IOException during the delete is swallowed, so a
    /// file still in use leaves the folder behind but does not fail the test.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        if (KeepDataOnDispose)
            return;
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>One server shared by the tests of a class; each test uses its own names.</summary>
public sealed class SharedServer : IAsyncLifetime
{
    /// <summary>
    /// Static, so the numbering runs on across all classes that use this fixture in the process.
    /// </summary>
    static int counter;

    /// <summary>
    /// Null until xunit has run InitializeAsync, which it does before the first test of the class.
    /// </summary>
    public LoopbackServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();

    /// <summary>
    /// The atomic counter keeps names distinct even when test classes run in parallel. With the
    /// counter at 7 in process 5123, "Uma" becomes "Uma7x123".
    /// </summary>
    public static string UniqueName(string stem) => $"{stem}{Interlocked.Increment(ref counter)}x{Environment.ProcessId % 1000}";
}
