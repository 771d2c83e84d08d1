using System.Security.Cryptography;
using System.Text;

namespace OrinFramework;

/// <summary>
/// AES-128 in GCM mode under a key written as 32 hexadecimal digits. A sealed text is the Base64 of a fresh 12-byte
/// nonce, the ciphertext and the 16-byte tag, in that order; opening it checks the tag, so a changed byte anywhere,
/// or another key, is refused instead of giving garbage. Failures throw <see cref="CryptographicException"/> with
/// what is wrong (never the key).
/// </summary>
public static class AesGcm
{
    public const string ALGORITHM_NAME = "AES";
    public const int NONCE_LEN = 12;
    public const int ALGORITHM_KEY_SIZE = 16;
    public const int TAG_LEN = 16;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static string Encrypt(string plainText, string secretKey)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        var key = KeyBytes(secretKey);
        var plain = Encoding.UTF8.GetBytes(plainText);
        var sealedBytes = new byte[NONCE_LEN + plain.Length + TAG_LEN];
        var nonce = sealedBytes.AsSpan(0, NONCE_LEN);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new System.Security.Cryptography.AesGcm(key, TAG_LEN);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NONCE_LEN, plain.Length), sealedBytes.AsSpan(NONCE_LEN + plain.Length));
        return Convert.ToBase64String(sealedBytes);
    }

    public static string Decrypt(string cipherText, string secretKey)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        var key = KeyBytes(secretKey);
        byte[] sealedBytes;
        try { sealedBytes = Convert.FromBase64String(cipherText); }
        catch (FormatException) { throw new CryptographicException("The sealed text is not Base64."); }
        if (sealedBytes.Length < NONCE_LEN + TAG_LEN)
            throw new CryptographicException($"The sealed text holds {sealedBytes.Length} bytes, fewer than a nonce and a tag ({NONCE_LEN + TAG_LEN}).");
        int length = sealedBytes.Length - NONCE_LEN - TAG_LEN;
        var plain = new byte[length];
        try
        {
            using var aes = new System.Security.Cryptography.AesGcm(key, TAG_LEN);
            aes.Decrypt(sealedBytes.AsSpan(0, NONCE_LEN), sealedBytes.AsSpan(NONCE_LEN, length), sealedBytes.AsSpan(NONCE_LEN + length), plain);
        }
        catch (AuthenticationTagMismatchException)
        {
            throw new CryptographicException("The sealed text does not open under this key: it was changed, or sealed under another key.");
        }
        try { return StrictUtf8.GetString(plain); }
        catch (DecoderFallbackException) { throw new CryptographicException("The opened text is not UTF-8."); }
    }

    /// <summary>Whether a key text is 32 hexadecimal digits (a 128-bit key).</summary>
    public static bool IsKey(string? secretKey)
        => secretKey is { Length: ALGORITHM_KEY_SIZE * 2 } && secretKey.All(char.IsAsciiHexDigit);

    private static byte[] KeyBytes(string secretKey)
    {
        if (!IsKey(secretKey)) throw new CryptographicException($"The secret key is not {ALGORITHM_KEY_SIZE * 2} hexadecimal digits.");
        return Convert.FromHexString(secretKey);
    }
}
