/*
 * Checks that the match file's setup section loads with the shipped limits and pace, and that bad
 * sections are refused with a helpful message.
 */
using HeroRings.Game.Assets;
using HeroRings.Game.Match.Setup;

namespace HeroRings.Game.Tests.Setup;

public class MatchSetupValuesTests
{
    [Fact]
    public void The_shipped_file_gives_the_limits_and_pace()
    {
        var v = MatchSetupValues.Load();
        Assert.Equal((8, 8, 2f), (v.MaxAIOnline, v.MaxAIOffline, v.TimeSpaw));
    }

    /// <summary>
    /// A missing section, a limit of zero and a missing field are all refused, and the message must
    /// name the file and the field.
    /// </summary>
    [Theory]
    [InlineData("{}", "setup", "missing")]
    [InlineData("""{"setup":{"maxAI_Online":8,"maxAI_Offline":0,"timeSpaw":2,"miniMapSize":150}}""", "setup.maxAI_Offline", "")]
    [InlineData("""{"setup":{"maxAI_Online":8,"maxAI_Offline":8,"miniMapSize":150}}""", "setup.timeSpaw", "missing")]
    public void A_bad_setup_section_names_the_file_and_the_field(string json, string field, string problem)
    {
        var e = Assert.Throws<GameDataException>(() => MatchSetupValues.Parse(json));
        Assert.Contains(GameData.MatchFile, e.Message);
        Assert.Contains(field, e.Message);
        Assert.Contains(problem, e.Message);
    }
}
