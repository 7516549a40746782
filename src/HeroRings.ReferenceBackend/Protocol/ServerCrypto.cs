using System.Security.Cryptography;
using System.Text;

namespace HeroRings.ReferenceBackend.Protocol;

/// <summary>The server's RSA key pair and the AES work with a session's key and IV.</summary>
public sealed class ServerCrypto : IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly RSA _rsa = RSA.Create(2048);

    public string PublicKeyXml => _rsa.ToXmlString(includePrivateParameters: false);

    public RSAParameters PublicKey => _rsa.ExportParameters(includePrivateParameters: false);

    /// <summary>The UTF-8 text of a Base64 RSA-OAEP (SHA-1) ciphertext, or null when it does not decrypt.</summary>
    public string? DecryptRsa(string base64)
    {
        try
        {
            return Utf8.GetString(_rsa.Decrypt(Convert.FromBase64String(base64), RSAEncryptionPadding.OaepSHA1));
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            return null;
        }
    }

    public static string EncryptAes(byte[] key, byte[] iv, string text)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptCbc(Utf8.GetBytes(text), iv, PaddingMode.PKCS7));
    }

    /// <summary>The decrypted text, or null when the ciphertext is not valid for this key.</summary>
    public static string? DecryptAes(byte[] key, byte[] iv, string base64)
    {
        try
        {
            using var aes = Aes.Create();
            aes.Key = key;
            return Utf8.GetString(aes.DecryptCbc(Convert.FromBase64String(base64), iv, PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            return null;
        }
    }

    public void Dispose() => _rsa.Dispose();
}
