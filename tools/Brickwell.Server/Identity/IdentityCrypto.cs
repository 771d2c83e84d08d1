using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Brickwell.Server;

/// <summary>
/// The verification service's cryptography: request bodies are AES-128-GCM, sent as Base64 of nonce (12 bytes),
/// ciphertext and tag (16 bytes); requests are signed with SHA-256 over the secret key's text and the request.
/// </summary>
public static class IdentityCrypto
{
    public const int NonceLength = 12;
    public const int TagLength = 16;
    public const int PiLength = 38;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The 16 key bytes of 32 hexadecimal digits, or null for any other text.</summary>
    public static byte[]? ParseKey(string? hex)
    {
        if (hex is null || hex.Length != 32) return null;
        foreach (var c in hex) if (!char.IsAsciiHexDigit(c)) return null;
        return Convert.FromHexString(hex);
    }

    /// <summary>Decrypts Base64(nonce + ciphertext + tag); false when the text is not Base64, too short, fails its tag or is not UTF-8.</summary>
    public static bool TryDecrypt(string base64, byte[] key, out string plainText)
    {
        plainText = "";
        byte[] sealedBytes;
        try { sealedBytes = Convert.FromBase64String(base64); }
        catch (FormatException) { return false; }
        if (sealedBytes.Length < NonceLength + TagLength) return false;
        var nonce = sealedBytes.AsSpan(0, NonceLength);
        var cipher = sealedBytes.AsSpan(NonceLength, sealedBytes.Length - NonceLength - TagLength);
        var tag = sealedBytes.AsSpan(sealedBytes.Length - TagLength);
        var plain = new byte[cipher.Length];
        try
        {
            using var aes = new System.Security.Cryptography.AesGcm(key, TagLength);
            aes.Decrypt(nonce, cipher, tag, plain);
            plainText = StrictUtf8.GetString(plain);
            return true;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException) { return false; }
    }

    /// <summary>SHA-256 of the text's UTF-8 bytes as 64 lowercase hexadecimal digits.</summary>
    public static string Sha256Hex(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>The signature of a POST: over the key, the ids, the timestamp and the exact body text.</summary>
    public static string BodySignature(string secretKey, string appId, string bizId, string timestamp, string body) =>
        Sha256Hex($"{secretKey}appId{appId}bizId{bizId}timestamps{timestamp}{body}");

    /// <summary>The signature of a query: over the key, the account, the ids and the timestamp.</summary>
    public static string QuerySignature(string secretKey, string ai, string appId, string bizId, string timestamp) =>
        Sha256Hex($"{secretKey}ai{ai}appId{appId}bizId{bizId}timestamps{timestamp}");

    /// <summary>Compares two signatures in time that does not depend on where they differ.</summary>
    public static bool SameSignature(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(given.ToLowerInvariant()));

    /// <summary>
    /// The player identity handed out for an account: 38 lowercase letters and digits keyed by the secret, so that the
    /// same account always gets the same "pi" and nobody without the key can work one out.
    /// </summary>
    public static string DerivePi(byte[] key, string ai)
    {
        var mac = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes("pi:" + ai));
        var n = new BigInteger(mac, isUnsigned: true);
        var chars = new char[PiLength];
        for (int i = PiLength - 1; i >= 0; i--)
        {
            chars[i] = "0123456789abcdefghijklmnopqrstuvwxyz"[(int)(n % 36)];
            n /= 36;
        }
        return new string(chars);
    }
}
