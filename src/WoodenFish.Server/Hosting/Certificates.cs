/*
 * Supplies the X.509 certificate for the HTTPS endpoints. Load is the entry point: a configured
 * path goes to LoadConfigured and nothing is generated. Otherwise the files under the tls folder
 * are the only state: MakeAuthority runs when the authority is incomplete, and MakeLeaf runs when
 * the server certificate is missing, near its end or lacks a configured name. The authority must
 * exist before a leaf can be signed, so Load keeps that order.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace WoodenFish.Server.Hosting;

/// <summary>
/// The server's certificate: the one the settings name, or else a private certificate authority
/// and a certificate for this machine (localhost, 127.0.0.1, ::1 and any extra names set) made on
/// first run under <c>tls/</c> in the data directory. The game pins <c>tls/ca.crt</c>; private keys
/// are written readable by the owner only.
/// </summary>
public static class Certificates
{
    public const string Folder = "tls";
    public const string CaFile = "ca.crt";

    public static X509Certificate2 Load(TlsSettings tls, string dataDirectory, ILogger log)
    {
        if (tls.CertificatePath.Length > 0)
        {
            return LoadConfigured(tls);
        }

        var dir = Path.Combine(dataDirectory, Folder);
        var caCrt = Path.Combine(dir, CaFile);
        var caKey = Path.Combine(dir, "ca.key");
        var crt = Path.Combine(dir, "server.crt");
        var key = Path.Combine(dir, "server.key");
        var names = ExtraNames(tls);
        Directory.CreateDirectory(dir);
        // The authority is usable only as a pair, so losing either file makes a new one. The old
        // server.crt is then deleted, because it could still pass the expiry and name checks below
        // though the new authority never signed it. A game that pinned the earlier ca.crt needs
        // the new file.
        if (!File.Exists(caCrt) || !File.Exists(caKey))
        {
            MakeAuthority(caCrt, caKey);
            File.Delete(crt);
            log.LogInformation("Made a certificate authority for this service: {Ca} (give this file to the game to pin)", caCrt);
        }

        if (File.Exists(crt) && File.Exists(key))
        {
            var existing = X509Certificate2.CreateFromPemFile(crt, key);
            // A new leaf lasts 397 days and is reused while more than 30 remain, so a start after
            // about day 367 replaces it. The check happens only here, not while the service runs.
            if (existing.NotAfter > DateTime.UtcNow.AddDays(30) && Covers(existing, names))
            {
                return existing;
            }
        }

        using var ca = X509Certificate2.CreateFromPemFile(caCrt, caKey);
        MakeLeaf(ca, names, crt, key);
        log.LogInformation("Made the server certificate {Crt}, signed by {Ca}", crt, caCrt);
        return X509Certificate2.CreateFromPemFile(crt, key);
    }

    /// <summary>
    /// The file extension picks the format: .pfx and .p12 carry their own key, so KeyPath is
    /// ignored, while any other name is read as PEM and needs KeyPath. An empty password means the
    /// file or key is not encrypted.
    /// </summary>
    private static X509Certificate2 LoadConfigured(TlsSettings tls)
    {
        var path = tls.CertificatePath;
        if (path.EndsWith(".pfx", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".p12", StringComparison.OrdinalIgnoreCase))
        {
            return X509CertificateLoader.LoadPkcs12FromFile(path, tls.Password.Length > 0 ? tls.Password : null);
        }

        if (tls.KeyPath.Length == 0)
        {
            throw new InvalidOperationException("Server:Tls:KeyPath must name the PEM private key of Server:Tls:CertificatePath.");
        }

        return tls.Password.Length > 0
            ? X509Certificate2.CreateFromEncryptedPemFile(path, tls.Password, tls.KeyPath)
            : X509Certificate2.CreateFromPemFile(path, tls.KeyPath);
    }

    private static List<string> ExtraNames(TlsSettings tls) =>
        tls.GeneratedNames.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

    /// <summary>
    /// True for an empty list. A name taken out of the settings does not cause a new certificate;
    /// only one that is missing from it does.
    /// </summary>
    private static bool Covers(X509Certificate2 cert, List<string> names) =>
        names.All(n => cert.MatchesHostname(n, allowWildcards: false));

    private static void MakeAuthority(string crtPath, string keyPath)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=WoodenFish service CA", key, HashAlgorithmName.SHA256);
        // Marked as an authority with a path length of 0: it may sign server certificates but no
        // further authorities.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        // Starting a day back keeps the certificate valid for a client whose clock runs a little
        // behind.
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(10));
        // The key goes first: if a first run stops before ca.crt is written, the next Load finds
        // the pair incomplete and starts again.
        WritePrivate(keyPath, key.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(crtPath, cert.ExportCertificatePem());
    }

    private static void MakeLeaf(X509Certificate2 ca, List<string> names, string crtPath, string keyPath)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName("localhost");
        san.AddIpAddress(IPAddress.Loopback);
        san.AddIpAddress(IPAddress.IPv6Loopback);
        foreach (var name in names)
        {
            // Clients match an IP address against address entries, not DNS entries, so the two
            // kinds must be kept apart.
            if (IPAddress.TryParse(name, out var ip))
            {
                san.AddIpAddress(ip);
            }
            else
            {
                san.AddDnsName(name);
            }
        }

        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // Takes the authority's subject key identifier, which MakeAuthority adds, so a chain
        // builder can match this leaf to its issuer by key.
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(ca, true, false));
        var serial = RandomNumberGenerator.GetBytes(16);
        // A serial number is a signed big-endian integer and must be positive, so the top bit is
        // cleared: a first byte of 0xFF becomes 0x7F.
        serial[0] &= 0x7F;
        // Create throws if these dates fall outside the authority's own. The start is computed
        // after the authority's, so it fits even when both are made in one run.
        using var cert = request.Create(ca, DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(397), serial);
        WritePrivate(keyPath, key.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(crtPath, cert.ExportCertificatePem());
    }

    private static void WritePrivate(string path, string pem)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            // Setting the mode as the file is created leaves no moment when a new key is readable
            // by others. The property is not supported on Windows, hence the check.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var stream = new FileStream(path, options);
        using var writer = new StreamWriter(stream);
        writer.Write(pem);
    }
}
