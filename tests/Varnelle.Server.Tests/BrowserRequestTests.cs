/*
 * Sends the server requests that a browser or a greedy client could produce and checks which are
 * refused. The content type tests run on the server shared by the class. The host name and
 * connection tests each start their own server, because they need settings that would disturb the
 * others. The connection test works on raw sockets, since it has to hold connections open and see
 * them closed, which HttpClient hides behind its pool.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Varnelle.App.Accounts;

namespace Varnelle.Server.Tests;

/// <summary>
/// What a hostile web page could make its visitors' browsers send: posts without a preflight (text, forms,
/// multipart) and requests to a name it rebound to loopback. And the connections one client may hold.
/// </summary>
public sealed class BrowserRequestTests(SharedServer shared) : IClassFixture<SharedServer>
{
    LoopbackServer Server => shared.Server;

    static readonly string[] JsonEndpoints = ["register", "login", "verify-otp", "resend-otp", "forgot-password", "room-ticket"];

    /// <summary>
    /// Pairs each endpoint with each content type, 6 x 4 = 24 cases. The null stands for a request
    /// without a Content-Type header.
    /// </summary>
    public static TheoryData<string, string?> ContentTypes()
    {
        var data = new TheoryData<string, string?>();
        foreach (var endpoint in JsonEndpoints)
            foreach (var type in new[] { "text/plain", "application/x-www-form-urlencoded", "multipart/form-data; boundary=x", null })
                data.Add(endpoint, type);
        return data;
    }

    [Theory]
    [MemberData(nameof(ContentTypes))]
    public async Task Json_endpoints_take_only_json(string endpoint, string? contentType)
    {
        // Well-formed JSON with fields for several endpoints, so that the declared type, not the
        // syntax of the body, is what gets it refused.
        const string body = """{"email":"someone@example.org","password":"a password","otp":"123456","room_token":"x"}""";
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // ByteArrayContent sets no content type of its own, so skipping this step really sends
        // none. Adding without validation passes the string on as written.
        if (contentType is not null)
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var response = await Server.Http.PostAsync(Server.Endpoints.BASE_URL + endpoint, content);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
        // The refusal must still be JSON in the backend's own shape, so a client can read it like
        // any other answer.
        Assert.True(BackendJson.TryRead<VerifyOTPResponse>(await response.Content.ReadAsStringAsync(), out var answer));
        Assert.Equal(BackendSuccess.False, answer.success);
    }

    public static TheoryData<string, bool> Hosts => new()
    {
        { "127.0.0.1", true },
        { "localhost", true },
        { "LOCALHOST.", true },
        { "[::1]", true },
        { "10.1.2.3", true },
        { "rebound.attacker.example", false },
        { "localhost.attacker.example", false },
        { "varnelle.example.org", true },
    };

    [Theory]
    [MemberData(nameof(Hosts))]
    public async Task Only_addresses_localhost_and_configured_names_are_answered(string host, bool answered)
    {
        // Only the last host in the data needs this setting; the loopback names and IP addresses
        // have to pass without being listed.
        await using var server = await LoopbackServer.StartAsync(new Dictionary<string, string> { ["Http:AllowedHostNames"] = "varnelle.example.org" });
        // One URL on each listener, as both have to check the host.
        foreach (var url in new[] { server.Endpoints.MODEL_LIST_API, server.Started.UploadsUrl + "/api/images/0123456789abcdef0123456789abcdef.png" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            // Changes only the header. The connection still goes to the loopback address in the
            // URL, just as it does after a name is rebound.
            request.Headers.Host = host;
            using var response = await server.Http.SendAsync(request);
            // The image does not exist, so 404 also proves that the request got past the host
            // check; a refused host gets 400 on both listeners.
            Assert.True(answered ? response.StatusCode is HttpStatusCode.OK or HttpStatusCode.NotFound : response.StatusCode == HttpStatusCode.BadRequest,
                $"{host} at {url}: {response.StatusCode}");
        }
    }

    /// <summary>The first bytes of an answer, or "" when the server closes the connection instead.</summary>
    static async Task<string> ReadSomeAsync(NetworkStream stream)
    {
        var buffer = new byte[64];
        try
        {
            // A clean close reads as 0 bytes and gives "" too, while a reset throws IOException. A
            // server that does neither within 30 seconds fails the test with a TimeoutException.
            var read = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(30));
            return Encoding.ASCII.GetString(buffer, 0, read);
        }
        catch (IOException)
        {
            return "";
        }
    }

    [Fact]
    public async Task Connections_past_the_cap_are_closed_and_served_again_once_others_go()
    {
        await using var server = await LoopbackServer.StartAsync(new Dictionary<string, string> { ["Http:MaxConnections"] = "3" });
        var uri = new Uri(server.Endpoints.MODEL_LIST_API);
        var held = new List<TcpClient>();
        try
        {
            // Each holds its connection open after one answered request, as an idle keep-alive client does.
            for (var i = 0; i < 4; i++)
            {
                var client = new TcpClient();
                await client.ConnectAsync(uri.Host, uri.Port);
                held.Add(client);
                var stream = client.GetStream();
                // HTTP/1.1 keeps the connection open unless told otherwise, so leaving out a
                // Connection header is what makes it count against the cap.
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {uri.PathAndQuery} HTTP/1.1\r\nHost: {uri.Host}\r\n\r\n"));
                var answer = await ReadSomeAsync(stream);
                // With a cap of 3, connections 0, 1 and 2 are answered and connection 3 is closed
                // without a byte.
                if (i < 3)
                    Assert.StartsWith("HTTP/1.1 200", answer);
                else
                    Assert.Equal("", answer);
            }
        }
        finally
        {
            // Frees the places for the check below, and also closes the sockets when an assertion
            // above fails.
            foreach (var client in held)
                client.Dispose();
        }
        // A new client has no pooled connection, so its request must be accepted as a new one.
        using var fresh = new HttpClient();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // Retries only failed connections, and only until the deadline, after which the exception
        // fails the test. An answer with another status than 200 fails at once.
        while (true)
        {
            try
            {
                using var response = await fresh.GetAsync(uri);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                break;
            }
            catch (HttpRequestException) when (DateTime.UtcNow < deadline)
            {
                // The server notices the closed connections a moment after the client closes them.
                await Task.Delay(50);
            }
        }
    }
}
