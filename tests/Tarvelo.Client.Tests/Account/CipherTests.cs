/*
 * Tests AESHelper and RSAHelper by round trips and, for ECB and the main RSA test, also against
 * .NET's own Aes and RSA classes, so an error mirrored in both directions still shows. MakeKey
 * supplies the RSA keys: the platform generator serves exponent 65537, while other exponents go
 * through Prime, ModInverse and Bytes. RSAHelper keeps its key pair as static state, so SetKeyPair
 * has to run before Encript and Decrypt. The last test depends on no pair having been set.
 */
using System.Security.Cryptography;
using Tarvelo.Client.Account;

namespace Tarvelo.Client.Tests.Account;

/// <remarks>Each test is its own run, so a key pair set by one is never seen by another.</remarks>
public sealed class CipherTests : ClientTest
{
    // Keys are made here, per run: nothing of the kind lives in the program.
    private static string RandomText(int length) =>
        RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789", length);

    /// <summary>
    /// RandomText yields ASCII characters, one UTF-8 byte each, so 16, 24 and 32 characters give
    /// keys for AES-128, AES-192 and AES-256.
    /// </summary>
    [Theory]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    public void AES_ECB_round_trips_and_matches_the_standard_cipher(int keyLength)
    {
        var key = RandomText(keyLength);
        const string text = "澜屿 photo 12345 — ✓";

        var sealedText = AESHelper.AESEncrypt(text, key);

        Assert.Equal(text, AESHelper.AESDecrypt(sealedText, key));
        using var aes = Aes.Create();
        aes.Key = System.Text.Encoding.UTF8.GetBytes(key);
        // ECB with PKCS7 padding uses no random input, so the same text and key give the same
        // bytes and the two ciphertexts can be compared directly. The helper's text form is Base64
        // of those bytes.
        Assert.Equal(aes.EncryptEcb(System.Text.Encoding.UTF8.GetBytes(text), PaddingMode.PKCS7), Convert.FromBase64String(sealedText));
        var bytes = new byte[] { 0, 1, 2, 255 };
        // The byte overloads must carry raw data: 255 cannot occur in UTF-8, so a detour through a
        // string would change this array.
        Assert.Equal(bytes, AESHelper.AESDecrypt(AESHelper.AESEncrypt(bytes, key), key));
    }

    [Fact]
    public void AES_CBC_round_trips_and_depends_on_the_IV()
    {
        var key = RandomText(16);
        // The IV is as long as one AES block, 16 bytes, whatever the key length.
        var iv = RandomText(16);
        var otherIv = RandomText(16);

        var a = AESHelper.AesEncrypt("hello 世界", key, iv);

        Assert.Equal("hello 世界", AESHelper.AesDecrypt(a, key, iv));
        // CBC mixes the IV into the first block and each block into the next, so another IV
        // changes the output for the same text and key.
        Assert.NotEqual(a, AESHelper.AesEncrypt("hello 世界", key, otherIv));
    }

    [Fact]
    public void AES_refuses_empty_input_and_empty_keys_with_its_messages()
    {
        var key = RandomText(16);
        // Comparing the whole Message also pins that no parameter name is given, since
        // ArgumentException would append it to the text.
        Assert.Equal("明文不能为空", Assert.Throws<ArgumentException>(() => AESHelper.AESEncrypt(Array.Empty<byte>(), key)).Message);
        Assert.Equal("明文不能为空", Assert.Throws<ArgumentException>(() => AESHelper.AESEncrypt("", key)).Message);
        Assert.Equal("明文不能为空", Assert.Throws<ArgumentException>(() => AESHelper.AESDecrypt("", key)).Message);
        Assert.Equal("钥匙不能为空", Assert.Throws<ArgumentException>(() => AESHelper.AESEncrypt("x", "")).Message);
        // The 16 bytes are there to get past the check for empty input, so that the empty key is
        // what gets refused.
        Assert.Equal("钥匙不能为空", Assert.Throws<ArgumentException>(() => AESHelper.AESDecrypt(new byte[16], "")).Message);
        Assert.Equal("钥匙不能为空", Assert.Throws<ArgumentException>(() => AESHelper.AesEncrypt("x", "", RandomText(16))).Message);
    }

    /// <summary>
    /// The rows with 65537 take the platform generator in MakeKey; 3 and 17 take the hand-built
    /// path. Bit counts must be multiples of 16, because each prime gets half the bits in whole
    /// bytes.
    /// </summary>
    public static TheoryData<int, int> KeySizes => new()
    {
        { 1024, 65537 },
        { 2048, 65537 },
        { 1024, 3 },
        { 2048, 17 },
    };

    /// <summary>A key pair with a chosen public exponent, built from two primes with the standard library's big integers.</summary>
    private static RSA MakeKey(int bits, int exponent)
    {
        // RSA.Create(bits) has no parameter for the exponent and generates keys with 65537, so
        // other exponents need the arithmetic below.
        if (exponent == 65537)
        {
            var rsa = RSA.Create(bits);
            return rsa;
        }
        var e = new System.Numerics.BigInteger(exponent);
        while (true)
        {
            var p = Prime(bits / 2, e);
            var q = Prime(bits / 2, e);
            var n = p * q;
            // Equal primes would make phi wrong, as (p - 1) * (q - 1) holds for distinct primes.
            // The length check keeps the modulus at exactly the requested size, which the
            // fixed-width fields below rely on.
            if (p == q || n.GetBitLength() != bits) continue;
            var phi = (p - 1) * (q - 1);
            // The inverse exists because Prime hands out primes whose p - 1 shares no factor with
            // e, and so phi shares none either.
            var d = ModInverse(e, phi);
            // ImportParameters wants D as long as the modulus and the five CRT values half as
            // long: 128 and 64 bytes for a 1024-bit key. The exponent keeps its shortest form,
            // hence size 0.
            var size = bits / 8;
            var half = size / 2;
            var parameters = new RSAParameters
            {
                Modulus = Bytes(n, size),
                Exponent = Bytes(e, 0),
                D = Bytes(d, size),
                P = Bytes(p, half),
                Q = Bytes(q, half),
                DP = Bytes(d % (p - 1), half),
                DQ = Bytes(d % (q - 1), half),
                InverseQ = Bytes(ModInverse(q, p), half),
            };
            var rsa = RSA.Create();
            rsa.ImportParameters(parameters);
            return rsa;
        }
    }

    /// <summary>
    /// Draws random odd numbers until one passes both tests. A prime p is usable only if p - 1 and
    /// e are coprime; with e = 3, p = 7 is rejected because 6 and 3 share the factor 3, leaving e
    /// without an inverse.
    /// </summary>
    private static System.Numerics.BigInteger Prime(int bits, System.Numerics.BigInteger e)
    {
        var buffer = new byte[bits / 8];
        while (true)
        {
            RandomNumberGenerator.Fill(buffer);
            buffer[0] |= 0xC0; // top two bits set: the product has the full length
            buffer[^1] |= 1;
            var candidate = new System.Numerics.BigInteger(buffer, isUnsigned: true, isBigEndian: true);
            // This test is far cheaper than the primality test, so it runs first.
            if (System.Numerics.BigInteger.GreatestCommonDivisor(candidate - 1, e) != 1) continue;
            if (IsProbablePrime(candidate)) return candidate;
        }
    }

    /// <summary>
    /// Trial division by small primes, then Miller-Rabin with fifteen fixed bases. It expects an
    /// odd n well above the largest base, 47, which the candidates from Prime satisfy.
    /// </summary>
    private static bool IsProbablePrime(System.Numerics.BigInteger n)
    {
        foreach (var small in new[] { 3, 5, 7, 11, 13, 17, 19, 23, 29, 31, 37 })
            if (n % small == 0) return n == small;
        var d = n - 1;
        var r = 0;
        // Splits n - 1 into d * 2^r with d odd; for n = 41, 40 becomes 5 * 2^3, so d = 5 and r =
        // 3.
        while (d.IsEven) { d >>= 1; r++; }
        foreach (var a in new[] { 2, 3, 5, 7, 11, 13, 17, 19, 23, 29, 31, 37, 41, 43, 47 })
        {
            var x = System.Numerics.BigInteger.ModPow(a, d, n);
            if (x == 1 || x == n - 1) continue;
            var composite = true;
            // For a prime n, a^d is 1 or one of the r values a^d, a^2d, a^4d and so on is n - 1.
            // The first was checked above, so at most r - 1 squarings remain; if none reaches n -
            // 1, n is composite.
            for (var i = 1; i < r && composite; i++)
            {
                x = System.Numerics.BigInteger.ModPow(x, 2, n);
                if (x == n - 1) composite = false;
            }
            if (composite) return false;
        }
        return true;
    }

    /// <summary>
    /// Extended Euclid; a and m must be coprime. Each pass keeps t * a equal to r modulo m, so t is
    /// the inverse once r is 1. For a = 3 and m = 10, t ends at -3, and adding m gives 7: 3 * 7 =
    /// 21, which is 1 modulo 10.
    /// </summary>
    private static System.Numerics.BigInteger ModInverse(System.Numerics.BigInteger a, System.Numerics.BigInteger m)
    {
        System.Numerics.BigInteger t = 0, newT = 1, r = m, newR = a % m;
        while (newR != 0)
        {
            var quotient = r / newR;
            (t, newT) = (newT, t - quotient * newT);
            (r, newR) = (newR, r - quotient * newR);
        }
        return t < 0 ? t + m : t;
    }

    /// <summary>
    /// Big-endian bytes, padded with zeros on the left to the given size: 5 with size 4 becomes 00
    /// 00 00 05. Size 0 returns the shortest form. A value too long for size makes the CopyTo index
    /// negative, which throws.
    /// </summary>
    private static byte[] Bytes(System.Numerics.BigInteger v, int size)
    {
        var raw = v.ToByteArray(isUnsigned: true, isBigEndian: true);
        if (size == 0 || raw.Length == size) return raw;
        var padded = new byte[size];
        raw.CopyTo(padded, size - raw.Length);
        return padded;
    }

    [Theory]
    [MemberData(nameof(KeySizes))]
    public void RSA_round_trips_with_any_valid_key_of_the_two_sizes(int bits, int exponent)
    {
        using var key = MakeKey(bits, exponent);
        RSAHelper.SetKeyPair(key.ExportSubjectPublicKeyInfoPem(), key.ExportRSAPrivateKeyPem());

        var sealedText = RSAHelper.Encript("验证码 1234");

        Assert.Equal("验证码 1234", RSAHelper.Decrypt(sealedText));
        // What the helper wrote opens with the standard cipher as well.
        Assert.Equal("验证码 1234", System.Text.Encoding.UTF8.GetString(key.Decrypt(Convert.FromBase64String(sealedText), RSAEncryptionPadding.Pkcs1)));

        var pub = RSAHelper.ConvertFromPemPublicKey(key.ExportSubjectPublicKeyInfoPem());
        var priv = RSAHelper.ConvertFromPemPrivateKey(key.ExportRSAPrivateKeyPem());
        // The arrays are compared byte for byte, so the helper's parsers must also match the
        // platform in their treatment of leading zeros.
        var expected = key.ExportParameters(true);
        Assert.Equal(expected.Modulus, pub.Modulus);
        Assert.Equal(expected.Exponent, pub.Exponent);
        Assert.Equal(expected.D, priv.D);
        Assert.Equal(expected.P, priv.P);
        Assert.Equal(expected.InverseQ, priv.InverseQ);
    }

    [Fact]
    public void RSA_reads_the_other_standard_PEM_labels()
    {
        using var key = RSA.Create(1024);
        // This is the reverse pairing of the test above: a PKCS#1 public key and a PKCS#8 private
        // key.
        RSAHelper.SetKeyPair(key.ExportRSAPublicKeyPem(), key.ExportPkcs8PrivateKeyPem());
        Assert.Equal("x", RSAHelper.Decrypt(RSAHelper.Encript("x")));
    }

    [Fact]
    public void RSA_refuses_other_sizes_and_broken_or_missing_keys()
    {
        const string wrong = "pem file content is incorrect, Only support the key size is 1024 or 2048";
        using var big = RSA.Create(3072);
        using var key = RSA.Create(1024);
        // "MI" is how the Base64 of the outer DER sequence begins. "QQ" is still valid Base64 but
        // changes the tag byte, so the text decodes and then fails as a key structure.
        var damaged = key.ExportSubjectPublicKeyInfoPem().Replace("MI", "QQ", StringComparison.Ordinal);

        Assert.Equal(wrong, Assert.Throws<ArgumentException>(() => RSAHelper.ConvertFromPemPublicKey(big.ExportSubjectPublicKeyInfoPem())).Message);
        Assert.Equal(wrong, Assert.Throws<ArgumentException>(() => RSAHelper.ConvertFromPemPrivateKey(big.ExportRSAPrivateKeyPem())).Message);
        Assert.Equal(wrong, Assert.Throws<ArgumentException>(() => RSAHelper.ConvertFromPemPublicKey(damaged)).Message);
        Assert.Equal(wrong, Assert.Throws<ArgumentException>(() => RSAHelper.ConvertFromPemPublicKey("not a key")).Message);
        // A well-formed public key is refused too when a private one is expected.
        Assert.Equal(wrong, Assert.Throws<ArgumentException>(() => RSAHelper.ConvertFromPemPrivateKey(key.ExportSubjectPublicKeyInfoPem())).Message);

        // Empty input is reported apart from bad content, with a parameter name. ArgumentException
        // appends that name to Message, hence StartsWith.
        var empty = Assert.Throws<ArgumentException>(() => RSAHelper.ConvertFromPemPrivateKey(""));
        Assert.Equal("pemFileConent", empty.ParamName);
        Assert.StartsWith("This arg cann't be empty.", empty.Message);

        // No key pair configured: nothing to encrypt with.
        Assert.Throws<ArgumentException>(() => RSAHelper.Encript("x"));
    }
}
