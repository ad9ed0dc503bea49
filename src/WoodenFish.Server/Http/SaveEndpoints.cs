using System.Buffers.Text;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using WoodenFish.Contracts;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Http;

/// <summary>
/// The signed-in account's save: the current version to download, and the next version to upload.
/// The contents are the game's (its prefs table, compressed), kept as they come, at most
/// <c>Saves:MaxSnapshotBytes</c>, and never written to a log.
/// </summary>
public static class SaveEndpoints
{
    public static void Map(ApiGroupBuilder group)
    {
        group.Map(ApiRoutes.CurrentSave, Current).Refuses(ErrorCodes.NoSave);
        group.Map(ApiRoutes.UploadSave, Upload).Refuses(ErrorCodes.InvalidRequest, ErrorCodes.PayloadTooLarge, ErrorCodes.SaveConflict);
    }

    private static async Task<Ok<SaveSnapshot>> Current(HttpContext c, ISaveStore saves, CancellationToken ct)
    {
        var current = await saves.CurrentSaveAsync(c.Caller().Account.Id, ct) ?? throw new ApiFailure(ErrorCodes.NoSave, "this account has no save on the service yet");
        return TypedResults.Ok(new SaveSnapshot(current.Info, Base64Url.EncodeToString(current.Data)));
    }

    private static async Task<Ok<SaveInfo>> Upload(HttpContext c, ISaveStore saves, ServerSettings settings, TimeProvider time, CancellationToken ct)
    {
        // This route takes a save, larger than the other requests: its own body limit, set before the body is read.
        if (c.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = settings.Saves.MaxUploadBytes;
        }

        var upload = Replies.Parse(await Replies.ReadBodyBytes(c, ct), ContractsJsonContext.Default.SaveUpload);
        var save = Checked(upload, settings.Saves.MaxSnapshotBytes);
        var written = await saves.PutSaveAsync(c.Caller().Account.Id, save, time.GetUtcNow(), settings.Saves.KeptPerAccount, ct);
        return written.Outcome == SaveWriteOutcome.Conflict
            ? throw new ApiFailure(ErrorCodes.SaveConflict, "this save does not follow the account's current one (another machine saved since); read that one first")
            : TypedResults.Ok(written.Info!);
    }

    /// <summary>The upload as kept; 400 for a field that cannot be one, 413 for contents over the limit.</summary>
    private static NewSave Checked(SaveUpload upload, int maxBytes)
    {
        if (upload.Data is null || upload.Hash is null || upload.GameVersion is null || upload.Summary is null)
        {
            throw new ApiFailure(ErrorCodes.InvalidRequest, "a save needs its data, hash, gameVersion and summary");
        }

        if (!Base64Url.IsValid(upload.Data.AsSpan(), out var length) || length == 0)
        {
            throw new ApiFailure(ErrorCodes.InvalidRequest, "data must be the save's contents in base64url");
        }

        if (length > maxBytes)
        {
            throw new ApiFailure(ErrorCodes.PayloadTooLarge, $"a save's contents may be at most {maxBytes} bytes");
        }

        var data = Base64Url.DecodeFromChars(upload.Data);

        if (upload.Hash.Length != 64 || !upload.Hash.All(char.IsAsciiHexDigitLower))
        {
            throw new ApiFailure(ErrorCodes.InvalidRequest, "hash must be the contents' SHA-256 in 64 lowercase hex digits");
        }

        if (upload.GameVersion.Length > 32 || !Version.TryParse(upload.GameVersion, out _))
        {
            throw new ApiFailure(ErrorCodes.InvalidRequest, "gameVersion must be the game's version, such as 1.0.0");
        }

        if (upload.BaseCounter < 0 || (upload.BaseCounter == 0) != (upload.BaseLineage is null) ||
            (upload.BaseLineage is { } lineage && (lineage.Length != 32 || !lineage.All(char.IsAsciiHexDigitLower))))
        {
            throw new ApiFailure(ErrorCodes.InvalidRequest, "baseLineage and baseCounter name the version this save follows (null and 0: none)");
        }

        var summary = upload.Summary;
        if (summary.Realm is < 0 or > 1000 || !double.IsFinite(summary.Stones))
        {
            throw new ApiFailure(ErrorCodes.InvalidRequest, "summary must hold the save's merit, realm (0 and up), stones (a number) and when it was saved");
        }

        // Kept to the millisecond on both stores: the upload's answer says what a download will.
        summary = summary with { SavedAt = DateTimeOffset.FromUnixTimeMilliseconds(summary.SavedAt.ToUnixTimeMilliseconds()) };
        return new NewSave(upload.BaseLineage, upload.BaseCounter, upload.Hash, Version.Parse(upload.GameVersion).ToString(), summary, data);
    }
}
