using System.Text.Json;
using System.Text.Json.Serialization;

namespace WoodenFish.Contracts;

/// <summary>
/// Source-generated (de)serialisers of every request and reply, camelCase, numbers strict (a
/// score sent as a string is a wrong type, not a number).
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, NumberHandling = JsonNumberHandling.Strict, UseStringEnumConverter = false)]
[JsonSerializable(typeof(ErrorReply))]
[JsonSerializable(typeof(HealthReply))]
[JsonSerializable(typeof(ReadyReply))]
[JsonSerializable(typeof(CreateAccountRequest))]
[JsonSerializable(typeof(AccountInfo))]
[JsonSerializable(typeof(SessionInfo))]
[JsonSerializable(typeof(SignInReply))]
[JsonSerializable(typeof(SubmitScoreRequest))]
[JsonSerializable(typeof(SubmitScoreReply))]
[JsonSerializable(typeof(BoardEntry))]
[JsonSerializable(typeof(BoardPage))]
[JsonSerializable(typeof(BoardEntries))]
[JsonSerializable(typeof(FriendsReply))]
[JsonSerializable(typeof(AddFriendRequest))]
[JsonSerializable(typeof(FriendRequestReply))]
[JsonSerializable(typeof(FriendRequestInfo))]
[JsonSerializable(typeof(FriendRequestsReply))]
[JsonSerializable(typeof(DeviceProof))]
[JsonSerializable(typeof(ChallengeReply))]
[JsonSerializable(typeof(SignInRequest))]
[JsonSerializable(typeof(RefreshRequest))]
[JsonSerializable(typeof(RecoveryCodeReply))]
[JsonSerializable(typeof(SeasonsReply))]
[JsonSerializable(typeof(SaveInfo))]
[JsonSerializable(typeof(SaveSnapshot))]
[JsonSerializable(typeof(SaveUpload))]
public sealed partial class ContractsJsonContext : JsonSerializerContext
{
}
