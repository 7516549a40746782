/*
 * Checks how NimboForm gathers fields and turns them into the form that is posted. Text fields are
 * collected in order, serialized to JSON and encrypted into a single data field, while token and
 * lang travel beside it unencrypted. The form and DecryptData share one NimboEncryption, so the
 * tests can open data with the same key and IV, using the server's own routine.
 */
using System.Text;
using HeroRings.Engine.Logging;
using HeroRings.ReferenceBackend.Protocol;
using Nimbo;

namespace HeroRings.Backend.Tests.Protocol;

public class FormTests
{
    private readonly NimboEncryption _encryption = new(new EngineLog());

    /// <summary>
    /// The fixed time makes sig_time predictable, so the decrypted JSON can be compared as exact
    /// text.
    /// </summary>
    private NimboForm Form(string language = "en") => new("app", "secret", language, _encryption, new DateTime(2024, 5, 6, 7, 8, 9));

    private string DecryptData(NimboPostedForm posted) =>
        ServerCrypto.DecryptAes(Convert.FromBase64String(_encryption.Key), Convert.FromBase64String(_encryption.IV), posted.GetField("data"))!;

    [Fact]
    public void The_posted_form_is_token_then_data_with_every_text_field_in_order()
    {
        var form = Form();
        form.AddField("action", "login");
        form.AddField("Username", "bob");
        var posted = form.GetForm();

        Assert.Equal(["token", "data"], posted.fields.Select(f => f.Key));
        var ticks = new DateTime(2024, 5, 6, 7, 8, 9).Ticks;
        // The constructor's three fields come first, and sig_time is the tick count written as
        // text. No lang appears, because the language is English.
        Assert.Equal($$"""{"app_id":"app","app_secret":"secret","sig_time":"{{ticks}}","action":"login","Username":"bob"}""", DecryptData(posted));
    }

    [Fact]
    public void Before_the_handshake_the_token_is_the_base64_of_the_empty_text_and_after_it_the_session_token()
    {
        Assert.Equal("", Form().GetForm().GetField("token"));
        // SetToken takes the plain token; encoding it as Base64 is left to GetForm.
        _encryption.SetToken("abc-123");
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes("abc-123")), Form().GetForm().GetField("token"));
    }

    /// <summary>
    /// Null means that the field is absent. English in either case is left out, but an empty
    /// language is sent as en.
    /// </summary>
    [Theory]
    [InlineData("en", null)]
    [InlineData("EN", null)]
    [InlineData("", "en")]
    [InlineData("it", "it")]
    public void Lang_is_sent_only_for_languages_other_than_english(string language, string? sent)
    {
        var posted = Form(language).GetForm();
        // SingleOrDefault gives null when lang is missing and throws if it were added twice.
        Assert.Equal(sent, posted.fields.Where(f => f.Key == "lang").Select(f => f.Value).SingleOrDefault());
        if (sent is not null)
        {
            Assert.Equal(["token", "lang", "data"], posted.fields.Select(f => f.Key));
        }
    }

    [Fact]
    public void A_field_added_twice_keeps_its_place_and_takes_the_second_value()
    {
        var form = Form();
        form.AddField("a", "1");
        form.AddField("b", "2");
        form.AddField("a", "3");
        // An empty name is dropped without an error, while a null value on the next line is kept
        // as empty text, so c appears in the keys.
        form.AddField("", "ignored");
        form.AddField("c", null);
        Assert.Equal(["app_id", "app_secret", "sig_time", "a", "b", "c"], form.textData.Keys);
        Assert.Equal("3", form.GetField("a"));
        Assert.Equal("", form.GetField("c"));
        Assert.Equal("", form.GetField("missing"));
        Assert.Equal("", form.GetField(""));
    }

    /// <summary>
    /// One binary field is enough to switch the content from URL-encoded to multipart. Null data
    /// still produces a file entry, with no bytes.
    /// </summary>
    [Fact]
    public void Binary_fields_go_out_as_files_of_a_multipart_form()
    {
        var form = Form();
        form.AddBinaryData("shot", [1, 2, 3]);
        form.AddBinaryData("empty", null);
        Assert.Equal([1, 2, 3], form.GetBinaryField("shot"));
        Assert.Empty(form.GetBinaryField("empty"));
        Assert.Empty(form.GetBinaryField("missing"));

        var posted = form.GetForm();
        Assert.Equal(["shot", "empty"], posted.files.Select(f => f.Key));
        Assert.IsType<MultipartFormDataContent>(posted.ToContent());
        Assert.IsType<FormUrlEncodedContent>(Form().GetForm().ToContent());
    }
}
