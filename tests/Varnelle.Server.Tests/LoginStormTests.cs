/*
 * Puts password hashing under load by sending many logins at once to a server with few hashing
 * threads. The first test lets them all queue and checks that answers aren't mixed up while the
 * model list is also being fetched; the second shortens the permitted wait so that some logins are
 * refused. Each test starts its own server, because the hashing settings are given at start, and
 * registers its accounts before the load begins.
 */
using System.Net;
using Varnelle.App.Accounts;

namespace Varnelle.Server.Tests;

/// <summary>Many logins at once queue for the hashing threads; each gets its own right answer and the catalogue keeps answering.</summary>
public sealed class LoginStormTests
{
    [Fact]
    public async Task Two_hundred_parallel_logins_each_get_the_right_answer()
    {
        // The wait limit stays at StartAsync's ten minutes, so no login should be turned away, but
        // each must still finish within the HTTP client's 30 seconds, queueing included.
        await using var server = await LoopbackServer.StartAsync(new Dictionary<string, string>
        {
            ["Accounts:HashingThreads"] = "2",
            ["Accounts:PasswordIterations"] = "5000",
        });
        var names = new[] { "stormA", "stormB", "stormC", "stormD" };
        foreach (var name in names)
            await server.RegisterVerifiedAsync(name, name + "@example.org", name + " password");

        var logins = Enumerable.Range(0, 200).Select(async i =>
        {
            var name = names[i % names.Length];
            var right = i % 3 != 0;
            var who = i % 2 == 0 ? name : name.ToUpperInvariant() + "@EXAMPLE.ORG";
            var (status, answer, body) = await server.PostAsync<LoginCallback>(server.Endpoints.LOGIN_API,
                new LoginData { email = who, password = right ? name + " password" : "wrong " + i });
            return (i, right, name, status, answer, body);
        }).ToList();
        var lists = Enumerable.Range(0, 50).Select(_ => server.GetAsync<ModelListObject>(server.Endpoints.MODEL_LIST_API)).ToList();

        foreach (var (i, right, name, status, answer, body) in await Task.WhenAll(logins))
        {
            // A right login must return the username as registered, even when the upper-case
            // address was used.
            if (right)
                Assert.True(status == HttpStatusCode.OK && answer?.data.username == name, $"login {i}: {(int)status} {body}");
            else
                Assert.True(status == HttpStatusCode.Unauthorized && answer?.success == BackendSuccess.False, $"login {i}: {(int)status} {body}");
        }
        Assert.All(await Task.WhenAll(lists), list => Assert.Equal((HttpStatusCode.OK, 5), (list.Status, list.Answer!.data.Count)));
    }

    [Fact]
    public async Task Logins_that_would_wait_too_long_for_hashing_are_turned_away_with_retry_after()
    {
        // One thread, costly hashes and a 10 ms wait make 40 logins overrun the queue.
        // StartAsync's rate limits of 100000 remain, so they aren't what produces the 429s.
        await using var server = await LoopbackServer.StartAsync(new Dictionary<string, string>
        {
            ["Accounts:HashingThreads"] = "1",
            ["Accounts:PasswordIterations"] = "300000",
            ["Accounts:MaxHashingWait"] = "00:00:00.010",
        });
        await server.RegisterVerifiedAsync("queue", "queue@example.org", "queue password");
        var logins = await Task.WhenAll(Enumerable.Range(0, 40).Select(async _ =>
        {
            // Posted directly because PostAsync doesn't return the response headers, and
            // Retry-After is needed.
            using var response = await server.Http.PostAsync(server.Endpoints.LOGIN_API,
                new StringContent(BackendJson.Write(new LoginData { email = "queue", password = "queue password" }), System.Text.Encoding.UTF8, "application/json"));
            BackendJson.TryRead<LoginCallback>(await response.Content.ReadAsStringAsync(), out var answer);
            return (response.StatusCode, response.Headers.RetryAfter?.Delta, answer);
        }));
        Assert.Contains(logins, l => l.StatusCode == HttpStatusCode.OK);
        Assert.Contains(logins, l => l.StatusCode == HttpStatusCode.TooManyRequests);
        // A missing Retry-After leaves Delta null, and null compares false with one second, so it
        // fails too.
        Assert.All(logins, l => Assert.True(
            l.StatusCode == HttpStatusCode.OK ? l.answer!.data.username == "queue" : l.StatusCode == HttpStatusCode.TooManyRequests && l.Delta >= TimeSpan.FromSeconds(1),
            $"{l.StatusCode} {l.answer?.msg}"));
    }
}
