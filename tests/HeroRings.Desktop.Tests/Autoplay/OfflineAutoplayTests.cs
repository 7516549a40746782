using System.Runtime.CompilerServices;
using HeroRings.Autoplay;
using HeroRings.Engine;
using HeroRings.Game.Match;

namespace HeroRings.Desktop.Tests.Autoplay;

/// <summary>The autoplay client alone, offline: from the start screen through matches and back to the lobby.</summary>
public sealed class OfflineAutoplayTests
{
    [Fact]
    public void Offline_it_waits_for_the_start_screen_then_plays_a_match_summons_heroes_fires_and_exits_to_the_lobby()
    {
        using var game = new AutoplayWorld("offline", new AutoplayOptions { TestMode = true, ExitAfterSeconds = 25 });

        Assert.True(game.StepUntil(() => game.World.SceneName == AutoplayDriver.LobbyScene, 5), game.Tail());
        // Offline nobody presses the online button: the screen's own entry leads on after its two seconds.
        Assert.InRange(game.Seconds, 2.0, 3.0);
        Assert.True(game.Client.OfflineMode, "the start screen's own entry is the offline one");

        Assert.True(game.StepUntil(() => game.Own != null, 15), "into the match: " + game.Tail());
        int heroesSeen = 0, shotsSeen = 0;
        Assert.True(game.StepUntil(() =>
        {
            heroesSeen = Math.Max(heroesSeen, game.OwnHeroes);
            shotsSeen = Math.Max(shotsSeen, game.OwnShots);
            return heroesSeen >= 3 && shotsSeen > 0;
        }, 20), $"heroes {heroesSeen}, shots {shotsSeen}: {game.Tail()}");
        Assert.True(game.Driver.Summons >= heroesSeen);

        Assert.True(game.StepUntil(() => game.World.SceneName == AutoplayDriver.LobbyScene, 40), "back to the lobby: " + game.Tail());
        Assert.Equal(1, game.Driver.Exits);
        Assert.True(game.StepUntil(() => game.Driver.MatchesPlayed == 2, 20), "a second match: " + game.Tail());
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Nothing_of_a_match_stays_in_memory_once_the_next_one_runs()
    {
        using var game = new AutoplayWorld("memory", new AutoplayOptions { TestMode = true, ExitAfterSeconds = 20 });
        Assert.True(game.StepUntil(() => game.Own != null, 20), "into the match: " + game.Tail());
        var characters = new List<WeakReference<GameObject>>();
        // The autoplay looks for the nearest character every frame, so these are the objects it looked at.
        Assert.True(game.StepUntil(() =>
        {
            NoteCharacters(game.World, characters);
            return game.World.SceneName == AutoplayDriver.LobbyScene;
        }, 40), "back to the lobby: " + game.Tail());
        Assert.True(game.StepUntil(() => game.Driver.MatchesPlayed == 2 && game.Own != null, 30), "a second match: " + game.Tail());
        game.StepUntil(() => false, 2);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.True(characters.Count >= 2, $"only {characters.Count} characters seen");
        int alive = characters.Count(w => w.TryGetTarget(out _));
        Assert.True(alive == 0, $"{alive} of the first match's {characters.Count} characters are still in memory");
    }

    // Apart, so no local of the test holds a character.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void NoteCharacters(World world, List<WeakReference<GameObject>> into)
    {
        foreach (var go in world.FindGameObjectsWithTag(Player_Control.CharacterTag))
            if (!into.Exists(w => w.TryGetTarget(out var known) && ReferenceEquals(known, go)))
                into.Add(new WeakReference<GameObject>(go));
    }

    [Theory]
    // A returning player's character starts a match without boxes, so without the test button it
    // summons nothing; with it, it does. A new profile's first match starts with the bonus boxes.
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    public void Hero_keys_are_pressed_only_when_the_box_counter_pays_for_a_hero(bool testMode, bool returning, bool summons)
    {
        using var game = new AutoplayWorld("boxes", new AutoplayOptions { TestMode = testMode }, returning: returning);
        Assert.True(game.StepUntil(() => game.Own != null, 20), game.Tail());
        int heroesSeen = 0;
        game.StepUntil(() =>
        {
            heroesSeen = Math.Max(heroesSeen, game.OwnHeroes);
            return game.Own == null;
        }, 10);

        Assert.Equal(summons, game.Driver.Summons > 0);
        Assert.Equal(summons, heroesSeen > 0);
    }

    [Fact]
    public void A_character_that_is_out_of_the_match_presses_exit_and_plays_again()
    {
        // Without heroes the character cannot fight back, so computer opponents end it sooner or later.
        using var game = new AutoplayWorld("fragile", new AutoplayOptions(), returning: true);
        Assert.True(game.StepUntil(() => game.Own != null, 20), game.Tail());
        Assert.True(game.StepUntil(() => game.Driver.Phase is "out" or "exit", 600), "out of the match: " + game.Tail());
        Assert.True(game.StepUntil(() => game.Driver.MatchesPlayed == 2, 60), "a second match: " + game.Tail());
        Assert.Empty(game.Errors);
    }
}
