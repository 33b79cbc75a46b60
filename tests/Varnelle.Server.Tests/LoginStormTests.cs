/*
 * Registers four accounts on a server with two hashing threads, then sends 200 logins and 50 model
 * list requests together. Each login task returns its index, expected outcome and name along with
 * the reply, so an answer that belongs to another request shows up as a wrong name or status.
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
        await using var server = await LoopbackServer.StartAsync(new Dictionary<string, string>
        {
            ["Accounts:HashingThreads"] = "2",
            ["Accounts:PasswordIterations"] = "5000",
        });
        var names = new[] { "stormA", "stormB", "stormC", "stormD" };
        foreach (var name in names)
            await server.RegisterVerifiedAsync(name, name + "@example.org", name + " password");

        // ToList at the end starts the logins here; without it the lazy query would not run until
        // WhenAll, after the list requests.
        var logins = Enumerable.Range(0, 200).Select(async i =>
        {
            var name = names[i % names.Length];
            // Multiples of 3 send a wrong password: 67 of the 200, leaving 133 that must succeed.
            var right = i % 3 != 0;
            var who = i % 2 == 0 ? name : name.ToUpperInvariant() + "@EXAMPLE.ORG";
            var (status, answer, body) = await server.PostAsync<LoginCallback>(server.Endpoints.LOGIN_API,
                new LoginData { email = who, password = right ? name + " password" : "wrong " + i });
            return (i, right, name, status, answer, body);
        }).ToList();
        var lists = Enumerable.Range(0, 50).Select(_ => server.GetAsync<ModelListObject>(server.Endpoints.MODEL_LIST_API)).ToList();

        foreach (var (i, right, name, status, answer, body) in await Task.WhenAll(logins))
        {
            if (right)
                Assert.True(status == HttpStatusCode.OK && answer?.data.username == name, $"login {i}: {(int)status} {body}");
            else
                Assert.True(status == HttpStatusCode.Unauthorized && answer?.success == BackendSuccess.False, $"login {i}: {(int)status} {body}");
        }
        Assert.All(await Task.WhenAll(lists), list => Assert.Equal((HttpStatusCode.OK, 5), (list.Status, list.Answer!.data.Count)));
    }
}
