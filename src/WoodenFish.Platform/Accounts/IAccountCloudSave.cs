using WoodenFish.Contracts;

namespace WoodenFish.Platform.Accounts;

/// <summary>
/// The copy of the save the online service keeps for the signed-in account. Calls are made on the
/// main thread and answers resume there; failures are those of the leaderboard calls
/// (<see cref="LeaderboardException"/>, or no network).
/// </summary>
public interface IAccountCloudSave
{
    /// <summary>The account's current save on the service, or null when it has none.</summary>
    Task<SaveSnapshot?> DownloadSave();

    /// <summary>
    /// Sends the next version of the save; the version the service keeps, or null when the upload
    /// does not follow the service's current one (another machine saved since: read that one).
    /// </summary>
    Task<SaveInfo?> UploadSave(SaveUpload upload);
}
