using System.Text.Json.Serialization;

namespace Varnelle.Server.Http;

/// <summary>
/// The answers' JSON, written from the records of the HTTP contract (Varnelle.Backend.Contract): public fields
/// are the keys, in the order the app reads them.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = false, IncludeFields = true)]
[JsonSerializable(typeof(MessageReply))]
[JsonSerializable(typeof(LoginCallback))]
[JsonSerializable(typeof(RegistrationCallback))]
[JsonSerializable(typeof(ResendOTP_Response))]
[JsonSerializable(typeof(UserProfileResponse))]
[JsonSerializable(typeof(ModelListObject))]
[JsonSerializable(typeof(UploadMediaCallback))]
[JsonSerializable(typeof(UploadRefusal))]
[JsonSerializable(typeof(RoomTicketResponse))]
public sealed partial class WireJson : JsonSerializerContext;
