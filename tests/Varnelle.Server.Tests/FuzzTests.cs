/*
 * Throws randomly damaged requests at a running server and collects any answer with status 500 or
 * above. Seeds builds valid requests for the endpoints that read a body, Mutate damages a copy of
 * one, and NamedPaths with MutatedName does the same for names in URLs. A single Random drives
 * both loops in turn, so adding a draw anywhere changes each later case. A separate test needs no
 * server and compares the seeds with the contract, so that a new endpoint with a body cannot be
 * left out unnoticed.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Varnelle.App.Accounts;
using Varnelle.Imaging;

namespace Varnelle.Server.Tests;

/// <summary>
/// Mutated copies of the bodies the app sends, on every endpoint that reads a body, and mutated names
/// in the paths of those that read a name, from a fixed seed: no answer may be a 5xx, and the server
/// answers normally afterwards.
/// </summary>
public sealed class FuzzTests
{
    /// <summary>
    /// The 25 seeds are used in turn, so each is mutated 400 times here and 120 times in the
    /// shorter pass.
    /// </summary>
    const int Bodies = 10_000;
    // On PostgreSQL only the way text reaches the database differs, so a shorter pass covers it.
    const int PostgresBodies = 3_000;
    const int Paths = 2_000;
    /// <summary>
    /// Fixed so that a failing run can be repeated with the same mutations.
    /// </summary>
    const int Seed = 20_261_224;

    /// <summary>
    /// Session is the room token to send along, or null for a request without one.
    /// </summary>
    sealed record Target(string Url, string ContentType, byte[] Body, string? Session = null);

    /// <summary>
    /// Text that means something to a JSON, form, multipart, path or SQL reader, plus deep nesting
    /// and a long run. Random bytes alone would seldom form any of it.
    /// </summary>
    static readonly string[] Tokens =
    [
        "\\ud800", "\\udfff", "\\u0000", "\u0000", "\"", "\\", "{", "}", "[", "]", ":", ",", "null", "true", "1e999", "-0",
        "\\uD83D\\uDE00", "%00", "%FF", "%", "&", "=", "\r\n", "--", "\r\n\r\n", "Content-Disposition: form-data; name=\"image\"\r\n",
        new string('[', 40), new string('a', 3000), "'; DROP TABLE users; --", "../../varnelle.db",
    ];

    /// <summary>
    /// Inserted as they are, whereas Tokens go through the UTF-8 encoder first.
    /// </summary>
    static readonly byte[][] RawBytes = [[0xFF], [0xFE, 0xFF], [0xC0, 0xAF], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0x80], [0xE2, 0x82]];

    static List<Target> Seeds(LoopbackServer server, string roomToken) =>
        Seeds(new Uri(server.Started.ServerUrl), new Uri(server.Started.UploadsUrl), roomToken);

    /// <summary>
    /// Takes plain addresses instead of a server so the contract test can call it without starting
    /// one.
    /// </summary>
    static List<Target> Seeds(Uri serverUrl, Uri uploadsUrl, string roomToken)
    {
        // Uri.ToString ends a bare address with a slash; left in, joining it with a path would
        // give "//".
        var root = serverUrl.ToString().TrimEnd('/');
        var urls = new VarnelleWebservices(BackendAddress.FromUrls(root, uploadsUrl.ToString().TrimEnd('/')));
        static byte[] Json(object record) => Encoding.UTF8.GetBytes(BackendJson.Write(record));
        var registration = new RegistrationRequest { username = "fuzzer", name = "Fuzz", email = "fuzz@example.org", password = "fuzzing password" };
        registration.FillDeviceFields();
        const string boundary = "fuzzboundary";
        // Built as bytes because the PNG in the middle is binary and would not survive being
        // turned into a string. Each boundary line must end in \r\n, and the last one needs the
        // closing "--".
        var multipart = Encoding.UTF8.GetBytes(
            $"--{boundary}\r\nContent-Disposition: form-data; name=\"title\"\r\n\r\n{MediaUploadForm.TitleValue}\r\n" +
            $"--{boundary}\r\nContent-Disposition: form-data; name=\"user\"\r\n\r\n{MediaUploadForm.DefaultSharedAccountId}\r\n" +
            $"--{boundary}\r\nContent-Disposition: form-data; name=\"image\"; filename=\"{MediaUploadForm.ImageFileName}\"\r\nContent-Type: image/png\r\n\r\n")
            .Concat(PngEncoder.Encode(1, 1, [9, 8, 7, 255])).Concat(Encoding.UTF8.GetBytes($"\r\n--{boundary}--\r\n")).ToArray();
        List<Target> json =
        [
            new(urls.REGISTER_API, "application/json", Json(registration)),
            new(urls.LOGIN_API, "application/json", Json(new LoginData { email = "fuzzer", password = "fuzzing password" })),
            new(urls.VERIFY_OTP, "application/json", Json(new VerifyOTPRequest { email = "fuzz@example.org", otp = "123456" })),
            new(urls.RESEND_OTP, "application/json", Json(new ResendOTP_Request { email = "fuzz@example.org" })),
            new(urls.FORGOT_PASSWORD, "application/json", Json(new ForgotPasswordRequest { email = "fuzz@example.org" })),
            new(root + BackendPaths.ResetPassword, "application/json", "{\"code\":\"abc\",\"password\":\"new fuzzing password\"}"u8.ToArray()),
            new(root + BackendPaths.ResetPassword, "application/x-www-form-urlencoded", "code=abc&password=new+password&repeat=new+password"u8.ToArray()),
            new(urls.MEDIA_UPLOAD_URL, "multipart/form-data; boundary=" + boundary, multipart, roomToken),
            new(urls.ROOM_TICKET_API, "application/json", Encoding.UTF8.GetBytes($"{{\"room_token\":\"{roomToken}\"}}")),
        ];
        // What a browser could post to each endpoint without asking first: the same fields as a form and as multipart.
        var urlsPosted = json.Select(t => (t.Url, t.Session)).Distinct().ToList();
        // One set of fields serves all endpoints; each gets some it knows and some it does not.
        var fields = new[] { ("email", "fuzz@example.org"), ("password", "fuzzing password"), ("code", "abc"), ("repeat", "fuzzing password"), ("user", "fuzzer") };
        var form = Encoding.UTF8.GetBytes(string.Join("&", fields.Select(f => f.Item1 + "=" + Uri.EscapeDataString(f.Item2))));
        var parts = Encoding.UTF8.GetBytes(string.Concat(fields.Select(f => $"--{boundary}\r\nContent-Disposition: form-data; name=\"{f.Item1}\"\r\n\r\n{f.Item2}\r\n")) + $"--{boundary}--\r\n");
        return json
            .Concat(urlsPosted.Select(u => new Target(u.Url, "application/x-www-form-urlencoded", form, u.Session)))
            .Concat(urlsPosted.Select(u => new Target(u.Url, "multipart/form-data; boundary=" + boundary, parts, u.Session)))
            .ToList();
    }

    static string Root(LoopbackServer server, BackendEndpoint endpoint) => endpoint.OnUploadListener ? server.Started.UploadsUrl : server.Started.ServerUrl;

    /// <summary>
    /// The contract's GET endpoints that take a name in their path, with a place for it; and the same names where
    /// the server reads them further (a package's extension, the reset page's code).
    /// </summary>
    static string[] NamedPaths(LoopbackServer server) =>
    [
        .. BackendEndpoints.All.Where(e => e.Method == "GET" && e.Path.Contains('{'))
            .Select(e => Root(server, e) + e.Path[..e.Path.IndexOf('{')] + "{0}"),
        server.Started.ServerUrl + BackendPaths.ModelPackages + "{0}.plenk3d",
        server.Started.ServerUrl + BackendPaths.ResetPassword + "?code={0}",
    ];

    [Fact]
    public void Every_endpoint_of_the_contract_that_reads_a_body_has_a_seed()
    {
        // The two made-up ports only tell the listeners apart: an upload endpoint seeded on the
        // wrong listener gives a different URL and is reported as missing.
        var seeded = Seeds(new Uri("http://127.0.0.1:1"), new Uri("http://127.0.0.1:2"), "token").Select(t => t.Url).ToHashSet();
        var missing = BackendEndpoints.All.Where(e => e.Body != EndpointBody.None)
            .Select(e => (e.OnUploadListener ? "http://127.0.0.1:2" : "http://127.0.0.1:1") + e.Path).Where(url => !seeded.Contains(url));
        Assert.Empty(missing);
    }

    static string MutatedName(Random random)
    {
        var bytes = Mutate("Chair.png"u8.ToArray(), random);
        // Everything but ASCII letters and digits is percent-encoded, so "Chair.png" unchanged
        // becomes "Chair%2Epng". The URL stays valid and the damaged bytes reach the server inside
        // the name instead of splitting the path.
        return string.Concat(bytes.Select(b => char.IsAsciiLetterOrDigit((char)b) ? ((char)b).ToString() : $"%{b:X2}"));
    }

    /// <summary>
    /// Applies one to four random edits to a copy; the seed's own array must stay intact because
    /// later rounds use it again.
    /// </summary>
    static byte[] Mutate(byte[] body, Random random)
    {
        var bytes = new List<byte>(body);
        var steps = 1 + random.Next(4);
        for (var i = 0; i < steps; i++)
        {
            // May equal the length, so insertions can also land at the very end. Cases that read
            // or remove a byte have to clamp it or guard against it.
            var at = random.Next(bytes.Count + 1);
            switch (random.Next(7))
            {
                // When a guard fails, as with an emptied body, the switch goes to default and
                // inserts a byte, so no step throws.
                case 0 when bytes.Count > 0:
                    // Flips a single bit of one byte.
                    bytes[Math.Min(at, bytes.Count - 1)] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)]));
                    break;
                case 2:
                    bytes.InsertRange(at, RawBytes[random.Next(RawBytes.Length)]);
                    break;
                case 3 when bytes.Count > 0:
                    // Keeps the range inside the body. With 10 bytes and at = 10 the start is
                    // moved back to 9, and the length is cut to 1.
                    var length = Math.Min(random.Next(1, 16), bytes.Count - Math.Min(at, bytes.Count - 1));
                    bytes.RemoveRange(Math.Min(at, bytes.Count - 1), length);
                    break;
                case 4 when at < bytes.Count:
                    // Repeats up to 31 bytes at another position, which can double a field, a
                    // quote or a boundary.
                    var copy = bytes.GetRange(at, Math.Min(random.Next(1, 32), bytes.Count - at));
                    bytes.InsertRange(random.Next(bytes.Count + 1), copy);
                    break;
                case 5:
                    // Cuts off the rest: at 0 empties the body, at the full length changes
                    // nothing.
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                default:
                    bytes.Insert(at, (byte)random.Next(256));
                    break;
            }
        }
        return bytes.ToArray();
    }

    public static TheoryData<string> Stores() => new(StoreServers.Available);

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Mutated_bodies_never_get_a_server_error(string store)
    {
        // The schema is disposed after the server because its using is the outer one, so the
        // server has stopped before its storage goes.
        var (server, schema) = await StoreServers.StartAsync(store);
        await using (schema)
        await using (server)
        {
            // The account must exist before the login that supplies the room token. The seeds name
            // the same account, so lightly damaged bodies still reach the code for existing users.
            await server.RegisterVerifiedAsync("fuzzer", "fuzz@example.org", "fuzzing password");
            var seeds = Seeds(server, (await server.LoginAsync("fuzzer", "fuzzing password")).data.room_token);
            var random = new Random(Seed);
            var errors = new List<string>();
            var bodies = store == StoreServers.Postgres ? PostgresBodies : Bodies;
            // Stops after five errors, which is enough to report; the loop over the paths shares
            // the same list and limit.
            for (var i = 0; i < bodies && errors.Count < 5; i++)
            {
                var seed = seeds[i % seeds.Count];
                var body = Mutate(seed.Body, random);
                var content = new ByteArrayContent(body);
                // About one request in 20 claims JSON in latin1 whatever its body is, to test the
                // handling of the declared type and charset.
                content.Headers.TryAddWithoutValidation("Content-Type", random.Next(20) == 0 ? "application/json; charset=latin1" : seed.ContentType);
                using var response = await server.PostWithSessionAsync(seed.Url, content, seed.Session);
                if ((int)response.StatusCode >= 500)
                    errors.Add($"{(int)response.StatusCode} from {seed.Url} for body {Convert.ToBase64String(body)}: {await response.Content.ReadAsStringAsync()}");
            }
            var paths = NamedPaths(server);
            for (var i = 0; i < Paths && errors.Count < 5; i++)
            {
                var url = string.Format(paths[i % paths.Length], MutatedName(random));
                using var response = await server.Http.GetAsync(url);
                if ((int)response.StatusCode >= 500)
                    errors.Add($"{(int)response.StatusCode} from {url}: {await response.Content.ReadAsStringAsync()}");
            }
            Assert.Empty(errors);

            // The absence of 5xx answers is not enough: the list must still load and the account
            // must still accept its original password.
            var (status, list, _) = await server.GetAsync<ModelListObject>(server.Endpoints.MODEL_LIST_API);
            Assert.Equal((HttpStatusCode.OK, BackendSuccess.True), (status, list!.success));
            Assert.Equal(BackendSuccess.True, (await server.LoginAsync("fuzzer", "fuzzing password")).success);
        }
    }
}
