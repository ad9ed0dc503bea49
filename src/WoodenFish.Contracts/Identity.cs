using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Serialization;

namespace WoodenFish.Contracts;

/// <summary>
/// A device's proof that it holds its key: its public key (SubjectPublicKeyInfo, base64url), a
/// challenge the service issued (single use, short-lived) and the signature of both the challenge
/// and what it is for (<see cref="DeviceSignatures"/>).
/// </summary>
public sealed record DeviceProof(
    [property: JsonRequired] string PublicKey,
    [property: JsonRequired] string Challenge,
    [property: JsonRequired] string Signature);

/// <summary>POST /v1/sessions/challenge: a fresh challenge to sign and until when it may be used.</summary>
public sealed record ChallengeReply(string Challenge, DateTimeOffset ExpiresAt);

/// <summary>
/// POST /v1/sessions: a device signs in to its account; with <see cref="RecoveryCode"/>, to the
/// account of that code (the device becomes one of its own).
/// </summary>
public sealed record SignInRequest([property: JsonRequired] DeviceProof Device, string? RecoveryCode = null)
{
    public override string ToString() => $"SignInRequest {{ Device = {Device.PublicKey}, RecoveryCode = {(RecoveryCode is null ? "none" : "***")} }}";
}

/// <summary>POST /v1/sessions/refresh.</summary>
public sealed record RefreshRequest([property: JsonRequired] string RefreshToken)
{
    public override string ToString() => "RefreshRequest { RefreshToken = *** }";
}

/// <summary>POST /v1/me/recovery-code and /v1/me/recovery-code/reveal: the account's recovery code.</summary>
public sealed record RecoveryCodeReply(string RecoveryCode)
{
    public override string ToString() => "RecoveryCodeReply { RecoveryCode = *** }";
}

/// <summary>
/// What a device signs: <c>"WoodenFish v1 " + purpose + " " + challenge</c> in UTF-8, the purpose
/// being the name of the route it is sent to, so a signature made for one use serves no other.
/// Keys are ECDSA on P-256; signatures are IEEE P1363 (r ‖ s, 64 bytes), base64url.
/// </summary>
public static class DeviceSignatures
{
    /// <summary>The largest base64url public key the service reads (a P-256 SubjectPublicKeyInfo is 91 bytes).</summary>
    public const int MaxPublicKeyLength = 256;

    public static byte[] Message(string purpose, string challenge) => Encoding.UTF8.GetBytes($"WoodenFish v1 {purpose} {challenge}");

    /// <summary>The proof <paramref name="key"/> gives for <paramref name="challenge"/> and the route it is sent to.</summary>
    public static DeviceProof Prove(ECDsa key, ApiRoute route, string challenge) => new(
        Base64Url.EncodeToString(key.ExportSubjectPublicKeyInfo()),
        challenge,
        Base64Url.EncodeToString(key.SignData(Message(route.Name, challenge), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)));

    /// <summary>The public key's bytes (SubjectPublicKeyInfo) when it is a P-256 key and the signature is its own for this purpose; else null.</summary>
    public static byte[]? Verify(DeviceProof? proof, string purpose)
    {
        if (proof?.PublicKey is not { Length: > 0 and <= MaxPublicKeyLength } encoded || proof.Challenge is not { Length: > 0 and <= 128 } || proof.Signature is not { Length: > 0 and <= 128 })
        {
            return null;
        }

        try
        {
            var spki = Base64Url.DecodeFromChars(encoded);
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(spki, out var read);
            if (read != spki.Length || key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                return null;
            }

            var signature = Base64Url.DecodeFromChars(proof.Signature);
            return key.VerifyData(Message(purpose, proof.Challenge), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation) ? spki : null;
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            return null;
        }
    }
}

/// <summary>
/// Recovery codes: 20 characters of Crockford's base32 (100 random bits), shown as
/// ABCDE-FGHJK-MNPQR-STVWX; typed ones are read as forgivingly as friend codes.
/// </summary>
public static class RecoveryCodes
{
    public const int Length = 20;

    public static string New()
    {
        Span<char> code = stackalloc char[Length];
        for (var i = 0; i < code.Length; i++)
        {
            code[i] = FriendCodes.Alphabet[RandomNumberGenerator.GetInt32(FriendCodes.Alphabet.Length)];
        }

        return new string(code);
    }

    /// <summary>The code in its stored form (20 upper-case characters), or null when it cannot be one.</summary>
    public static string? Normalize(string? typed)
    {
        if (typed is null || typed.Length > 64)
        {
            return null;
        }

        var code = new StringBuilder(Length);
        foreach (var raw in typed)
        {
            if (raw is '-' or ' ')
            {
                continue;
            }

            var c = char.ToUpperInvariant(raw) switch
            {
                'O' => '0',
                'I' or 'L' => '1',
                var other => other,
            };
            if (code.Length == Length || FriendCodes.Alphabet.IndexOf(c) < 0)
            {
                return null;
            }

            code.Append(c);
        }

        return code.Length == Length ? code.ToString() : null;
    }

    /// <summary>How a code is shown: four groups of five.</summary>
    public static string Display(string code) => code.Length == Length
        ? string.Join('-', code[..5], code[5..10], code[10..15], code[15..])
        : code;
}
