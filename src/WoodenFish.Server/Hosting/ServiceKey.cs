/*
 * Holds a secret of at least 32 bytes and derives separate 32-byte keys from it. Load picks the
 * source: key text in the settings wins, a postgres store without it is refused, and otherwise
 * FromFile reads the key file or creates it. For then mixes the use's name into the derivation, so
 * the same secret and name give the same key again, also after a restart.
 */
using System.Security.Cryptography;

namespace WoodenFish.Server.Hosting;

/// <summary>
/// The service's own secret (<see cref="ServerSettings.ServiceKey"/>), and the keys derived from it
/// for each use, so one use's key never serves another.
/// </summary>
public sealed class ServiceKey
{
    public const string Folder = "keys";
    public const string FileName = "service.key";
    public const int Length = 32;

    private readonly byte[] _key;

    public ServiceKey(byte[] key)
    {
        if (key.Length < Length)
        {
            throw new ArgumentException($"a service key is at least {Length} bytes", nameof(key));
        }

        // The array is kept, not copied, so a caller that changes it afterwards changes the keys
        // derived from then on.
        _key = key;
    }

    /// <summary>The key the settings give, or (embedded store) the data directory's, made on first start.</summary>
    public static ServiceKey Load(ServerSettings settings, string dataDirectory)
    {
        var text = settings.ServiceKey.Trim();
        if (text.Length > 0)
        {
            byte[] key;
            try
            {
                key = Convert.FromBase64String(text);
            }
            catch (FormatException)
            {
                throw new InvalidOperationException($"Server:ServiceKey must be {Length} random bytes in base64 (openssl rand -base64 {Length}); it does not read as base64.");
            }

            return key.Length >= Length
                ? new ServiceKey(key)
                : throw new InvalidOperationException($"Server:ServiceKey must be at least {Length} bytes (openssl rand -base64 {Length}); it has {key.Length}.");
        }

        // A key file made here would differ on each instance, and so would the keys derived from
        // it.
        if (settings.Store.Trim().Equals("postgres", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException($"Server:ServiceKey must be set with Server:Store=postgres, the same on every instance ({Length} random bytes in base64: openssl rand -base64 {Length}; set WOODENFISH__Server__ServiceKey).");
        }

        return new ServiceKey(FromFile(Path.Combine(dataDirectory, Folder, FileName)));
    }

    /// <summary>The key for one use: HKDF-SHA256 of the service key with the use's name.</summary>
    public byte[] For(string use) => HKDF.DeriveKey(HashAlgorithmName.SHA256, _key, Length, info: System.Text.Encoding.UTF8.GetBytes("woodenfish " + use));

    private static byte[] FromFile(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        if (!OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        else
        {
            Directory.CreateDirectory(folder);
        }

        if (File.Exists(path))
        {
            // A file that is too short is refused, not replaced, because a new secret changes
            // every derived key.
            var existing = File.ReadAllBytes(path);
            return existing.Length >= Length
                ? existing
                : throw new InvalidOperationException($"{path} holds {existing.Length} bytes, not a service key of {Length}; move it aside to make a new one (cursors handed out and recovery codes shown so far stop reading).");
        }

        var key = RandomNumberGenerator.GetBytes(Length);
        // The key is written beside its final name and then renamed, so a crash halfway leaves a
        // .tmp file and not a short key. FileMode.Create overwrites such a leftover.
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temp, options))
        {
            stream.Write(key);
            // The bytes must reach the disk before the rename gives them the final name.
            stream.Flush(flushToDisk: true);
        }

        // If another process has made the key file meanwhile, this throws and leaves that key in
        // place.
        File.Move(temp, path, overwrite: false);
        return key;
    }
}
