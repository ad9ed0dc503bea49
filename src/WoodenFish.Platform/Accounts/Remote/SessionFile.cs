using System.Text.Json;
using WoodenFish.Contracts;

namespace WoodenFish.Platform.Accounts.Remote;

/// <summary>A session the service issued, kept between runs: for which service, the token, its expiry and the account.</summary>
internal sealed record StoredSession(string Server, string Token, DateTimeOffset ExpiresAt, AccountInfo Account)
{
    // The token is a credential: a record's generated ToString would print it.
    public override string ToString() => $"StoredSession {{ Server = {Server}, Token = ***, ExpiresAt = {ExpiresAt:O}, Account = {Account.Id} }}";
}

/// <summary>
/// <c>account-session.json</c> in the data directory: the signed-in session, readable and
/// writable by its owner only (mode 600 on Unix; on Windows the per-user folder's own access
/// list keeps others out). Replaced whole through a temporary file, so a crash leaves the old
/// session or the new one.
/// </summary>
internal sealed class SessionFile
{
    public const string FileName = "account-session.json";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public SessionFile(string dataDirectory) => Path = System.IO.Path.Combine(dataDirectory, FileName);

    public string Path { get; }

    /// <summary>The stored session, or null when there is none. A damaged file throws <see cref="InvalidDataException"/>.</summary>
    public StoredSession? Read()
    {
        if (!File.Exists(Path))
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path));
            var root = doc.RootElement;
            var account = root.GetProperty("account").Deserialize(ContractsJsonContext.Default.AccountInfo)
                ?? throw new InvalidDataException("no account");
            var session = new StoredSession(
                root.GetProperty("server").GetString() ?? string.Empty,
                root.GetProperty("token").GetString() ?? string.Empty,
                root.GetProperty("expiresAt").GetDateTimeOffset(),
                account);
            return session.Token.Length == 0 || account.Id is null ? throw new InvalidDataException("no token") : session;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    public void Write(StoredSession session)
    {
        var temp = Path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }

        using (var stream = new FileStream(temp, options))
        {
            if (!OperatingSystem.IsWindows())
            {
                // A temp file left over from before keeps its old mode: set it again.
                File.SetUnixFileMode(stream.SafeFileHandle, OwnerOnly);
            }

            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteString("server", session.Server);
                json.WriteString("token", session.Token);
                json.WriteString("expiresAt", session.ExpiresAt);
                json.WritePropertyName("account");
                JsonSerializer.Serialize(json, session.Account, ContractsJsonContext.Default.AccountInfo);
                json.WriteEndObject();
            }

            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, Path, overwrite: true);
    }

    public void Delete()
    {
        File.Delete(Path);
        File.Delete(Path + ".tmp");
    }
}
