/*
 * Builds the request pipeline and maps the endpoints, in an order that matters. The two error
 * handlers are outermost, so failures and bodiless error codes from anything after them become
 * Reply JSON. Next come the response headers and the host check, then routing, then the listener
 * check, which needs the endpoint that routing chose, and last the rate limiter. Both endpoint
 * groups carry an OnlyOn mark that is compared with the role Listeners put on the connection.
 */
using Microsoft.AspNetCore.Diagnostics;
using Varnelle.Server.Accounts;
using Varnelle.Server.Catalogue;
using Varnelle.Server.Http;
using Varnelle.Server.Media;

namespace Varnelle.Server.Hosting;

/// <summary>Middleware and endpoints: every error answers JSON, and each endpoint answers only on its own listener.</summary>
public static class ServerPipeline
{
    sealed record OnlyOn(ListenerRole Role);

    public static void Configure(WebApplication app)
    {
        app.UseExceptionHandler(failure => failure.Run(async context =>
        {
            var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
            // A request Kestrel rejects keeps its own status, such as 413 for an oversized body;
            // any other exception becomes 500 with a fixed text, so its message never reaches the
            // client.
            var status = error is BadHttpRequestException bad ? bad.StatusCode : StatusCodes.Status500InternalServerError;
            await Reply.Fail(status, status == StatusCodes.Status500InternalServerError ? "Server Error." : "The request could not be read.").ExecuteAsync(context);
        }));
        app.UseStatusCodePages(async pages =>
        {
            var context = pages.HttpContext;
            var text = context.Response.StatusCode switch
            {
                StatusCodes.Status404NotFound => "Not found.",
                StatusCodes.Status405MethodNotAllowed => "This method is not allowed here.",
                StatusCodes.Status413PayloadTooLarge => "The request is too large.",
                _ => "The request could not be handled.",
            };
            await Reply.Fail(context.Response.StatusCode, text).ExecuteAsync(context);
        });
        var hosts = app.Services.GetRequiredService<HostNames>();
        app.Use((context, next) =>
        {
            context.Response.Headers.XContentTypeOptions = "nosniff";
            context.Response.Headers["Referrer-Policy"] = "no-referrer";
            if (context.Request.IsHttps)
                context.Response.Headers.StrictTransportSecurity = "max-age=31536000";
            if (!hosts.Allows(context.Request.Host))
                return Reply.Fail(StatusCodes.Status400BadRequest, "This server does not answer for that host name.").ExecuteAsync(context);
            return next(context);
        });
        app.UseRouting();
        app.Use((context, next) =>
        {
            // An endpoint of the other listener is dropped, so the request runs on unmatched and
            // ends as the 404 "Not found." above. A connection without a role matches no marked
            // endpoint either.
            var only = context.GetEndpoint()?.Metadata.GetMetadata<OnlyOn>();
            if (only is not null && only.Role != Listeners.RoleOf(context))
                context.SetEndpoint(null);
            return next(context);
        });
        app.UseRateLimiter();

        var api = app.MapGroup("").WithMetadata(new OnlyOn(ListenerRole.Api));
        AccountEndpoints.Map(api);
        CatalogueEndpoints.Map(api);
        Varnelle.Server.Tickets.RoomTicketEndpoint.Map(api);
        var uploads = app.MapGroup("").WithMetadata(new OnlyOn(ListenerRole.Uploads));
        MediaUploadEndpoints.Map(uploads);
    }
}
