/*
 * Posts malformed, truncated or NUL-bearing bodies to the server over HTTP and checks how it
 * refuses them. BuildCases makes the table of named bodies once, Table pairs each name with each
 * available store, and the main theory looks the name up again and posts its bytes. The other
 * tests build their bodies themselves. Servers come from the class fixture and are shared, so
 * accounts made by one test stay for the next; only the log test starts its own, to capture its
 * lines.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Varnelle.App.Accounts;
using Varnelle.Imaging;

namespace Varnelle.Server.Tests;

/// <summary>Bodies no client should send get the same 4xx (or the usual refusal) on every store, never a 5xx.</summary>
public sealed class HostileBodyTests(StoreServers stores) : IClassFixture<StoreServers>
{
    const string Json = "application/json";
    const string Form = "application/x-www-form-urlencoded";
    /// <summary>
    /// Must stay above Cases: static fields are initialised in textual order, and BuildCases loops
    /// over this array.
    /// </summary>
    static readonly string[] JsonEndpoints = ["register", "login", "verify-otp", "resend-otp", "forgot-password", "reset-password", "room-ticket"];

    /// <summary>
    /// Expected is the exact status, not just a class of statuses.
    /// </summary>
    sealed record Hostile(string Endpoint, string ContentType, byte[] Body, HttpStatusCode Expected);

    /// <summary>
    /// Joins the parts into one body: strings as UTF-8, byte arrays untouched, which lets a case
    /// hold bytes that no string could encode to. A part of another type fails the cast.
    /// </summary>
    static byte[] Bytes(params object[] parts) =>
        parts.SelectMany(p => p is string s ? Encoding.UTF8.GetBytes(s) : (byte[])p).ToArray();

    static readonly Dictionary<string, Hostile> Cases = BuildCases();

    /// <summary>
    /// Keys must be unique, since the indexer would silently replace an earlier case of the same
    /// name.
    /// </summary>
    static Dictionary<string, Hostile> BuildCases()
    {
        var cases = new Dictionary<string, Hostile>();
        foreach (var endpoint in JsonEndpoints)
        {
            // 0xFF and 0xFE occur nowhere in valid UTF-8, so the JSON is broken inside an
            // otherwise ordinary value.
            cases[$"{endpoint}: invalid UTF-8 in a value"] = new(endpoint, Json, Bytes("{\"email\":\"a", new byte[] { 0xFF, 0xFE }, "\",\"password\":\"p\"}"), HttpStatusCode.BadRequest);
            // C0 AF is a two-byte encoding of "/" (0x2F), which UTF-8 allows only as one byte. It
            // sits in a key the endpoint has no use for, so the refusal can't depend on reading
            // that key.
            cases[$"{endpoint}: overlong UTF-8 in an unread key"] = new(endpoint, Json, Bytes("{\"", new byte[] { 0xC0, 0xAF }, "\":\"x\",\"email\":\"a@b.org\"}"), HttpStatusCode.BadRequest);
            cases[$"{endpoint}: lone surrogate escape in an unread key"] = new(endpoint, Json, Bytes("{\"x\\ud800\":\"1\",\"email\":\"a@b.org\"}"), HttpStatusCode.BadRequest);
            cases[$"{endpoint}: lone surrogate escape in a value"] = new(endpoint, Json, Bytes("{\"email\":\"\\udfff\",\"password\":\"p\",\"code\":\"\\ud800\"}"), HttpStatusCode.BadRequest);
            cases[$"{endpoint}: surrogate escape deep in an array"] = new(endpoint, Json, Bytes("{\"pad\":[[{\"k\":\"\\ud83d\"}]],\"email\":\"a@b.org\"}"), HttpStatusCode.BadRequest);
        }
        // A NUL can be in no account's name or address: the usual answer for an unknown account.
        cases["login: NUL in the identifier"] = new("login", Json, Bytes("{\"email\":\"ali\\u0000ce\",\"password\":\"correct horse\"}"), HttpStatusCode.Unauthorized);
        cases["verify-otp: NUL in the identifier"] = new("verify-otp", Json, Bytes("{\"email\":\"\\u0000\",\"otp\":\"123456\"}"), HttpStatusCode.BadRequest);
        cases["resend-otp: NUL in the identifier"] = new("resend-otp", Json, Bytes("{\"email\":\"a\\u0000@b.org\"}"), HttpStatusCode.OK);
        cases["forgot-password: NUL in the address"] = new("forgot-password", Json, Bytes("{\"email\":\"a\\u0000@b.org\"}"), HttpStatusCode.OK);
        cases["register: NUL in every field"] = new("register", Json, Bytes("{\"username\":\"n\\u0000l\",\"name\":\"\\u0000\",\"email\":\"a\\u0000@b.org\",\"password\":\"pass\\u0000word\"}"), HttpStatusCode.BadRequest);
        // The reset page's form, beyond what the form reader takes.
        cases["reset form: a key over 2048 characters"] = new("reset-password", Form, Bytes(new string('k', 3000) + "=v&code=x"), HttpStatusCode.BadRequest);
        cases["reset form: %00"] = new("reset-password", Form, Bytes("%00"), HttpStatusCode.BadRequest);
        // 1100 short pairs, v0=1 to v1099=1: the count is over the limit while each key and value
        // is tiny.
        cases["reset form: more than 1024 values"] = new("reset-password", Form, Bytes(string.Join('&', Enumerable.Range(0, 1100).Select(i => $"v{i}=1"))), HttpStatusCode.BadRequest);
        // The escapes are plain ASCII on the wire and become invalid UTF-8 only once decoded.
        // Password and repeat are identical, so a mismatch between them can't explain the 400.
        cases["reset form: invalid UTF-8 escapes"] = new("reset-password", Form, Bytes("code=%FF%FE&password=%C0%AF%C0%AFabcdefgh&repeat=%C0%AF%C0%AFabcdefgh"), HttpStatusCode.BadRequest);
        return cases;
    }

    /// <summary>
    /// Gives 44 rows per store: five cases for each of seven JSON endpoints, five NUL cases and
    /// four form cases. Rows carry only strings, and the name leads back to the body.
    /// </summary>
    public static TheoryData<string, string> Table()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in StoreServers.Available)
            foreach (var name in Cases.Keys)
                data.Add(store, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public async Task Hostile_bodies_get_the_expected_answer_on_every_store(string store, string name)
    {
        var server = stores[store];
        var hostile = Cases[name];
        var content = new ByteArrayContent(hostile.Body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(hostile.ContentType);
        using var response = await server.Http.PostAsync(server.Endpoints.BASE_URL + hostile.Endpoint, content);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(hostile.Expected == response.StatusCode, $"{(int)response.StatusCode}: {body}");
        // Form posts and the 200 answers are judged by status alone. A refused JSON post must also
        // carry a readable JSON answer; one record type serves for all endpoints because only
        // success is compared.
        if (hostile.ContentType == Json && response.StatusCode != HttpStatusCode.OK)
        {
            Assert.True(BackendJson.TryRead<VerifyOTPResponse>(body, out var answer), body);
            Assert.Equal(BackendSuccess.False, answer.success);
        }
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Invalid_json_text_is_refused_in_one_short_log_line(string store)
    {
        var logs = new CapturedLogs();
        var (server, schema) = await StoreServers.StartAsync(store, logs: logs);
        // The server is the inner scope, so it stops before the schema it was started with is
        // disposed.
        await using (schema)
        await using (server)
        {
            var content = new ByteArrayContent(Bytes("{\"x\\ud800\":1}"));
            content.Headers.ContentType = new(Json);
            using var response = await server.Http.PostAsync(server.Endpoints.LOGIN_API, content);
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Contains("The request is not valid JSON.", await response.Content.ReadAsStringAsync());
            // Single fails on no match as well as on several, so the refusal must be logged
            // exactly once.
            var refusal = Assert.Single(logs.Lines, l => l.Contains("not valid JSON"));
            Assert.True(refusal.Length < 200, refusal);
            Assert.DoesNotContain(logs.Lines, l => l.Contains("Exception"));
        }
    }

    public static TheoryData<string> Stores() => new(StoreServers.Available);

    /// <summary>
    /// Sends each proper prefix of one multipart body, from 0 bytes to all but the last. A late cut
    /// loses only part of the final line break, so success is allowed; only 500 and above counts as
    /// failure.
    /// </summary>
    [Theory]
    [InlineData("reset-password")]
    [InlineData("upload")]
    public async Task Multipart_bodies_cut_at_every_byte_never_get_a_server_error(string endpoint)
    {
        var server = stores[StoreServers.Sqlite];
        // One session serves all the cuts; a null token means the reset posts carry no
        // Authorization header.
        var token = endpoint == "upload" ? await server.SessionAsync("Cutter") : null;
        var url = endpoint == "upload" ? server.Endpoints.MEDIA_UPLOAD_URL : server.Endpoints.BASE_URL + endpoint;
        var whole = Bytes(
            "--cut\r\nContent-Disposition: form-data; name=\"code\"\r\n\r\nabc\r\n",
            "--cut\r\nContent-Disposition: form-data; name=\"password\"\r\n\r\nnew password\r\n",
            "--cut\r\nContent-Disposition: form-data; name=\"image\"; filename=\"p\"\r\nContent-Type: image/png\r\n\r\n",
            PngEncoder.Encode(1, 1, [1, 2, 3, 255]), "\r\n--cut--\r\n");
        // Failures are gathered so that one run reports all the offending cut positions.
        var errors = new List<string>();
        for (var cut = 0; cut < whole.Length; cut++)
        {
            var content = new ByteArrayContent(whole[..cut]);
            content.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=cut");
            using var response = await server.PostWithSessionAsync(url, content, token);
            if ((int)response.StatusCode >= 500)
                errors.Add($"cut at {cut}: {(int)response.StatusCode}");
        }
        Assert.Empty(errors);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task An_upload_title_with_a_nul_is_refused_on_every_store(string store)
    {
        var server = stores[store];
        using var form = new MultipartFormDataContent
        {
            { new StringContent("My\0Media"), MediaUploadForm.TitlePart },
            { new StringContent(MediaUploadForm.DefaultSharedAccountId), MediaUploadForm.UserPart },
            { new ByteArrayContent(PngEncoder.Encode(1, 1, [1, 2, 3, 255])), MediaUploadForm.FilePart, MediaUploadForm.ImageFileName },
        };
        // The store's name is part of the username, giving each row an account of its own.
        using var response = await server.PostWithSessionAsync(server.Endpoints.MEDIA_UPLOAD_URL, form, await server.SessionAsync("Nul" + store));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }
}
