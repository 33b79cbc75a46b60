using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Varnelle.Server.Tests;

/// <summary>The server maps exactly the routes of the HTTP contract: none missing, none the contract does not name.</summary>
public sealed class ContractRoutesTests
{
    [Fact]
    public async Task The_server_answers_every_route_of_the_contract_and_no_other()
    {
        await using var server = await LoopbackServer.StartAsync();
        // A route's template, with "{name?}" read as "{name}" and without a leading slash, and each method it answers.
        static string Template(string path) => path.TrimStart('/').Replace("?}", "}");
        var mapped = server.Services.GetServices<EndpointDataSource>()
            .SelectMany(s => s.Endpoints).OfType<RouteEndpoint>()
            .SelectMany(e => (e.Metadata.GetMetadata<HttpMethodMetadata>()?.HttpMethods ?? ["*"]).Select(m => $"{m} {Template(e.RoutePattern.RawText!)}"))
            .Where(r => !r.StartsWith("HEAD ", StringComparison.Ordinal))
            .ToHashSet();
        var declared = BackendEndpoints.All.Select(e => $"{e.Method} {Template(e.Path)}").ToHashSet();
        Assert.Empty(declared.Except(mapped));
        Assert.Empty(mapped.Except(declared));
    }
}
