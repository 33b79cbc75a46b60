using Microsoft.AspNetCore.Http.HttpResults;

namespace Varnelle.Server.Http;

/// <summary>Builds the JSON answers; every failure carries `success` "false" and a message the app can show.</summary>
public static class Reply
{
    public const string True = "true";
    public const string False = "false";

    public static IResult Ok(string msg) => Json(new MessageReply(True, msg), StatusCodes.Status200OK);

    public static IResult Fail(int status, string msg) => Json(new MessageReply(False, msg), status);

    public static IResult Json<T>(T value, int status = StatusCodes.Status200OK) =>
        TypedResults.Json(value, (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)WireJson.Default.GetTypeInfo(typeof(T))!, statusCode: status);

    public static IResult TooManyRequests() =>
        Fail(StatusCodes.Status429TooManyRequests, "Too many requests. Please wait a moment and try again.");
}
