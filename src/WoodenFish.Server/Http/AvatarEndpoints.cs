/*
 * Serves an account's picture as a PNG: the endpoint checks the id and that the account exists,
 * then asks the cache, which paints and encodes on a miss and keeps the bytes for later requests.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http.HttpResults;
using WoodenFish.Contracts;
using WoodenFish.Contracts.Avatars;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Http;

/// <summary>Each account's seal picture, painted from its id.</summary>
public static class AvatarEndpoints
{
    public static void Map(ApiGroupBuilder group)
    {
        group.Map(ApiRoutes.Avatar, Avatar).Refuses(ErrorCodes.NotFound, ErrorCodes.Unavailable);
    }

    private static async Task<FileContentHttpResult> Avatar(HttpContext c, string accountId, IAccountStore accounts, AvatarCache cache, CancellationToken ct)
    {
        // The id's form is tested first, so a malformed one is refused without asking the store.
        if (!Ids.IsAccountId(accountId) || await accounts.GetAccountAsync(accountId, ct) is null)
        {
            throw new ApiFailure(ErrorCodes.NotFound, "no such account");
        }

        c.Response.Headers.CacheControl = "public, max-age=86400";
        return TypedResults.Bytes(cache.Get(accountId), "image/png");
    }
}

/// <summary>Painted seals, kept up to a bound (a full cache starts again rather than grow).</summary>
public sealed class AvatarCache
{
    private const int Limit = 4096;

    private readonly ConcurrentDictionary<string, byte[]> _pictures = new(StringComparer.Ordinal);

    public byte[] Get(string accountId)
    {
        if (!_pictures.TryGetValue(accountId, out var png))
        {
            png = PngEncoder.Encode(AvatarPainter.DefaultSize, AvatarPainter.DefaultSize, AvatarPainter.Paint(accountId));
            // Tested before the insert: with 4096 pictures held, the next new id empties the cache
            // and is then stored.
            if (_pictures.Count >= Limit)
            {
                _pictures.Clear();
            }

            _pictures[accountId] = png;
        }

        // The cached array itself is handed out, so callers must only read it.
        return png;
    }
}
