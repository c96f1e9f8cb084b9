using System.Security.Cryptography;
using System.Text;

namespace Quorvel.Game.Tables;

/// <summary>
/// The cipher of the stored table files: AES-128 in CBC mode with PKCS#7 padding. Key and
/// initialisation vector are the same 16 bytes, formed from the key string, so stored files must
/// keep these exact parameters to stay readable. Keeps no state; every call forms its key afresh.
/// </summary>
public static class Encryption
{
    // AES-128: one 16-byte block, one 16-byte key.
    private const int KeyBytes = 16;

    /// <summary>Enciphers the whole buffer; the result is 16 × (n / 16 + 1) bytes for n input bytes.</summary>
    public static byte[] Encrypt(byte[] data, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        byte[] keyBytes = FormKey(key);
        using Aes aes = CreateAes(keyBytes);
        return aes.EncryptCbc(data, keyBytes, PaddingMode.PKCS7);
    }

    /// <summary>
    /// Deciphers the whole buffer and removes the padding. Throws <see cref="CryptographicException"/>
    /// for a length that is not a multiple of 16 or for wrong padding (a wrong key, usually).
    /// </summary>
    public static byte[] Decrypt(byte[] data, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0 || data.Length % KeyBytes != 0)
        {
            throw new CryptographicException($"Cipher text of {data.Length} bytes is not a whole number of 16-byte blocks.");
        }

        byte[] keyBytes = FormKey(key);
        using Aes aes = CreateAes(keyBytes);
        return aes.DecryptCbc(data, keyBytes, PaddingMode.PKCS7);
    }

    /// <summary>
    /// The 16-byte key (also the initialisation vector): the key string's UTF-8 bytes, cut at 16,
    /// followed by zero bytes.
    /// </summary>
    internal static byte[] FormKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        byte[] utf8 = Encoding.UTF8.GetBytes(key);
        byte[] formed = new byte[KeyBytes];
        Array.Copy(utf8, formed, Math.Min(KeyBytes, utf8.Length));
        return formed;
    }

    private static Aes CreateAes(byte[] keyBytes)
    {
        Aes aes = Aes.Create();
        aes.KeySize = KeyBytes * 8;
        aes.Key = keyBytes;
        return aes;
    }
}
