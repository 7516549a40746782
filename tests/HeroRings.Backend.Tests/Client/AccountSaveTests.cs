/*
 * Runs the three places where the game saves an account against a test backend, in three
 * situations: logged out, logged in, and refused by the server. World prepares an initialized
 * client with the shop and match components, and LogIn then gives it an account where a test needs
 * one. Game code runs inside client.Run, after which the test steps the client until the expected
 * log line shows that the reply has arrived. Results are read from the local store and from the
 * server's own copy of the account.
 */
using HeroRings.Backend.Tests.Support;
using HeroRings.Engine;
using HeroRings.Game.Rooms;
using HeroRings.Game.Rooms.Connection;
using HeroRings.Game.Rooms.Lobby;
using Nimbo;

namespace HeroRings.Backend.Tests.Client;

/// <summary>The game's own account saves: a purchase in the shop, the lobby's save and the match's reward save.</summary>
public sealed class AccountSaveTests
{
    /// <summary>
    /// Gives an initialized client whose store holds 1000 gold, with a shop and a match component
    /// to call directly. Nobody is logged in yet; a test that needs an account calls LogIn
    /// afterwards.
    /// </summary>
    private static (ClientWorld Client, Connect_Lobby Shop, ConnectAndJoinRandom Match) World(TestBackend backend)
    {
        var client = new ClientWorld(ClientWorld.SettingsFor(backend), addAssets: LobbyAssets.Register);
        client.Initialize();
        // The test catalogue's heroes have no pictures: the shop's refresh after a purchase says so.
        client.Host.ExpectErrors("has no template (objHero); its card has no picture");
        // Disabled, so only the operations under test run, not the lobby's and the match's own start.
        var (shop, match) = client.Run(() =>
        {
            var world = client.Host.World;
            var lobby = world.CreateObject("Lobby").AddComponent<Connect_Lobby>();
            lobby.Enabled = false;
            lobby.contac_buyHero = world.CreateObject("contac_buyHero");
            var room = world.CreateObject("Room").AddComponent<ConnectAndJoinRandom>();
            room.Enabled = false;
            world.Store.SetInt(PlayerStoreKeys.Gold, 1000);
            return (lobby, room);
        });
        return (client, shop, match);
    }

    /// <summary>
    /// Creates the account before authenticating with the same name and password. Both replies are
    /// asserted, so a broken setup fails here and not later as a missing save.
    /// </summary>
    private static void LogIn(ClientWorld client, string name)
    {
        var user = new User { userName = name, password = "pw", email = name + "@example.org" };
        Assert.True(client.Call(done => user.Update(done), "the create reply").Success);
        Assert.True(client.Call(done => NimboManager.platform!.Authenticate(name, "pw", done), "the login reply").Success);
    }

    /// <summary>
    /// Reads what the server stored, not what the client believes it sent. It needs a logged-in
    /// user, whose id is used for the lookup.
    /// </summary>
    private static string StoredAccount(TestBackend backend, ClientWorld client) =>
        backend.Server.Users.Find(client.LocalUser!.idLong)!.AppCustomData;

    [Fact]
    public async Task A_purchase_while_logged_out_keeps_the_hero_locally_and_posts_no_account()
    {
        await using var backend = await TestBackend.StartAsync();
        var (client, shop, match) = World(backend);
        // A failed login leaves a local user that is not logged in: the one a save must not post.
        Assert.False(client.Call(done => NimboManager.platform!.Authenticate("nobody", "pw", done), "the login reply").Success);
        Assert.NotNull(client.LocalUser);
        // The handshake and the refused login have already been received, so the test compares
        // counts instead of expecting none.
        int before = backend.Server.Received.Count;

        client.Run(() => shop.BuyHero(7));
        client.Run(() => shop.save());
        client.Run(() => match.saveHttps());
        client.StepUntilIdle();
        // Ten more frames after the queue is idle give a late request the chance to appear before
        // the count is compared.
        client.StepFrames(10);

        Assert.Equal(1, client.Run(() => client.Host.World.Store.GetInt(PlayerStoreKeys.Hero(7))));
        // Nothing went out: no "create" with an empty name and password, no "update".
        Assert.Equal(before, backend.Server.Received.Count);
        Assert.DoesNotContain(client.Log.Texts(), l => l == "Saved" || l.StartsWith("Failed: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The log is never cleared, so each save is awaited by the running count of "Saved" lines: 1
    /// for the purchase, 2 for the lobby, 3 for the match. Waiting only for the text would succeed
    /// at once from the second save on.
    /// </summary>
    [Fact]
    public async Task Logged_in_the_purchase_the_lobby_save_and_the_reward_save_reach_the_account_and_log_Saved()
    {
        await using var backend = await TestBackend.StartAsync();
        var (client, shop, match) = World(backend);
        LogIn(client, "gina");

        client.Run(() => shop.BuyHero(7));
        client.StepUntil(() => client.Log.Count("Saved") == 1, "the purchase save");
        Assert.Contains("\"hero7\":1", StoredAccount(backend, client), StringComparison.Ordinal);

        // Heroes below 6 never go to the account; the ones from 6 on that the store holds do.
        client.Run(() =>
        {
            var store = client.Host.World.Store;
            store.SetInt(PlayerStoreKeys.Hero(2), 1);
            store.SetInt(PlayerStoreKeys.Hero(8), 1);
            store.SetInt(PlayerStoreKeys.Gold, 4321);
            shop.save();
        });
        client.StepUntil(() => client.Log.Count("Saved") == 2, "the lobby save");
        var account = StoredAccount(backend, client);
        Assert.Contains("\"hero8\":1", account, StringComparison.Ordinal);
        Assert.Contains("\"gold\":4321", account, StringComparison.Ordinal);
        // Hero 8, written in the same step, did arrive, so the absence of hero 2 comes from the
        // choice of heroes and not from a lost save.
        Assert.DoesNotContain("\"hero2\"", account, StringComparison.Ordinal);

        client.Run(() =>
        {
            // A value different from the 4321 saved before, so the last assertion can only pass
            // through the match's save.
            client.Host.World.Store.SetInt(PlayerStoreKeys.Gold, 5000);
            match.saveHttps();
        });
        client.StepUntil(() => client.Log.Count("Saved") == 3, "the reward save");
        Assert.Contains("\"gold\":5000", StoredAccount(backend, client), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_refused_save_logs_Failed_with_the_servers_text_and_the_store_keeps_its_values()
    {
        await using var backend = await TestBackend.StartAsync();
        var (client, shop, match) = World(backend);
        LogIn(client, "hank");
        // Only "update" is refused; null leaves the server's own reply in place for other actions.
        // It is set after LogIn, so the account exists normally.
        backend.Server.ReplyOverride = (request, _) => request.Action == "update" ? """{"success":false,"message":"disk full"}""" : null;

        client.Run(() => shop.BuyHero(7));
        client.StepUntil(() => client.Log.Contains("Failed: disk full"), "the purchase save's failure");
        // The refused save does not roll back the purchase: the hero stays in the local store.
        Assert.Equal(1, client.Run(() => client.Host.World.Store.GetInt(PlayerStoreKeys.Hero(7))));

        // The expected error covers only the match's save. The wait is for a count of 2 because
        // the shop's failure has already logged the same line once.
        using (client.Host.ExpectErrors("Failed: disk full"))
        {
            client.Run(() => match.saveHttps());
            client.StepUntil(() => client.Log.Count("Failed: disk full") == 2, "the reward save's failure");
        }
        Assert.DoesNotContain("Saved", client.Log.Texts());
    }
}
