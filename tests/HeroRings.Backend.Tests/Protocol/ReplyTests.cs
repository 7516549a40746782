using Nimbo;

namespace HeroRings.Backend.Tests.Protocol;

public class ReplyTests
{
    [Theory]
    [InlineData("", "connection refused", false, "connection refused")]
    [InlineData("", "", false, "the server sent an empty reply")]
    [InlineData("  ", "", false, "the server sent an empty reply")]
    [InlineData("<html>busy</html>", "", false, "the server's reply is not a JSON object: <html>busy</html>")]
    [InlineData("[true]", "", false, "the server's reply is not a JSON object: [true]")]
    [InlineData("""{"message":"ok"}""", "", false, "the server's reply has no \"success\": {\"message\":\"ok\"}")]
    [InlineData("""{"success":false}""", "", false, "the server refused the request without a message")]
    [InlineData("""{"success":false,"message":null}""", "", false, "the server refused the request without a message")]
    [InlineData("""{"success":false,"message":""}""", "", false, "the server refused the request with an empty message")]
    [InlineData("""{"success":false,"message":[1,2]}""", "", false, "the server refused the request; its message is not text: [1,2]")]
    [InlineData("""{"success":"false","message":"Invalid username or password"}""", "", false, "Invalid username or password")]
    [InlineData("""{"success":true,"message":"hi"}""", "", true, "")]
    public void A_reply_that_cannot_be_used_says_what_was_wrong_with_it(string text, string transportError, bool success, string error)
    {
        var reply = NimboReply.Read(text, transportError);
        Assert.Equal((success, error), (reply.success, reply.error));
    }

    [Fact]
    public void A_refusal_whose_message_is_a_user_record_keeps_the_session_id_out_of_the_error()
    {
        var record = """{"Id":7,"GUID":"6f1c2b9e-secret","Username":"ida"}""";
        var reply = NimboReply.Read($$"""{"success":false,"message":{{System.Text.Json.JsonSerializer.Serialize(record)}}}""", "");
        Assert.False(reply.success);
        Assert.DoesNotContain("6f1c2b9e-secret", reply.error);
        Assert.Contains("\"GUID\":\"***\"", reply.error);
        Assert.Contains("\"Username\":\"ida\"", reply.error);
    }

    [Fact]
    public void A_long_unusable_reply_is_shown_cut_and_on_one_line()
    {
        var reply = NimboReply.Read("<html>\n" + new string('x', 500) + "\n</html>", "");
        Assert.StartsWith("the server's reply is not a JSON object: <html> xxx", reply.error);
        Assert.EndsWith("...", reply.error);
        Assert.DoesNotContain("\n", reply.error);
        Assert.True(reply.error.Length < 160, reply.error);
    }
}
