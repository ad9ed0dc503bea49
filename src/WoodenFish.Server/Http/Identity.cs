using System.Security.Cryptography;
using System.Text;
using WoodenFish.Contracts;
using WoodenFish.Server.Hosting;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Http;

/// <summary>
/// The service's side of signing in: tokens and their lifetimes, challenges, device proofs and
/// recovery codes. A token is 32 random bytes the stores see only as a hash; a refresh token names
/// its family (<c>r1.FAMILY.SECRET</c>) so an old one, used again, is known as one of that family.
/// </summary>
public sealed class Identity
{
    private const string RefreshPrefix = "r1.";
    private const int NonceBytes = 12;
    private const int TagBytes = 16;

    private readonly ServerSettings _settings;
    private readonly IAccountStore _accounts;
    private static readonly byte[] SealedWith = "woodenfish recovery code"u8.ToArray();

    private readonly byte[] _recoveryKey;

    public Identity(ServerSettings settings, IAccountStore accounts, ServiceKey key)
    {
        _settings = settings;
        _accounts = accounts;
        _recoveryKey = key.For("recovery v1");
    }

    public TimeSpan SessionDays => TimeSpan.FromDays(_settings.SessionDays);

    public TimeSpan SessionLifetime => TimeSpan.FromDays(Math.Max(_settings.SessionLifetimeDays, _settings.SessionDays));

    /// <summary>A fresh challenge, kept by the store until it is used or expires.</summary>
    public async Task<ChallengeReply> NewChallengeAsync(DateTimeOffset now, CancellationToken ct)
    {
        var challenge = Tokens.NewToken();
        var expires = now + TimeSpan.FromSeconds(_settings.ChallengeSeconds);
        await _accounts.AddChallengeAsync(Tokens.Hash(challenge), now, expires, ct);
        return new ChallengeReply(challenge, expires);
    }

    /// <summary>
    /// The device's public key when its proof holds for <paramref name="route"/>: signed by that key
    /// over a live challenge of this service, which it uses up. Else 401 invalid_proof.
    /// </summary>
    public async Task<byte[]> CheckProofAsync(DeviceProof? proof, ApiRoute route, DateTimeOffset now, CancellationToken ct)
    {
        var key = DeviceSignatures.Verify(proof, route.Name)
            ?? throw new ApiFailure(ErrorCodes.InvalidProof, "the device's signature does not hold for this request (a P-256 key signing \"WoodenFish v1 " + route.Name + " CHALLENGE\")");
        if (!await _accounts.ConsumeChallengeAsync(Tokens.Hash(proof!.Challenge), now, ct))
        {
            throw new ApiFailure(ErrorCodes.InvalidProof, "the challenge is not one this service issued, was used already or has expired; ask for a new one");
        }

        return key;
    }

    /// <summary>A new sign-in's family and tokens for a device, with the reply's session.</summary>
    public (NewSignIn SignIn, SessionInfo Session) NewSignIn(byte[] deviceKey, DateTimeOffset now)
    {
        var family = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var familyExpires = now + SessionLifetime;
        var (tokens, session) = Next(family, now, familyExpires);
        return (new NewSignIn(family, deviceKey, now, familyExpires, tokens, _settings.MaxDevicesPerAccount), session);
    }

    /// <summary>The next access and refresh tokens of a family.</summary>
    public (IssuedTokens Tokens, SessionInfo Session) Next(string family, DateTimeOffset now, DateTimeOffset familyExpires)
    {
        var access = Tokens.NewToken();
        var refresh = RefreshPrefix + family + "." + Tokens.NewToken();
        var accessExpires = Min(now + TimeSpan.FromMinutes(_settings.AccessTokenMinutes), familyExpires);
        var refreshExpires = Min(now + SessionDays, familyExpires);
        return (new IssuedTokens(Tokens.Hash(access), accessExpires, Tokens.Hash(refresh), refreshExpires), new SessionInfo(access, accessExpires, refresh, refreshExpires));
    }

    /// <summary>The family a refresh token names, or null when it is not one's form.</summary>
    public static string? FamilyOf(string? refreshToken)
    {
        if (refreshToken is null || !refreshToken.StartsWith(RefreshPrefix, StringComparison.Ordinal) || refreshToken.Length != RefreshPrefix.Length + 32 + 1 + Api.TokenLength)
        {
            return null;
        }

        var family = refreshToken.Substring(RefreshPrefix.Length, 32);
        return family.All(char.IsAsciiHexDigitLower) && refreshToken[RefreshPrefix.Length + 32] == '.' ? family : null;
    }

    /// <summary>A new recovery code: shown as it is, kept as a hash (to find its account) and sealed (to show it again).</summary>
    public (string Code, RecoverySeal Seal) NewRecoveryCode()
    {
        var code = RecoveryCodes.New();
        return (RecoveryCodes.Display(code), Seal(code));
    }

    public static byte[] RecoveryHash(string normalized) => SHA256.HashData(Encoding.ASCII.GetBytes("recovery " + normalized));

    /// <summary>A recovery code from its seal, shown as it is; null when it cannot be opened (another service key).</summary>
    public string? OpenRecoveryCode(byte[] sealedCode)
    {
        if (sealedCode.Length <= NonceBytes + TagBytes)
        {
            return null;
        }

        var plain = new byte[sealedCode.Length - NonceBytes - TagBytes];
        try
        {
            using var aes = new AesGcm(_recoveryKey, TagBytes);
            aes.Decrypt(sealedCode.AsSpan(0, NonceBytes), sealedCode.AsSpan(NonceBytes, plain.Length), sealedCode.AsSpan(NonceBytes + plain.Length), plain, SealedWith);
        }
        catch (AuthenticationTagMismatchException)
        {
            return null;
        }

        return RecoveryCodes.Display(Encoding.ASCII.GetString(plain));
    }

    private RecoverySeal Seal(string normalized)
    {
        var plain = Encoding.ASCII.GetBytes(normalized);
        var sealedCode = new byte[NonceBytes + plain.Length + TagBytes];
        RandomNumberGenerator.Fill(sealedCode.AsSpan(0, NonceBytes));
        using var aes = new AesGcm(_recoveryKey, TagBytes);
        aes.Encrypt(sealedCode.AsSpan(0, NonceBytes), plain, sealedCode.AsSpan(NonceBytes, plain.Length), sealedCode.AsSpan(NonceBytes + plain.Length), SealedWith);
        return new RecoverySeal(RecoveryHash(normalized), sealedCode);
    }

    private static DateTimeOffset Min(DateTimeOffset a, DateTimeOffset b) => a < b ? a : b;
}
