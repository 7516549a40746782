/*
 * Checks that session secrets are hidden before replies and outgoing forms reach the log, while
 * the rest stays readable.
 */
using Nimbo;

namespace HeroRings.Backend.Tests.Protocol;

public class LogMaskTests
{
    [Theory]
    [InlineData("""{"GUID":"abc123"}""", """{"GUID":"***"}""")]
    [InlineData("""{"token":"c2VjcmV0","xml":"x"}""", """{"token":"***","xml":"x"}""")]
    [InlineData("""{"success":true,"message":"{\"Id\":1,\"GUID\":\"abc123\",\"Username\":\"bob\"}"}""",
        """{"success":true,"message":"{\"Id\":1,\"GUID\":\"***\",\"Username\":\"bob\"}"}""")]
    [InlineData("""{"GUID" : "a", "guid":"b"}""", """{"GUID" : "***", "guid":"***"}""")]
    [InlineData("""{"message":"{\u0022GUID\u0022:\u0022abc\u0022,\u0022Id\u0022:1}"}""", """{"message":"{\u0022GUID\u0022:\u0022***\u0022,\u0022Id\u0022:1}"}""")]
    [InlineData("no secrets here", "no secrets here")]
    [InlineData("", "")]
    public void Session_secrets_are_masked_also_inside_escaped_json(string reply, string masked) =>
        Assert.Equal(masked, NimboLogMask.MaskSecrets(reply));

    [Fact]
    public void The_sending_line_masks_the_token_field()
    {
        var form = new NimboPostedForm();
        form.AddField("token", "c2VjcmV0");
        form.AddField("data", "a+b/c=");
        form.AddField("name", "a b");
        form.AddBinaryData("file", [1, 2]);
        // The argument names the field to hide. Other values are URL-encoded, so + becomes %2B and
        // a space becomes +, and a file shows only its size.
        Assert.Equal("token=***&data=a%2Bb%2Fc%3D&name=a+b&file=<2 bytes>", form.ToLogText("token"));
    }
}
