/*
 * Turns text or bytes into AES ciphertext and back, with string results of encryption carried as
 * Base64. The two families differ in name only by case: the AES* methods use ECB and take no IV,
 * the Aes* methods use CBC, so data must be decrypted by the family that encrypted it. Each call
 * checks its input, builds its own Aes object through Create and disposes it, so no state is
 * shared between calls.
 */
using System.Security.Cryptography;
using System.Text;

namespace Tarvelo.Client.Account;

/// <summary>AES (128-bit block, PKCS7 padding) with keys and IVs given as text. The keys are the caller's settings.</summary>
public static class AESHelper
{
    private const string EmptyInput = "明文不能为空";
    private const string EmptyKey = "钥匙不能为空";

    /// <summary>ECB with the UTF-8 bytes of <paramref name="key"/> (16, 24 or 32 characters).</summary>
    public static byte[] AESEncrypt(byte[] bytes, string key)
    {
        Check(bytes, key);
        using var aes = Create(key);
        return aes.EncryptEcb(bytes, PaddingMode.PKCS7);
    }

    /// <summary>
    /// Null becomes empty text, which the byte overload's Check then rejects with
    /// ArgumentException.
    /// </summary>
    public static string AESEncrypt(string text, string key) =>
        Convert.ToBase64String(AESEncrypt(Encoding.UTF8.GetBytes(text ?? ""), key));

    public static byte[] AESDecrypt(byte[] bytes, string key)
    {
        Check(bytes, key);
        using var aes = Create(key);
        return aes.DecryptEcb(bytes, PaddingMode.PKCS7);
    }

    public static string AESDecrypt(string text, string key)
    {
        if (string.IsNullOrEmpty(text)) throw new ArgumentException(EmptyInput);
        return Encoding.UTF8.GetString(AESDecrypt(Convert.FromBase64String(text), key));
    }

    /// <summary>CBC with the UTF-8 bytes of the key and of the 16-character IV; Base64 out.</summary>
    public static string AesEncrypt(string content, string aesKey, string aesIV)
    {
        var bytes = Encoding.UTF8.GetBytes(content ?? "");
        Check(bytes, aesKey);
        using var aes = Create(aesKey);
        return Convert.ToBase64String(aes.EncryptCbc(bytes, Iv(aesIV), PaddingMode.PKCS7));
    }

    public static string AesDecrypt(string decryptStr, string aesKey, string aesIV)
    {
        if (string.IsNullOrEmpty(decryptStr)) throw new ArgumentException(EmptyInput);
        // Whitespace-only text passes the test above but decodes to zero bytes, which Check
        // rejects.
        var bytes = Convert.FromBase64String(decryptStr);
        Check(bytes, aesKey);
        using var aes = Create(aesKey);
        return Encoding.UTF8.GetString(aes.DecryptCbc(bytes, Iv(aesIV), PaddingMode.PKCS7));
    }

    private static void Check(byte[]? bytes, string? key)
    {
        if (bytes is null || bytes.Length == 0) throw new ArgumentException(EmptyInput);
        if (string.IsNullOrEmpty(key)) throw new ArgumentException(EmptyKey);
    }

    private static Aes Create(string key)
    {
        var aes = Aes.Create();
        // Length counts in bytes, not characters: 16 ASCII letters give a 128-bit key, but 16
        // three-byte characters give 48 bytes and the setter throws CryptographicException.
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes;
    }

    /// <summary>
    /// CBC needs exactly 16 bytes here; any other length makes the EncryptCbc or DecryptCbc call
    /// throw.
    /// </summary>
    private static byte[] Iv(string? aesIV) => Encoding.UTF8.GetBytes(aesIV ?? "");
}
