using System.Text.Json.Serialization;

namespace Varnelle.Server.Http;

// What the server answers. Property names are the JSON keys the app reads, in the order it expects.
// `success` is the text "true" or "false".

public sealed record MessageReply(string success, string msg);

public sealed record LoginReply(string success, LoginReplyData data, string msg);
/// <summary>`room_token` is what the app trades for room tickets (see Rooms/RoomAccess); empty on a failed login.</summary>
public sealed record LoginReplyData(string username, string name, string room_token);

public sealed record RegistrationReply(string success, RegistrationReplyData data, string msg);
public sealed record RegistrationReplyData(string otp, bool is_otp_verified);

public sealed record ResendReply(string success, ResendReplyData data, string msg);
public sealed record ResendReplyData(string otp);

public sealed record ProfileReply(string success, ProfileReplyData data, string msg);
public sealed record ProfileReplyData(string user_profile_image);

public sealed record ModelListReply(string success, string msg, IReadOnlyList<ModelEntry> data);
public sealed record ModelEntry(string prefab_name, string android_model, string ios_model, string model_logo);

public sealed record UploadReply(string message, UploadReplyProduct createdProduct);
public sealed record UploadReplyProduct(string image);

/// <summary>Error answer of the upload listener: the app only looks at the HTTP status there.</summary>
public sealed record UploadError(string message, string success);

[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(MessageReply))]
[JsonSerializable(typeof(LoginReply))]
[JsonSerializable(typeof(RegistrationReply))]
[JsonSerializable(typeof(ResendReply))]
[JsonSerializable(typeof(ProfileReply))]
[JsonSerializable(typeof(ModelListReply))]
[JsonSerializable(typeof(UploadReply))]
[JsonSerializable(typeof(UploadError))]
public sealed partial class WireJson : JsonSerializerContext;
