using System.Security.Cryptography;
using System.Text;

namespace PulseRoad;

/// <summary>
/// AES-128-CBC with PKCS#7 padding over packaged content. The key text's UTF-8 bytes, cut or
/// zero-padded to 16, are both key and IV; the output is the bare ciphertext.
/// </summary>
public static class Encryption
{
    public static byte[] Encrypt(byte[] plainBytes, string key)
    {
        ArgumentNullException.ThrowIfNull(plainBytes);
        byte[] block = KeyBlock(key);
        using var aes = Aes.Create();
        aes.Key = block;
        return aes.EncryptCbc(plainBytes, block, PaddingMode.PKCS7);
    }

    /// <summary>Throws <see cref="CryptographicException"/> when the data is not whole blocks or the padding is wrong.</summary>
    public static byte[] Decrypt(byte[] encryptedData, string key)
    {
        ArgumentNullException.ThrowIfNull(encryptedData);
        byte[] block = KeyBlock(key);
        using var aes = Aes.Create();
        aes.Key = block;
        return aes.DecryptCbc(encryptedData, block, PaddingMode.PKCS7);
    }

    internal static byte[] KeyBlock(string? key)
    {
        var block = new byte[16];
        byte[] bytes = Encoding.UTF8.GetBytes(key ?? "");
        Array.Copy(bytes, block, Math.Min(bytes.Length, block.Length));
        return block;
    }
}
