/*
 * Serializes answers through the source-generated WireJson metadata. Ok and Fail fill a
 * MessageReply and pass it to Json; TooManyRequests wraps such a failure in WithRetryAfter, which
 * adds its header only when the result is executed.
 */
using Microsoft.AspNetCore.Http.HttpResults;

namespace Varnelle.Server.Http;

/// <summary>Builds the JSON answers; every failure carries `success` "false" and a message the app can show.</summary>
public static class Reply
{
    public const string True = BackendSuccess.True;
    public const string False = BackendSuccess.False;

    public static IResult Ok(string msg) => Json(new MessageReply { success = True, msg = msg }, StatusCodes.Status200OK);

    public static IResult Fail(int status, string msg) => Json(new MessageReply { success = False, msg = msg }, status);

    /// <summary>
    /// The metadata is looked up on WireJson by type, so a new answer type needs a JsonSerializable
    /// line there first.
    /// </summary>
    public static IResult Json<T>(T value, int status = StatusCodes.Status200OK) =>
        TypedResults.Json(value, (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)WireJson.Default.GetTypeInfo(typeof(T))!, statusCode: status);

    const string TooManyRequestsText = "Too many requests. Please wait a moment and try again.";

    public static IResult TooManyRequests(TimeSpan retryAfter) => RetryAfter(Fail(StatusCodes.Status429TooManyRequests, TooManyRequestsText), retryAfter);

    /// <summary>Adds a Retry-After header (whole seconds, at least one) to an answer.</summary>
    public static IResult RetryAfter(IResult answer, TimeSpan after) => new WithRetryAfter(answer, after);

    /// <summary>
    /// Rounds up so that a client does not come back too early: 1.2 seconds gives "2", while zero
    /// or less gives "1".
    /// </summary>
    public static void SetRetryAfter(HttpResponse response, TimeSpan after) =>
        response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(after.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    sealed class WithRetryAfter(IResult answer, TimeSpan after) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            // The header must be set first, since headers can no longer change once the inner
            // answer has begun its body.
            SetRetryAfter(context.Response, after);
            return answer.ExecuteAsync(context);
        }
    }
}
