using System.Globalization;
using HeroRings.Engine;
using HeroRings.Engine.UI;
using HeroRings.Game.Heroes;
using Nimbo;

namespace HeroRings.Game.Rooms.Lobby;

/// <summary>The hero shop: one "BuyHero" card per catalogue hero, purchases for gold, and the account save.</summary>
public sealed partial class Connect_Lobby
{
    /// <summary>Heroes below this index are never kept on the account.</summary>
    public const int FirstSavedHero = 6;

    /// <summary>Rebuilds the hero shop and the gold label; the login screen calls it after a login.</summary>
    public void laodHero()
    {
        if (Exists(contac_buyHero))
        {
            var cards = contac_buyHero.Transform;
            for (int i = 0; i < cards.ChildCount; i++) Destroy(cards.GetChild(i).GameObject);
        }
        var settings = Scr_GameData.In;
        if (settings == null) Log.Error("Connect_Lobby: no game settings \"GameSetting\"; the shop shows no heroes");
        else
            for (int i = 0; i < settings.hero_data.Count; i++) GeTHero(i);
        if (Exists(txt_gold)) txt_gold.Text = Store.GetInt(PlayerStoreKeys.Gold).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Adds the shop card of catalogue index <paramref name="idd"/>.</summary>
    public void GeTHero(int idd)
    {
        var entry = Scr_GameData.In?.Entry(idd);
        if (entry == null)
        {
            Log.Error($"Connect_Lobby: hero kind {idd} is not in the catalogue; no shop card");
            return;
        }
        if (!Exists(contac_buyHero))
        {
            Log.Error("Connect_Lobby: no hero shop container (contac_buyHero)");
            return;
        }
        var card = Instantiate(LobbyAssets.BuyHeroTemplate, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        if (card == null) return;
        card.Transform.SetParent(contac_buyHero.Transform, false);
        var t = card.Transform;
        if (t.ChildCount < 2)
        {
            Log.Error($"Connect_Lobby: template \"{LobbyAssets.BuyHeroTemplate}\" needs an image child and a price child");
            Destroy(card);
            return;
        }
        if (card.GetComponent<UiElement>() is { } element) element.Layout = BuyHeroCard.Cell(idd);

        var image = t.GetChild(0).GetComponent<Image>();
        if (entry.objHero == null) Log.Error($"Connect_Lobby: hero kind {idd} has no template (objHero); its card has no picture");
        else if (image != null) image.Sprite = entry.objHero.Picture;

        bool owned = Store.GetInt(PlayerStoreKeys.Hero(idd)) != 0;
        var price = t.GetChild(1);
        if (owned) price.GameObject.SetActive(false);
        else if (price.GetComponent<Label>() is { } priceLabel) priceLabel.Text = entry.gold.ToString(CultureInfo.InvariantCulture);
        BuyHeroCard.Dress(card, entry.objHero?.Name ?? "", owned);

        var button = card.GetComponent<Button>();
        if (button == null) Log.Error($"Connect_Lobby: template \"{LobbyAssets.BuyHeroTemplate}\" carries no Button; hero {idd} cannot be bought");
        else button.OnClick.AddListener(() => BuyHero(idd));
    }

    /// <summary>Buys the hero of catalogue index <paramref name="i"/> when there is gold enough.</summary>
    public void BuyHero(int i)
    {
        var key = PlayerStoreKeys.Hero(i);
        if (Store.GetInt(key) != 0) return;
        var entry = Scr_GameData.In?.Entry(i);
        if (entry == null)
        {
            Log.Error($"Connect_Lobby: hero kind {i} is not in the catalogue; nothing to buy");
            return;
        }
        int gold = Store.GetInt(PlayerStoreKeys.Gold);
        if (gold >= entry.gold)
        {
            Store.SetInt(key, 1);
            Store.SetInt(PlayerStoreKeys.Gold, gold - entry.gold);
            // Only a logged-in account is saved: a logged-out user would be posted as a new account
            // with an empty name and password.
            if (LoggedInUser() is { } user)
            {
                user.appCustomData[key] = 1;
                user.appCustomData[PlayerStoreKeys.Gold] = Store.GetInt(PlayerStoreKeys.Gold);
                user.Update(SaveReply());
            }
        }
        laodHero();
    }

    /// <summary>Saves gold and the owned heroes from index 6 on to the logged-in account.</summary>
    public void save()
    {
        if (LoggedInUser() is not { } user) return;
        user.appCustomData[PlayerStoreKeys.Gold] = Store.GetInt(PlayerStoreKeys.Gold);
        int kinds = Scr_GameData.In?.hero_data.Count ?? 0;
        for (int i = FirstSavedHero; i < kinds; i++)
        {
            var key = PlayerStoreKeys.Hero(i);
            if (Store.GetInt(key) == 1) user.appCustomData[key] = 1;
        }
        user.Update(SaveReply());
    }

    private static User? LoggedInUser() =>
        NimboManager.isInitialized && NimboManager.localUser is { state: UserState.Playing } user ? user : null;

    /// <summary>Logs the account save's outcome; the reply may come after the lobby has closed.</summary>
    private Action<bool, string> SaveReply()
    {
        var log = Log;
        return (success, error) =>
        {
            if (success) log.Info("Saved");
            else log.Info("Failed: " + error);
        };
    }
}
