using System.Text.Json;
using WoodenFish.Contracts;

namespace WoodenFish.Platform.Accounts.Remote;

/// <summary>
/// A session the service issued, kept between runs: for which service, the access token and its
/// expiry, the refresh token (a device's sign-in; null for a session token of an account an older
/// game made), and the account.
/// </summary>
internal sealed record StoredSession(string Server, string Token, DateTimeOffset ExpiresAt, AccountInfo Account, string? RefreshToken = null, DateTimeOffset? RefreshExpiresAt = null)
{
    /// <summary>A session token of its own (an account made before devices signed in).</summary>
    public bool Legacy => RefreshToken is null;

    // The tokens are credentials: a record's generated ToString would print them.
    public override string ToString() => $"StoredSession {{ Server = {Server}, Token = ***, ExpiresAt = {ExpiresAt:O}, Account = {Account.Id}, RefreshToken = {(RefreshToken is null ? "none" : "***")} }}";
}

/// <summary>
/// A small JSON file of the data directory, readable and writable by its owner only (mode 600 on
/// Unix; on Windows the per-user folder's own access list keeps others out), replaced whole
/// through a temporary file, so a crash leaves the old content or the new.
/// </summary>
internal abstract class OwnerOnlyJsonFile
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    protected OwnerOnlyJsonFile(string dataDirectory, string fileName) => Path = System.IO.Path.Combine(dataDirectory, fileName);

    public string Path { get; }

    public void Delete()
    {
        File.Delete(Path);
        File.Delete(Path + ".tmp");
    }

    /// <summary>The file's JSON root, or null when there is no file; a damaged one throws <see cref="InvalidDataException"/>.</summary>
    protected T? Read<T>(Func<JsonElement, T> read)
        where T : class
    {
        if (!File.Exists(Path))
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path));
            return read(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    protected void Write(Action<Utf8JsonWriter> write)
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
                write(json);
                json.WriteEndObject();
            }

            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, Path, overwrite: true);
    }

    protected static string? Optional(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}

/// <summary><c>account-session.json</c> in the data directory: the signed-in session.</summary>
internal sealed class SessionFile : OwnerOnlyJsonFile
{
    public const string FileName = "account-session.json";

    public SessionFile(string dataDirectory)
        : base(dataDirectory, FileName)
    {
    }

    /// <summary>The stored session, or null when there is none. A damaged file throws <see cref="InvalidDataException"/>.</summary>
    public StoredSession? Read() => Read(root =>
    {
        var account = root.GetProperty("account").Deserialize(ContractsJsonContext.Default.AccountInfo)
            ?? throw new InvalidDataException("no account");
        var session = new StoredSession(
            root.GetProperty("server").GetString() ?? string.Empty,
            root.GetProperty("token").GetString() ?? string.Empty,
            root.GetProperty("expiresAt").GetDateTimeOffset(),
            account,
            Optional(root, "refreshToken"),
            root.TryGetProperty("refreshExpiresAt", out var refreshEnds) && refreshEnds.ValueKind == JsonValueKind.String ? refreshEnds.GetDateTimeOffset() : null);
        return session.Token.Length == 0 || account.Id is null ? throw new InvalidDataException("no token") : session;
    });

    public void Write(StoredSession session) => Write(json =>
    {
        json.WriteString("server", session.Server);
        json.WriteString("token", session.Token);
        json.WriteString("expiresAt", session.ExpiresAt);
        if (session.RefreshToken is { } refresh)
        {
            json.WriteString("refreshToken", refresh);
            json.WriteString("refreshExpiresAt", session.RefreshExpiresAt ?? session.ExpiresAt);
        }

        json.WritePropertyName("account");
        JsonSerializer.Serialize(json, session.Account, ContractsJsonContext.Default.AccountInfo);
    });
}

/// <summary>
/// <c>account-device.json</c>: which account this device's key signs in to, kept after signing
/// out (no credential in it), so 授权登录 offers that account again.
/// </summary>
internal sealed class DeviceAccountFile : OwnerOnlyJsonFile
{
    public const string FileName = "account-device.json";

    public DeviceAccountFile(string dataDirectory)
        : base(dataDirectory, FileName)
    {
    }

    /// <summary>The service and account, or null.</summary>
    public (string Server, AccountInfo Account)? ReadAccount() => Read(root => Tuple.Create(
        root.GetProperty("server").GetString() ?? string.Empty,
        root.GetProperty("account").Deserialize(ContractsJsonContext.Default.AccountInfo) ?? throw new InvalidDataException("no account"))) is { } read
        ? (read.Item1, read.Item2)
        : null;

    public void Write(string server, AccountInfo account) => Write(json =>
    {
        json.WriteString("server", server);
        json.WritePropertyName("account");
        JsonSerializer.Serialize(json, account, ContractsJsonContext.Default.AccountInfo);
    });
}
