/*
 * Pins the table cipher, AES-128 in CBC mode, to a known result and checks its padding, key length
 * and failures. The tests call the static Encrypt and Decrypt directly and share nothing but the
 * key string.
 */
using System.Security.Cryptography;
using System.Text;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Tests.Tables;

public sealed class EncryptionTests
{
    private const string Key = "plumtide";

    [Fact]
    public void Encrypt_MatchesAnIndependentAes128CbcImplementation()
    {
        // Made with: printf 'id\tname\n1\tBeat' | openssl enc -aes-128-cbc -K <plumtide + 8 zero bytes> -iv <same>
        byte[] expected = Convert.FromBase64String("qdqOJEP9kEU3Lqz2GzhJkw==");

        byte[] cipher = Encryption.Encrypt(Encoding.UTF8.GetBytes("id\tname\n1\tBeat"), Key);

        Assert.Equal(expected, cipher);
        Assert.Equal("id\tname\n1\tBeat", Encoding.UTF8.GetString(Encryption.Decrypt(expected, Key)));
    }

    /// <summary>
    /// Padding adds at least one byte: 16 bytes grow to 32, and an empty input still fills one
    /// block.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(1, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 32)]
    [InlineData(1000, 1008)]
    public void RoundTrip_PadsToTheNextWholeBlock(int length, int cipherLength)
    {
        byte[] plain = new byte[length];
        // Seeding with the length gives the same bytes on each run.
        new Random(length).NextBytes(plain);

        byte[] cipher = Encryption.Encrypt(plain, Key);

        Assert.Equal(cipherLength, cipher.Length);
        Assert.Equal(plain, Encryption.Decrypt(cipher, Key));
    }

    [Fact]
    public void KeyStrings_AreCutAtSixteenBytes()
    {
        byte[] plain = Encoding.UTF8.GetBytes("same key, same bytes");

        byte[] sixteen = Encryption.Encrypt(plain, "abcdefghijklmnop");
        byte[] twenty = Encryption.Encrypt(plain, "abcdefghijklmnopqrst");

        Assert.Equal(sixteen, twenty);
        // The last key differs only in its sixteenth byte, which shows that this byte still
        // counts.
        Assert.NotEqual(sixteen, Encryption.Encrypt(plain, "abcdefghijklmnoX"));
    }

    /// <summary>
    /// Zero is a multiple of 16 but is refused too, since even an empty text encrypts to one block.
    /// </summary>
    [Theory]
    [InlineData(17)]
    [InlineData(0)]
    [InlineData(31)]
    public void Decrypt_RefusesBuffersThatAreNotWholeBlocks(int length)
    {
        Assert.Throws<CryptographicException>(() => Encryption.Decrypt(new byte[length], Key));
    }

    [Fact]
    public void Decrypt_WithTheWrongKeyFailsOnThePadding()
    {
        byte[] cipher = Encryption.Encrypt(Encoding.UTF8.GetBytes("secret table"), Key);

        // The wrong key shows when the padding of the decrypted last block is checked.
        Assert.Throws<CryptographicException>(() => Encryption.Decrypt(cipher, "wrongkey"));
    }
}
