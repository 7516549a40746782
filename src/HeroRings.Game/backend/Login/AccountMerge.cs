using System.Collections;
using System.Globalization;
using HeroRings.Engine.Logging;
using HeroRings.Engine.Storage;
using HeroRings.Game.Rooms;

namespace Nimbo;

/// <summary>What a login copies between the account's custom data and the local player store.</summary>
public static class AccountMerge
{
    /// <summary>Gold a player has at least after logging in to an account without gold.</summary>
    public const int StartingGold = 700;

    /// <summary>Heroes below this catalogue index are free and never kept on the account.</summary>
    public const int FirstAccountHero = 6;

    private const int MaxLoggedValueLength = 80;

    /// <summary>
    /// The account's gold replaces the local gold (a value that is not a 32-bit whole number is
    /// logged and ignored); an account without gold takes the local gold, at least 700. Heroes the
    /// account owns from index 6 on become owned locally; none is ever taken away.
    /// </summary>
    public static void Merge(Hashtable account, IPlayerStore store, int heroCatalogueSize, EngineLog log)
    {
        if (account.ContainsKey(PlayerStoreKeys.Gold))
        {
            var text = NimboJson.ToText(account[PlayerStoreKeys.Gold]);
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var gold))
            {
                store.SetInt(PlayerStoreKeys.Gold, gold);
            }
            else
            {
                var shown = text.Length > MaxLoggedValueLength ? text[..MaxLoggedValueLength] + "..." : text;
                log.Warning($"Login: the account's gold \"{shown}\" is not a 32-bit whole number; the local gold {store.GetInt(PlayerStoreKeys.Gold)} is kept");
            }
        }
        else
        {
            var local = store.GetInt(PlayerStoreKeys.Gold);
            if (local > StartingGold)
            {
                account[PlayerStoreKeys.Gold] = local;
            }
            else
            {
                account[PlayerStoreKeys.Gold] = StartingGold;
                store.SetInt(PlayerStoreKeys.Gold, StartingGold);
            }
        }
        for (var i = FirstAccountHero; i < heroCatalogueSize; i++)
        {
            var key = PlayerStoreKeys.Hero(i);
            if (account.ContainsKey(key))
            {
                store.SetInt(key, 1);
            }
        }
    }
}
