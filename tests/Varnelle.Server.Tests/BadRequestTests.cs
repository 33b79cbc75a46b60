/*
 * Sends malformed, oversized and misleading requests to a running server and checks that each is
 * refused and that bad account bodies add no user. Tests reach the server over HTTP through the
 * shared fixture, mostly with the app's own endpoint URLs and record types. Only the user count
 * goes around HTTP: it opens a connection from the server's own Database service, so it sees what
 * was stored whatever the answer claimed. Refusals are read from the record's success field as
 * well as from the status, because an invalid user name is answered with 200 and a success of
 * false.
 */
using System.Net;
using System.Text;
using Varnelle.App.Accounts;
using Varnelle.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Varnelle.Server.Tests;

/// <summary>Malformed, oversized or hostile requests get a clear JSON refusal and change nothing.</summary>
public sealed class BadRequestTests(SharedServer shared) : IClassFixture<SharedServer>
{
    LoopbackServer Server => shared.Server;

    /// <summary>
    /// Each row holds the part of the URL after BASE_URL, the raw body and the status it must get.
    /// Bodies are written by hand because the app's records could not produce broken JSON or values
    /// of the wrong type. Size alone separates two of the rows: a user name of 5,000 characters is
    /// still read and refused with 400, while 40,000 characters of padding in an otherwise valid
    /// registration must give 413.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> BadBodies => new()
    {
        { "register", "{\"username\":", HttpStatusCode.BadRequest },
        { "register", "not json at all", HttpStatusCode.BadRequest },
        { "register", "", HttpStatusCode.BadRequest },
        { "register", "[\"username\",\"x\"]", HttpStatusCode.BadRequest },
        { "register", "{\"username\":[\"Zed\"],\"name\":\"Z\",\"email\":\"z@example.org\",\"password\":\"long enough\"}", HttpStatusCode.BadRequest },
        { "register", "{\"username\":\"Zed\",\"name\":\"Z\",\"email\":\"z@example.org\"}", HttpStatusCode.BadRequest },
        { "register", "{\"username\":\"../../etc\",\"name\":\"Z\",\"email\":\"z2@example.org\",\"password\":\"long enough\"}", HttpStatusCode.BadRequest },
        { "register", "{\"username\":\"Zed Zed\",\"name\":\"Z\",\"email\":\"z3@example.org\",\"password\":\"long enough\"}", HttpStatusCode.BadRequest },
        { "register", "{\"username\":\"" + new string('z', 5000) + "\",\"name\":\"Z\",\"email\":\"z4@example.org\",\"password\":\"long enough\"}", HttpStatusCode.BadRequest },
        { "register", "{\"username\":\"Zelda\",\"name\":\"Z\",\"email\":\"not-an-address\",\"password\":\"long enough\"}", HttpStatusCode.BadRequest },
        { "register", "{\"username\":\"Zelda\",\"name\":\"Z\",\"email\":\"z5@example.org\",\"password\":\"short\"}", HttpStatusCode.BadRequest },
        { "register", "{\"username\":\"Zelda\",\"name\":\"Z\",\"email\":\"z6@example.org\",\"password\":\"long enough\",\"pad\":\"" + new string('x', 40_000) + "\"}", HttpStatusCode.RequestEntityTooLarge },
        { "login", "{\"email\":42,\"password\":\"x\"}", HttpStatusCode.BadRequest },
        { "login", "{\"email\":\"\",\"password\":\"x\"}", HttpStatusCode.BadRequest },
        { "login", "{}", HttpStatusCode.BadRequest },
        { "login", "{\"email\":\"x\",\"password\":{\"$ne\":null}}", HttpStatusCode.BadRequest },
        { "verify-otp", "{\"email\":\"z@example.org\"}", HttpStatusCode.BadRequest },
        { "verify-otp", "{\"email\":\"' OR 1=1 --\",\"otp\":\"123456\"}", HttpStatusCode.BadRequest },
        { "resend-otp", "{\"email\":true}", HttpStatusCode.BadRequest },
        { "forgot-password", "{\"email\":\"\"}", HttpStatusCode.BadRequest },
        { "forgot-password", "{{{{", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Bad_account_requests_get_a_json_refusal_and_store_nothing(string endpoint, string body, HttpStatusCode expected)
    {
        // Taken before the request and compared afterwards, so the test does not depend on how
        // many users other tests have left in the shared database.
        var users = await UserCount();
        var (status, answer, text) = await Server.PostRawAsync<VerifyOTPResponse>(Server.Endpoints.BASE_URL + endpoint, body);
        Assert.Equal(expected, status);
        // The raw body is the failure message, so an answer that does not parse as JSON shows what
        // the server sent instead.
        Assert.True(answer is not null, text);
        Assert.Equal(BackendSuccess.False, answer.success);
        Assert.NotEqual("", answer.msg);
        Assert.Equal(users, await UserCount());
    }

    /// <summary>
    /// A known path with the wrong method must give 405 and an unknown path 404, both with a JSON
    /// body. In the last row %2F keeps the slashes inside one path segment, so the route sees them
    /// as part of a user name.
    /// </summary>
    [Theory]
    [InlineData("GET", "/api/varnelle/nothing-here", HttpStatusCode.NotFound)]
    [InlineData("GET", "/api/varnelle/login", HttpStatusCode.MethodNotAllowed)]
    [InlineData("DELETE", "/api/three-d-model/lists", HttpStatusCode.MethodNotAllowed)]
    [InlineData("GET", "/", HttpStatusCode.NotFound)]
    [InlineData("GET", "/api/varnelle/user/details/", HttpStatusCode.NotFound)]
    [InlineData("GET", "/api/varnelle/user/details/..%2F..%2Fvarnelle.db", HttpStatusCode.NotFound)]
    public async Task Unknown_routes_and_methods_answer_json(string method, string path, HttpStatusCode expected)
    {
        using var response = await Server.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), Server.Started.ServerUrl + path));
        Assert.Equal(expected, response.StatusCode);
        Assert.True(BackendJson.TryRead<VerifyOTPResponse>(await response.Content.ReadAsStringAsync(), out var answer));
        Assert.Equal(BackendSuccess.False, answer.success);
    }

    [Theory]
    [InlineData("a/b")]
    [InlineData("..\\..\\x")]
    [InlineData("who?x=1")]
    [InlineData("with space")]
    [InlineData("%2e%2e")]
    [InlineData("ab")]
    [InlineData("Ünïcödé\u0000")]
    public async Task Path_like_or_invalid_user_names_are_not_free(string username)
    {
        // The URL builder escapes the name, so "who?x=1" arrives as one path segment and not as a
        // name with a query. The name check itself therefore has to turn it down.
        var (status, answer, _) = await Server.GetAsync<CheckUserNameAvailibilityResponse>(Server.Endpoints.CheckUsernameUrl(username));
        // Kestrel itself refuses a NUL in the path with a bare 400; everything else reaches the check.
        if (username.Contains('\0'))
            Assert.Equal(HttpStatusCode.BadRequest, status);
        else
            Assert.Equal((HttpStatusCode.OK, BackendSuccess.False), (status, answer!.success));
    }

    [Fact]
    public async Task A_huge_user_name_is_refused_without_harm()
    {
        // A URL this long may be refused before any endpoint runs, so three statuses are accepted
        // and the answer may be null. What must not happen is success being true. The model list
        // request afterwards shows that the server still serves others.
        var (status, answer, _) = await Server.GetAsync<CheckUserNameAvailibilityResponse>(Server.Endpoints.CheckUsernameUrl(new string('q', 6000)));
        Assert.True(status is HttpStatusCode.OK or HttpStatusCode.RequestUriTooLong or HttpStatusCode.BadRequest, status.ToString());
        Assert.NotEqual(BackendSuccess.True, answer?.success);
        var (_, still, _) = await Server.GetAsync<ModelListObject>(Server.Endpoints.MODEL_LIST_API);
        Assert.Equal(BackendSuccess.True, still!.success);
    }

    [Fact]
    public async Task A_name_that_looks_like_sql_is_only_a_name()
    {
        // The quotes would change the meaning of a query that pasted the name into its text. Here
        // the name must count as not available, and the same kind of text as email and password
        // must not log in.
        var name = "x'or'1'='1";
        var (_, answer, _) = await Server.GetAsync<CheckUserNameAvailibilityResponse>(Server.Endpoints.CheckUsernameUrl(name));
        Assert.Equal(BackendSuccess.False, answer!.success);
        var login = await Server.LoginAsync("' OR '1'='1", "' OR '1'='1");
        Assert.Equal(BackendSuccess.False, login.success);
    }

    Task<long> UserCount() => CountAsync("users");

    async Task<long> CountAsync(string table)
    {
        await using var connection = await Server.Services.GetRequiredService<Database>().OpenAsync();
        await using var command = connection.CreateCommand();
        // A table name cannot be passed as an SQL parameter, so the switch maps it to fixed
        // command text, and a name it does not list throws before anything runs. To count another
        // table, add an arm here.
        command.CommandText = table switch { "users" => "SELECT COUNT(*) FROM users;", _ => throw new ArgumentException(table) };
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }
}
