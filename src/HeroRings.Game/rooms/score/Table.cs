using System.Collections;
using System.Globalization;
using HeroRings.Engine;
using HeroRings.Engine.Timing;
using HeroRings.Engine.UI;
using HeroRings.Game.Match;
using HeroRings.Game.Net;
using HeroRings.Network;

namespace HeroRings.Game.Rooms.Score;

/// <summary>
/// The match's ranking on screen: every few seconds the room's players and the scene's computer
/// opponents, best score first, one per row; outside a room the first row shows the connection state.
/// </summary>
public sealed class Table : Behaviour
{
    public const float RefreshSeconds = 3f;

    /// <summary>The rows, top first; each carries a label.</summary>
    public GameObject?[] info_player_obj = [];

    /// <summary>At most this many rows are filled.</summary>
    public int top;

    private readonly List<Table_score> _entries = new(16);
    private readonly List<GameObject> _tagged = new(16);
    private readonly HashSet<Type> _unreadable = new();
    private readonly WaitForSeconds _wait = new(RefreshSeconds);

    // Each row's text with the name and score it was made from, so a refresh builds a row's text
    // again only when one of them changed; and each player name's label, made once.
    private ShownRow[] _rowTexts = [];
    private readonly Dictionary<string, string> _playerLabels = new(StringComparer.Ordinal);

    private struct ShownRow
    {
        public string? Name;
        public int Score;
        public string? Text;
    }

    protected override void Start()
    {
        for (int i = 0; i < info_player_obj.Length; i++)
            if (RowLabel(i) == null)
                Log.Error($"Table: row {i} of info_player_obj on \"{Name}\" has no label; it stays blank");
        StartCoroutine(nameof(Load_Score));
    }

    private IEnumerator Load_Score()
    {
        while (true)
        {
            Refresh();
            yield return _wait;
        }
    }

    private void Refresh()
    {
        var client = NetworkService.Of(World)?.Client;
        if (client != null && !client.InRoom)
        {
            SetRow(0, ClientStateText.Of(client.State));
            return;
        }

        _entries.Clear();
        if (client != null)
        {
            var players = client.PlayerList;
            for (int p = 0; p < players.Count; p++)
                _entries.Add(new Table_score(CachedPlayerLabel(players[p].NickName), players[p].GetInt(RoomMatchNet.ScoreProperty)));
        }
        else AddOfflinePlayers();
        AddOpponents();
        SortByScore(_entries);

        int i = 0;
        for (; i < _entries.Count && i != top && i < info_player_obj.Length; i++)
            SetRow(i, CachedRowText(i, _entries[i]));
        for (; i < info_player_obj.Length; i++)
            SetRow(i, "");
    }

    // A world without the room service plays on the offline match net: always in its one room.
    private void AddOfflinePlayers()
    {
        var net = MatchNet.Of(World);
        var scores = (net as OfflineMatchNet)?.ScoreProperties;
        var players = net.PlayerList;
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            _entries.Add(new Table_score(CachedPlayerLabel(p.NickName), scores != null && scores.TryGetValue(p.ActorNumber, out int s) ? s : 0));
        }
    }

    private void AddOpponents()
    {
        _tagged.Clear();
        World.FindGameObjectsWithTag(Player_Control.CharacterTag, _tagged);
        foreach (var go in _tagged)
        {
            var opponent = OpponentScores.Find(go);
            if (opponent == null) continue;
            if (OpponentScores.TryRead(opponent, out var entry)) _entries.Add(entry);
            else if (_unreadable.Add(opponent.GetType()))
                Log.Error($"Table: {opponent.GetType().FullName} on \"{go.Name}\" has no string player_name and int player_score; it is left out");
        }
    }

    /// <summary>Highest score first; equal scores keep their order (players, then opponents).</summary>
    internal static void SortByScore(List<Table_score> entries)
    {
        for (int i = 1; i < entries.Count; i++)
        {
            var e = entries[i];
            int j = i - 1;
            while (j >= 0 && entries[j].score < e.score)
            {
                entries[j + 1] = entries[j];
                j--;
            }
            entries[j + 1] = e;
        }
    }

    internal static string PlayerLabel(string nickName) => string.Format(CultureInfo.InvariantCulture, "{0} {1}", "", nickName);

    private string CachedPlayerLabel(string nickName)
    {
        if (_playerLabels.TryGetValue(nickName, out var label)) return label;
        // Names come and go with room members; keep the cache from growing without end.
        if (_playerLabels.Count >= 64) _playerLabels.Clear();
        label = PlayerLabel(nickName);
        _playerLabels[nickName] = label;
        return label;
    }

    /// <summary>The row's text for the entry: the one made last time when the name and score are the same.</summary>
    private string CachedRowText(int row, Table_score entry)
    {
        if (_rowTexts.Length < info_player_obj.Length) Array.Resize(ref _rowTexts, info_player_obj.Length);
        if (row >= _rowTexts.Length) return RowText(entry);
        ref var shown = ref _rowTexts[row];
        if (shown.Text == null || shown.Score != entry.score || !string.Equals(shown.Name, entry.info_player, StringComparison.Ordinal))
            shown = new ShownRow { Name = entry.info_player, Score = entry.score, Text = RowText(entry) };
        return shown.Text;
    }

    // Interpolated rather than string.Format, which would box the score: the same text.
    internal static string RowText(Table_score entry) =>
        string.Create(CultureInfo.InvariantCulture, $"{entry.info_player} - {entry.score}");

    private Label? RowLabel(int row)
    {
        var go = info_player_obj[row];
        if (!Exists(go)) return null;
        return go!.GetComponent<Label>() ?? go.GetComponentInChildren<Label>(includeInactive: true);
    }

    private void SetRow(int row, string text)
    {
        if (row >= info_player_obj.Length) return;
        var label = RowLabel(row);
        if (label != null) label.Text = text;
    }
}
