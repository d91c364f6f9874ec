using System.Security.Cryptography;
using System.Text;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Account;

/// <summary>
/// RSA with PKCS#1 v1.5 padding. The key pair is a setting (a PEM public key and the matching PEM private
/// key, 1024 or 2048 bits), given through <see cref="SetKeyPair"/> for the run; none is built in.
/// </summary>
public static class RSAHelper
{
    private const string WrongKey = "pem file content is incorrect, Only support the key size is 1024 or 2048";

    private static readonly RunLocal<KeyPair> sRun = new(() => new KeyPair(), nameof(RSAHelper));

    public static void SetKeyPair(string publicKeyPem, string privateKeyPem)
    {
        var keys = sRun.Value;
        keys.publicPem = publicKeyPem ?? "";
        keys.privatePem = privateKeyPem ?? "";
    }

    /// <summary>Encrypts the UTF-8 bytes of <paramref name="value"/> with the configured public key; Base64 out.</summary>
    public static string Encript(string value)
    {
        using var rsa = RSA.Create();
        rsa.ImportParameters(ConvertFromPemPublicKey(sRun.Value.publicPem));
        return Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(value ?? ""), RSAEncryptionPadding.Pkcs1));
    }

    /// <summary>Decrypts Base64 text with the configured private key.</summary>
    public static string Decrypt(string encryptedData)
    {
        using var rsa = RSA.Create();
        rsa.ImportParameters(ConvertFromPemPrivateKey(sRun.Value.privatePem));
        return Encoding.UTF8.GetString(rsa.Decrypt(Convert.FromBase64String(encryptedData), RSAEncryptionPadding.Pkcs1));
    }

    /// <summary>Modulus and exponent of a public key in PEM ("PUBLIC KEY" or "RSA PUBLIC KEY").</summary>
    public static RSAParameters ConvertFromPemPublicKey(string pem)
    {
        using var rsa = Import(pem);
        return rsa.ExportParameters(false);
    }

    /// <summary>All parameters of a private key in PEM ("RSA PRIVATE KEY" or "PRIVATE KEY").</summary>
    public static RSAParameters ConvertFromPemPrivateKey(string pemFileConent)
    {
        if (string.IsNullOrEmpty(pemFileConent)) throw new ArgumentException("This arg cann't be empty.", nameof(pemFileConent));
        using var rsa = Import(pemFileConent);
        try
        {
            return rsa.ExportParameters(true);
        }
        catch (CryptographicException)
        {
            // A public key where a private one was asked for.
            throw new ArgumentException(WrongKey);
        }
    }

    /// <summary>Reads the standard PEM/DER structures; anything else, or another key size, is refused.</summary>
    private static RSA Import(string? pem)
    {
        var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(pem ?? "");
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            rsa.Dispose();
            throw new ArgumentException(WrongKey);
        }
        if (rsa.KeySize is not (1024 or 2048))
        {
            rsa.Dispose();
            throw new ArgumentException(WrongKey);
        }
        return rsa;
    }

    private sealed class KeyPair
    {
        public string publicPem = "", privatePem = "";
    }
}
