/*
 * Covers the client's cryptography: digests, AES with a key and IV generated per instance, and RSA
 * with a public key loaded from the server. ServerCrypto plays the other side, so a round trip
 * shows that both ends agree on format and encoding. Failures in NimboEncryption do not throw;
 * they give empty text or a warning, so the tests check the log together with the result.
 */
using System.Text;
using HeroRings.Engine.Logging;
using HeroRings.ReferenceBackend.Protocol;
using Nimbo;

namespace HeroRings.Backend.Tests.Protocol;

public class EncryptionTests
{
    /// <summary>
    /// Debug is the minimum level so that the log keeps entries of low severity too.
    /// </summary>
    private readonly EngineLog _log = new() { MinimumLevel = LogLevel.Debug };

    private static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Empty text gives an empty result, whereas a plain MD5 or SHA-1 of zero bytes would still
    /// give a digest.
    /// </summary>
    [Theory]
    [InlineData("", "", "")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72", "a9d6c8324dd7c13bf798e82164c14c0bfe27f39f")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6", "2fe0e59d3fb6b822ecb98c2c4072f0e857b18f82")]
    public void Digests_are_lower_case_hex_and_empty_for_empty_text(string text, string md5, string sha1)
    {
        Assert.Equal(md5, NimboEncryption.EncryptMD5(text));
        Assert.Equal(sha1, NimboEncryption.EncryptSHA1(text));
    }

    [Fact]
    public void Aes_round_trips_and_the_key_and_iv_are_fresh_random_bytes_of_the_right_size()
    {
        var a = new NimboEncryption(_log);
        var b = new NimboEncryption(_log);
        // Key and IV are exposed as Base64. Decoded, 32 bytes make an AES-256 key and 16 bytes
        // match the AES block size.
        Assert.Equal(32, Convert.FromBase64String(a.Key).Length);
        Assert.Equal(16, Convert.FromBase64String(a.IV).Length);
        Assert.NotEqual(a.Key, b.Key);

        // The accented letter takes two bytes in UTF-8, so a mismatch in text encoding between
        // client and server would show up here.
        var cipher = a.EncryptAES("héllo {\"x\":1}");
        Assert.Equal("héllo {\"x\":1}", a.DecryptAES(cipher));
        // The server decrypts with the key and IV it learned at authorisation.
        Assert.Equal("héllo {\"x\":1}", ServerCrypto.DecryptAes(Convert.FromBase64String(a.Key), Convert.FromBase64String(a.IV), cipher));
    }

    /// <summary>
    /// The first text fails as Base64. AAAA decodes, but to 3 bytes, which is not a whole number of
    /// 16-byte blocks.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")]
    [InlineData("")]
    public void Aes_decryption_of_bad_input_logs_and_gives_empty_text(string input)
    {
        var encryption = new NimboEncryption(_log);
        Assert.Equal("", encryption.DecryptAES(input));
        Assert.Contains(_log.Texts(LogLevel.Error), l => l.StartsWith("DecryptAES error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Truncated_ciphertext_does_not_decrypt()
    {
        var encryption = new NimboEncryption(_log);
        var cipher = Convert.FromBase64String(encryption.EncryptAES(new string('x', 40)));
        // Forty bytes are padded to 48. Cutting 16 leaves whole blocks, but the last byte is then
        // an x (120), which is no valid padding length; cutting 1 leaves 47 bytes, not a multiple
        // of 16.
        Assert.Equal("", encryption.DecryptAES(Convert.ToBase64String(cipher[..^16])));
        Assert.Equal("", encryption.DecryptAES(Convert.ToBase64String(cipher[..^1])));
    }

    [Fact]
    public void Rsa_before_a_key_is_loaded_logs_and_gives_empty_text()
    {
        var encryption = new NimboEncryption(_log);
        Assert.Equal("", encryption.EncryptRSA("secret"));
        Assert.Contains("Session Token or RSA data have not been set", _log.Texts(LogLevel.Error));

        // A key without a token is not enough either.
        using var server = new ServerCrypto();
        var key = server.PublicKey;
        // The key parts are valid here and only the token is empty, so the refusal must come from
        // the token check.
        encryption.LoadRSA("", Convert.ToBase64String(key.Modulus!), Convert.ToBase64String(key.Exponent!));
        Assert.Equal("", encryption.EncryptRSA("secret"));
    }

    /// <summary>
    /// Both LoadRSA overloads take Base64 for every argument and must lead to the same usable key.
    /// The final check for errors matters because EncryptRSA reports failure only through the log
    /// and an empty result.
    /// </summary>
    [Fact]
    public void Rsa_from_xml_or_from_modulus_and_exponent_decrypts_with_the_servers_private_key()
    {
        using var server = new ServerCrypto();
        var fromXml = new NimboEncryption(_log);
        fromXml.LoadRSA(B64("tok"), B64(server.PublicKeyXml));
        Assert.Equal("tok", fromXml.Token);
        Assert.Equal("app-id", server.DecryptRsa(fromXml.EncryptRSA("app-id")));

        var fromParts = new NimboEncryption(_log);
        var key = server.PublicKey;
        fromParts.LoadRSA(B64("tok"), Convert.ToBase64String(key.Modulus!), Convert.ToBase64String(key.Exponent!));
        Assert.Equal(fromParts.Key, server.DecryptRsa(fromParts.EncryptRSA(fromParts.Key)));
        Assert.Empty(_log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// Each row fails at a different stage: decoding the token, decoding the key, then reading
    /// modulus and exponent from a key that did decode. Loading warns and returns instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("%%%", "xml", "Could not decrypt Session Token: ")]
    [InlineData("dG9r", "%%%", "Could not decrypt Public Key: ")]
    [InlineData("dG9r", "PFJTQUtleVZhbHVlPjwvUlNBS2V5VmFsdWU+", "Could not get Modulus and Exponent from the Public Key: ")]
    [InlineData("dG9r", "bm90IHhtbA==", "Could not get Modulus and Exponent from the Public Key: ")]
    public void Loading_a_bad_token_or_key_warns_and_goes_on(string token, string xml, string warning)
    {
        var encryption = new NimboEncryption(_log);
        // The word xml marks the row about the token, which passes no public key at all.
        encryption.LoadRSA(token, xml == "xml" ? "" : xml);
        Assert.Contains(_log.Texts(LogLevel.Warning), l => l.StartsWith(warning, StringComparison.Ordinal));
    }

    /// <summary>
    /// The gap surfaces when the key is used: EncryptRSA catches the failure, logs it and returns
    /// empty text.
    /// </summary>
    [Fact]
    public void A_key_whose_xml_lacks_the_modulus_fails_at_encryption_with_a_clear_error()
    {
        var encryption = new NimboEncryption(_log);
        encryption.LoadRSA(B64("tok"), B64("<RSAKeyValue><Exponent>AQAB</Exponent></RSAKeyValue>"));
        Assert.Equal("", encryption.EncryptRSA("x"));
        Assert.Contains(_log.Texts(LogLevel.Error), l => l.StartsWith("Error encrypting RSA: ", StringComparison.Ordinal));
    }
}
