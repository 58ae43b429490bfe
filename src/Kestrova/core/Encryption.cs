using System.Security.Cryptography;
using System.Text;

namespace Kestrova.Core;

/// <summary>
/// Turns the progress record into stored text and back: AES-256-CBC with PKCS #7 padding over the record's UTF-16LE
/// bytes, as Base64. Key and IV come from the password and the salt (both content settings of the game, the same for
/// every install), so the same record, password and salt always give the same text. It keeps casual edits out of the
/// record; it is not a signature.
/// </summary>
public static class Encryption
{
    /// <summary>The stored form of <paramref name="clearText"/>.</summary>
    public static string EncryptString(string clearText, string password, byte[] salt)
    {
        (byte[] key, byte[] iv) = DeriveKeyAndIV(password, salt);
        return Convert.ToBase64String(EncryptString(Encoding.Unicode.GetBytes(clearText), key, iv));
    }

    /// <summary>The record text of a stored form.</summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="CryptographicException">It does not decrypt with this password (another password, damaged data).</exception>
    public static string DecryptString(string cipherText, string password, byte[] salt)
    {
        byte[] data = Convert.FromBase64String(cipherText);
        (byte[] key, byte[] iv) = DeriveKeyAndIV(password, salt);
        byte[] clear = DecryptString(data, key, iv);
        if (clear.Length % 2 != 0) throw new CryptographicException("The decrypted record is not UTF-16 text.");
        return new UnicodeEncoding(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true).GetString(clear);
    }

    public static byte[] EncryptString(byte[] clearText, byte[] Key, byte[] IV)
    {
        using Aes aes = Aes.Create();
        aes.Key = Key;
        return aes.EncryptCbc(clearText, IV, PaddingMode.PKCS7);
    }

    /// <exception cref="CryptographicException">The padding is wrong.</exception>
    public static byte[] DecryptString(byte[] cipherData, byte[] key, byte[] iv)
    {
        using Aes aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptCbc(cipherData, iv, PaddingMode.PKCS7);
    }

    /// <summary>
    /// The 32-byte key and 16-byte IV of a password and salt: b = SHA-1 applied 99 times to password (UTF-8) and salt; block 0
    /// is SHA-1(b) (the 100-iteration value), block k is SHA-1(the digits of k, b). Key = block 0 and the first 12
    /// bytes of block 1; IV = bytes 8..15 of block 0 and the first 8 bytes of block 2.
    /// </summary>
    public static (byte[] Key, byte[] IV) DeriveKeyAndIV(string password, byte[] salt)
    {
        byte[] p = Encoding.UTF8.GetBytes(password);
        byte[] b = SHA1.HashData([.. p, .. salt]);
        for (int i = 0; i < 98; i++) b = SHA1.HashData(b);
        byte[] b0 = SHA1.HashData(b);
        byte[] b1 = SHA1.HashData([.. Encoding.ASCII.GetBytes("1"), .. b]);
        byte[] b2 = SHA1.HashData([.. Encoding.ASCII.GetBytes("2"), .. b]);
        byte[] key = [.. b0, .. b1.AsSpan(0, 12)];
        byte[] iv = [.. b0.AsSpan(8, 8), .. b2.AsSpan(0, 8)];
        return (key, iv);
    }
}
