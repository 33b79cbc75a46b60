using System.Net;
using Varnelle.App.Accounts;

namespace Varnelle.Server.Tests;

/// <summary>Login, code and reset requests are limited per client address and per account, with HTTP 429.</summary>
public sealed class RateLimitTests
{
    static Dictionary<string, string> Limits(string group, int perAddress, int perAccount) => new()
    {
        [$"RateLimits:{group}:PerAddress"] = perAddress.ToString(),
        [$"RateLimits:{group}:PerAccount"] = perAccount.ToString(),
        ["RateLimits:Window"] = "01:00:00",
    };

    [Fact]
    public async Task Login_is_limited_per_account_before_per_address()
    {
        await using var server = await LoopbackServer.StartAsync(Limits("Login", 5, 2));
        async Task<HttpStatusCode> Login(string who) =>
            (await server.PostAsync<LoginCallback>(server.Endpoints.LOGIN_API, new LoginData { email = who, password = "guess" })).Status;

        Assert.Equal(HttpStatusCode.Unauthorized, await Login("olivia"));
        Assert.Equal(HttpStatusCode.Unauthorized, await Login("OLIVIA"));
        var (status, refused, _) = await server.PostAsync<LoginCallback>(server.Endpoints.LOGIN_API, new LoginData { email = "olivia", password = "guess" });
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Equal(BackendSuccess.False, refused!.success);

        Assert.Equal(HttpStatusCode.Unauthorized, await Login("peter"));
        Assert.Equal(HttpStatusCode.Unauthorized, await Login("quinn"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Login("rosa"));
    }

    [Theory]
    [InlineData("Otp")]
    [InlineData("Reset")]
    public async Task Code_and_reset_requests_are_limited_per_address(string group)
    {
        await using var server = await LoopbackServer.StartAsync(Limits(group, 2, 100));
        var url = group == "Otp" ? server.Endpoints.VERIFY_OTP : server.Endpoints.FORGOT_PASSWORD;
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
            statuses.Add((await server.PostAsync<VerifyOTPResponse>(url, new VerifyOTPRequest { email = $"user{i}@example.org", otp = "123456" })).Status);
        Assert.NotEqual(HttpStatusCode.TooManyRequests, statuses[1]);
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[2]);
    }
}
