using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;
using HeroRings.Engine.Logging;

namespace Nimbo;

/// <summary>
/// The client's crypto state: the session token, the server's RSA public key, and this run's
/// AES key and IV, which the server learns once at authorisation and which never change.
/// </summary>
public sealed class NimboEncryption
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly EngineLog _log;
    private readonly Aes _aes = Aes.Create();

    private string token = "";
    private string rsaXml = "";
    private string rsaModulus = "";
    private string rsaExponent = "";
    private byte[] aesKey = [];
    private byte[] aesIV = [];

    public NimboEncryption(EngineLog log)
    {
        _log = log;
        GenerateAES();
    }

    public string Token => token;

    public string Key => Convert.ToBase64String(aesKey);

    public string IV => Convert.ToBase64String(aesIV);

    public void SetToken(string sessionToken) => token = sessionToken ?? "";

    /// <summary>Makes this run's AES key and IV from a cryptographic random source.</summary>
    public void GenerateAES()
    {
        aesKey = RandomNumberGenerator.GetBytes(32);
        aesIV = RandomNumberGenerator.GetBytes(16);
        _aes.Key = aesKey;
    }

    /// <summary>Loads the token and a public key given as Base64 of an XML text.</summary>
    public void LoadRSA(string sessionToken, string xml)
    {
        LoadToken(sessionToken);
        rsaXml = "";
        rsaModulus = "";
        rsaExponent = "";
        if (string.IsNullOrEmpty(xml))
        {
            return;
        }
        try
        {
            rsaXml = Utf8.GetString(Convert.FromBase64String(xml));
        }
        catch (FormatException e)
        {
            rsaXml = "";
            _log.Warning("Could not decrypt Public Key: " + e.Message);
            return;
        }
        if (rsaXml.Length == 0)
        {
            return;
        }
        try
        {
            (rsaModulus, rsaExponent) = ReadXmlKey(rsaXml);
        }
        catch (Exception e) when (e is System.Xml.XmlException or InvalidOperationException)
        {
            rsaModulus = "";
            rsaExponent = "";
            _log.Warning("Could not get Modulus and Exponent from the Public Key: " + e.Message);
        }
    }

    /// <summary>Loads the token and a public key given as Base64 big-endian modulus and exponent.</summary>
    public void LoadRSA(string sessionToken, string modulus, string exponent)
    {
        LoadRSA(sessionToken, "");
        rsaModulus = modulus ?? "";
        rsaExponent = exponent ?? "";
    }

    /// <summary>Base64 of the RSA-OAEP (SHA-1) encrypted UTF-8 text, or "" on failure.</summary>
    public string EncryptRSA(string text)
    {
        if (token.Length == 0 || (rsaXml.Length == 0 && (rsaModulus.Length == 0 || rsaExponent.Length == 0)))
        {
            _log.Error("Session Token or RSA data have not been set");
            return "";
        }
        try
        {
            var (modulus, exponent) = rsaXml.Length > 0 ? ReadXmlKey(rsaXml) : (rsaModulus, rsaExponent);
            using var rsa = RSA.Create();
            rsa.ImportParameters(new RSAParameters
            {
                Modulus = Convert.FromBase64String(modulus),
                Exponent = Convert.FromBase64String(exponent),
            });
            return Convert.ToBase64String(rsa.Encrypt(Utf8.GetBytes(text ?? ""), RSAEncryptionPadding.OaepSHA1));
        }
        catch (Exception e)
        {
            _log.Error("Error encrypting RSA: " + e.Message);
            return "";
        }
    }

    /// <summary>Base64 of the AES-256-CBC (PKCS #7) encrypted UTF-8 text.</summary>
    public string EncryptAES(string text)
    {
        var cipher = _aes.EncryptCbc(Utf8.GetBytes(text ?? ""), aesIV, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>The decrypted text, or "" (with an error line) when the text is not valid ciphertext.</summary>
    public string DecryptAES(string text)
    {
        try
        {
            var plain = _aes.DecryptCbc(Convert.FromBase64String(text ?? ""), aesIV, PaddingMode.PKCS7);
            return Utf8.GetString(plain);
        }
        catch (Exception e)
        {
            _log.Error("DecryptAES error: " + e.Message);
            return "";
        }
    }

    public static string EncryptMD5(string text) =>
        string.IsNullOrEmpty(text) ? "" : HashToString(MD5.HashData(Utf8.GetBytes(text)));

    public static string EncryptSHA1(string text) =>
        string.IsNullOrEmpty(text) ? "" : HashToString(SHA1.HashData(Utf8.GetBytes(text)));

    /// <summary>Lower-case hexadecimal, two digits per byte.</summary>
    public static string HashToString(byte[] bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>
    /// Unwraps a reply of the form {"d": AES ciphertext, "t": server time} when the server said it
    /// encrypts replies; anything that does not unwrap cleanly is passed on unchanged.
    /// </summary>
    public string DecryptResponse(string text, NimboServerInfo? serverInfo)
    {
        if (serverInfo is null || !serverInfo.responseEncrypted)
        {
            return text;
        }
        var wrapper = NimboJson.hashtableFromJson(text);
        if (wrapper is null)
        {
            return text;
        }
        var data = NimboJson.ToText(wrapper["d"]);
        if (data.Length == 0)
        {
            return text;
        }
        var time = NimboUtils.ToDatetime(NimboJson.ToText(wrapper["t"]), NimboUtils.DateTimeFormat);
        if (time is null)
        {
            return text;
        }
        var plain = DecryptAES(data);
        if (plain.Length == 0)
        {
            return text;
        }
        serverInfo.time = time.Value;
        return plain;
    }

    private void LoadToken(string sessionToken)
    {
        try
        {
            token = Utf8.GetString(Convert.FromBase64String(sessionToken ?? ""));
        }
        catch (FormatException e)
        {
            token = "";
            _log.Warning("Could not decrypt Session Token: " + e.Message);
        }
    }

    private static (string Modulus, string Exponent) ReadXmlKey(string xml)
    {
        var document = XDocument.Parse(xml);
        var modulus = document.Descendants("Modulus").FirstOrDefault()
            ?? throw new InvalidOperationException("the key has no Modulus element");
        var exponent = document.Descendants("Exponent").FirstOrDefault()
            ?? throw new InvalidOperationException("the key has no Exponent element");
        return (modulus.Value.Trim(), exponent.Value.Trim());
    }
}
