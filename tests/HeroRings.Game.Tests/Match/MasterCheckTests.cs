/*
 * Checks that the master client closes the connection of a member who still has no character. The
 * random draw is scripted before the own character is spawned, because it is made when that
 * character starts; the test then steps through the check and the wait that follows.
 */
using System.Numerics;

namespace HeroRings.Game.Tests.Match;

public class MasterCheckTests
{
    public enum Then { Nothing, CharacterAppears, MasterLost }

    [Theory]
    [InlineData(Then.Nothing, true)]
    [InlineData(Then.CharacterAppears, false)]
    [InlineData(Then.MasterLost, false)]
    public void A_member_without_a_character_is_disconnected_twenty_seconds_after_the_check(Then then, bool kicked)
    {
        var m = new MatchWorld();
        var ghost = m.Net.AddPlayer("ghost");
        var other = m.Net.AddPlayer("other");
        m.SpawnOther(other, new Vector3(10, 0, 0));
        // A draw of 2 or less asks for the master-client role.
        m.World.Random.Script(0.25);
        m.SpawnOwn();
        m.StepSeconds(3.05f);
        var lines = m.Host.Log.Texts().ToList();
        Assert.Contains("mas", lines);
        Assert.Contains("OKme", lines);
        Assert.Contains("OKother", lines);
        Assert.Contains("SenKghost", lines);

        if (then == Then.CharacterAppears) m.SpawnOther(ghost, new Vector3(-10, 0, 0));
        if (then == Then.MasterLost) m.Net.RequestMasterClient(other);
        // The check has run by 3.05 seconds. Another 19.5 seconds stay within the twenty-second
        // wait, and 0.6 more pass its end.
        m.StepSeconds(19.5f);
        Assert.Empty(m.Net.ClosedConnections);
        m.StepSeconds(0.6f);
        Assert.Equal(kicked, m.Net.ClosedConnections.Contains(ghost));
        Assert.Equal(kicked, m.Host.Log.Texts().Contains("Kickghost"));
        Assert.DoesNotContain(other, m.Net.ClosedConnections);
    }

    [Fact]
    public void Without_the_lucky_draw_there_is_no_check()
    {
        var m = new MatchWorld();
        m.Net.AddPlayer("ghost");
        // Just above the 0.25 that wins the role in the other test, so this draw misses the limit.
        m.World.Random.Script(0.3);
        m.SpawnOwn();
        m.StepSeconds(25f);
        Assert.DoesNotContain("mas", m.Host.Log.Texts());
        Assert.Empty(m.Net.ClosedConnections);
    }
}
