using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using WoodenFish.Contracts;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Http;

/// <summary>Accounts and entries as replies show them: avatar links absolute, from the public address or the request's own.</summary>
public sealed class Replies
{
    private readonly string _publicBaseUrl;

    public Replies(ServerSettings settings) => _publicBaseUrl = settings.PublicBaseUrl.TrimEnd('/');

    public AccountInfo Account(HttpContext c, AccountRecord a) =>
        new(a.Id, a.Nickname, FriendCodes.Display(a.FriendCode), BaseUrl(c) + Api.Avatar(a.Id));

    public BoardEntry Entry(HttpContext c, EntryRecord r, string? me) =>
        new(r.Rank, r.AccountId, r.Nickname, BaseUrl(c) + Api.Avatar(r.AccountId), r.Score, r.AccountId == me);

    /// <summary>The request's JSON body; 400 invalid_request for anything else.</summary>
    public static async Task<T> ReadBody<T>(HttpContext c, JsonTypeInfo<T> type, CancellationToken ct)
        where T : class
    {
        try
        {
            return await JsonSerializer.DeserializeAsync(c.Request.Body, type, ct)
                ?? throw new ApiFailure(ErrorCodes.InvalidRequest, "the body must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new ApiFailure(ErrorCodes.InvalidRequest, $"the body is not the JSON this request takes (at {e.Path ?? "$"})");
        }
    }

    /// <summary>The request's body as it came (Kestrel holds it to <c>MaxBodyBytes</c>).</summary>
    public static async Task<byte[]> ReadBodyBytes(HttpContext c, CancellationToken ct)
    {
        using var copy = new MemoryStream();
        await c.Request.Body.CopyToAsync(copy, ct);
        return copy.ToArray();
    }

    /// <summary>A body read as JSON; 400 invalid_request for anything else.</summary>
    public static T Parse<T>(byte[] body, JsonTypeInfo<T> type)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(body, type) ?? throw new ApiFailure(ErrorCodes.InvalidRequest, "the body must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new ApiFailure(ErrorCodes.InvalidRequest, $"the body is not the JSON this request takes (at {e.Path ?? "$"})");
        }
    }

    private string BaseUrl(HttpContext c) =>
        _publicBaseUrl.Length > 0 ? _publicBaseUrl : $"{c.Request.Scheme}://{c.Request.Host}";
}
