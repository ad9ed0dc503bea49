using System.Security.Cryptography;

namespace WoodenFish.Platform.Accounts.Remote;

/// <summary>
/// <c>device-key.pem</c> in the data directory: this device's ECDSA P-256 private key (PKCS#8 PEM),
/// the credential its account signs in again with. Readable by its owner only (mode 600); replaced
/// whole through a temporary file; never logged.
/// </summary>
internal sealed class DeviceKeyFile
{
    public const string FileName = "device-key.pem";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public DeviceKeyFile(string dataDirectory) => Path = System.IO.Path.Combine(dataDirectory, FileName);

    public string Path { get; }

    public bool Exists => File.Exists(Path);

    /// <summary>The key, or null when there is none; one that does not read (or is no P-256 key) throws <see cref="InvalidDataException"/>.</summary>
    public ECDsa? Read()
    {
        if (!File.Exists(Path))
        {
            return null;
        }

        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(Path));
            if (key.KeySize != 256)
            {
                throw new InvalidDataException("not a P-256 key");
            }

            return key;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new InvalidDataException(e.Message, e);
        }
    }

    /// <summary>A new key pair, not yet kept (<see cref="Write"/> keeps it once the service took it).</summary>
    public static ECDsa New() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Write(ECDsa key)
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
                File.SetUnixFileMode(stream.SafeFileHandle, OwnerOnly);
            }

            using (var writer = new StreamWriter(stream, leaveOpen: true))
            {
                writer.Write(key.ExportPkcs8PrivateKeyPem());
            }

            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, Path, overwrite: true);
    }

    /// <summary>Moves a key that does not read aside (kept, never deleted), so a new one can be made.</summary>
    public string MoveAside()
    {
        var aside = Path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        File.Move(Path, aside, overwrite: true);
        return aside;
    }
}
