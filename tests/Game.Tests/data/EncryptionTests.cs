/*
 * Pins down the exact bytes that Encryption produces and the file-name hash from
 * Global.GetBase64Name. The tests go from the round trip, to fixed outputs, to how key text
 * becomes 16 key bytes, and end with wrong keys and the name hash. They call static methods
 * directly and set up no World, so they can run in any order. A change that still round-trips but
 * alters the output fails the fixed vectors, because data encrypted earlier could no longer be
 * read.
 */
using System.Security.Cryptography;
using System.Text;

namespace PulseRoad.Tests.data;

public class EncryptionTests
{
    /// <summary>
    /// Sizes sit on both sides of the 16-byte block edge, with 0 for empty input and 1000 for many
    /// blocks.
    /// </summary>
    public static IEnumerable<object[]> Sizes() => new[] { 0, 1, 15, 16, 17, 31, 32, 1000 }.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Decrypt_undoes_encrypt_and_pads_to_whole_blocks(int size)
    {
        var plain = new byte[size];
        // Seeding with the size gives the same bytes on each run, so a failure can be repeated.
        new Random(size).NextBytes(plain);
        byte[] sealedBytes = Encryption.Encrypt(plain, "TestKey12");
        // Worked sizes: 0 gives 16, 15 gives 16, 16 gives 32 and 17 gives 32.
        Assert.Equal((size / 16 + 1) * 16, sealedBytes.Length);   // a full block of padding when already whole
        Assert.Equal(plain, Encryption.Decrypt(sealedBytes, "TestKey12"));
    }

    [Theory]
    [InlineData("TestKey12", "Id\tName\n", "640bb9c3e2c811b60f08f2bd94b9f54b")]
    [InlineData("TestKey12", "", "c0727a97997b121dedd139e8faad61f8")]
    [InlineData("0123456789abcdef", "hello", "30e7cbb71cd9d18812e3ee5c3f294563")]
    public void Output_is_bare_cbc_with_the_key_as_iv(string key, string plain, string hex)
    {
        // The first text is 8 bytes and its output 32 hex digits, one block, so no IV or header is
        // stored in front of the cipher text.
        Assert.Equal(hex, Convert.ToHexStringLower(Encryption.Encrypt(Encoding.UTF8.GetBytes(plain), key)));
    }

    [Theory]
    [InlineData("0123456789abcdef", "0123456789abcdefXYZ")]
    [InlineData("éééééééé", "éééééééééé")]   // 16 UTF-8 bytes, then more
    public void A_key_longer_than_16_bytes_is_its_first_16(string key, string longer)
    {
        byte[] plain = Encoding.UTF8.GetBytes("same either way");
        Assert.Equal(Encryption.Encrypt(plain, key), Encryption.Encrypt(plain, longer));
    }

    [Theory]
    [InlineData("ééééééé", "ab", "ac", false)]     // 14 UTF-8 bytes + 2: the 16th byte differs
    [InlineData("éééééééé", "a", "b", true)]      // 16 UTF-8 bytes: the rest is cut
    [InlineData("é", "", "\0", true)]              // zero padding: a trailing NUL adds nothing
    public void A_non_ascii_key_counts_its_utf8_bytes(string stem, string a, string b, bool expectSame)
    {
        byte[] plain = Encoding.UTF8.GetBytes("x");
        // The plain text is the same on both sides, so a difference in output can come only from
        // the key bytes.
        bool same = Encryption.Encrypt(plain, stem + a).AsSpan().SequenceEqual(Encryption.Encrypt(plain, stem + b));
        Assert.Equal(expectSame, same);
    }

    [Fact]
    public void A_wrong_key_never_yields_the_plain_text()
    {
        byte[] plain = Encoding.UTF8.GetBytes("Id\tName\n1\tsecret row\n");
        byte[] sealedBytes = Encryption.Encrypt(plain, "TestKey12");
        for (int i = 0; i < 50; i++)
        {
            string other = "OtherKey" + i;
            // Both outcomes are accepted: a wrong key usually breaks the padding and throws, but
            // by chance the last byte can look like valid padding and garbage is returned.
            try
            {
                Assert.NotEqual(plain, Encryption.Decrypt(sealedBytes, other));
            }
            catch (CryptographicException)
            {
            }
        }
        // 15 bytes are not a whole block, so this throws whatever the key is.
        Assert.Throws<CryptographicException>(() => Encryption.Decrypt(new byte[15], "TestKey12"));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("Actor", "1cc84619677de81ee6e44149845270a3")]
    [InlineData("actor", "8e62561c3ac6d3fb0016e9a34a2caa5d")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    [InlineData("SongData_Android", "0986d2061a70c10664107b75cad5aabe")]
    public void Name_hash_is_lower_case_md5_of_utf8(string name, string hash)
    {
        // Despite the method's name the result is 32 hex digits, and case counts: "Actor" and
        // "actor" hash differently.
        Assert.Equal(hash, Global.GetBase64Name(name));
    }
}
