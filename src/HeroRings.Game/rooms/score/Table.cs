using System.Collections;
using System.Globalization;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.Timing;
using HeroRings.Engine.UI;
using HeroRings.Game.Match;
using HeroRings.Game.Match.Look;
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

    /// <summary>
    /// Below the rows: the local player's own rank and row, shown only when the rows above leave
    /// it out, so a player always finds themself. Optional.
    /// </summary>
    public GameObject? own_row;

    /// <summary>A highlight moved behind the local player's row, wherever it is. Optional.</summary>
    public GameObject? own_mark;

    private readonly List<Table_score> _entries = new(16);

    // Beside each entry, the character it stands for (for its colour), and where the local player's entry is.
    private readonly List<GameObject?> _owners = new(16);
    private int _own = -1;
    private readonly List<GameObject> _tagged = new(16);
    private readonly WaitForSeconds _wait = new(RefreshSeconds);
    private bool _noService;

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
        if (client == null)
        {
            if (!_noService) Log.Error("Table: this world has no network service, so no room to rank");
            _noService = true;
            return;
        }
        if (!client.InRoom)
        {
            SetRow(0, ClientStateText.Of(client.State));
            return;
        }

        _entries.Clear();
        _owners.Clear();
        _own = -1;
        _tagged.Clear();
        World.FindGameObjectsWithTag(Player_Control.CharacterTag, _tagged);
        var players = client.PlayerList;
        for (int p = 0; p < players.Count; p++)
            AddPlayer(players[p].NickName, players[p].GetInt(MatchNet.ScoreProperty), players[p].ActorNumber, players[p].IsLocal);
        AddOpponents();
        SortByScore(_entries, _owners, ref _own);

        var colors = OwnerColors.Of(World);
        int i = 0;
        for (; i < _entries.Count && i != top && i < info_player_obj.Length; i++)
            SetRow(i, RowText(_entries[i]), colors.For(_owners[i]));
        int filled = i;
        for (; i < info_player_obj.Length; i++)
            SetRow(i, "");
        ShowOwn(filled, colors);
    }

    private void AddPlayer(string nickName, int score, int actor, bool local)
    {
        if (local) _own = _entries.Count;
        _entries.Add(new Table_score(PlayerLabel(nickName), score));
        _owners.Add(CharacterOf(actor));
    }

    // The player's character among the tagged objects, for its colour; null once it is out.
    private GameObject? CharacterOf(int actor)
    {
        var net = MatchNet.Of(World);
        foreach (var go in _tagged)
            if (go.GetComponent<Player_Control>() != null && net.OwnerOf(go)?.ActorNumber == actor) return go;
        return null;
    }

    private void ShowOwn(int filled, OwnerColors colors)
    {
        var ownLabel = Exists(own_row) ? own_row.GetComponent<Label>() : null;
        bool listed = _own >= 0 && _own < filled;
        bool below = _own >= 0 && !listed && ownLabel != null;
        if (ownLabel != null)
        {
            ownLabel.Text = below ? OwnRowText(_own, _entries[_own]) : "";
            ownLabel.Color = below ? colors.For(_owners[_own]) : OwnerColors.Neutral;
        }
        if (!Exists(own_mark)) return;
        var markedRow = listed ? info_player_obj[_own] : below ? own_row : null;
        var rowLayout = Exists(markedRow) ? markedRow.GetComponent<Label>() : null;
        var mark = own_mark.GetComponent<UiElement>();
        if (rowLayout == null || mark == null)
        {
            if (own_mark.ActiveSelf) own_mark.SetActive(false);
            return;
        }
        mark.Layout = rowLayout.Layout;
        if (!own_mark.ActiveSelf) own_mark.SetActive(true);
    }

    /// <summary>The own row below the table: its rank, then the row as the table writes it.</summary>
    internal static string OwnRowText(int index, Table_score entry) =>
        string.Create(CultureInfo.InvariantCulture, $"{index + 1}. {entry.info_player} - {entry.score}");

    private void AddOpponents()
    {
        foreach (var go in _tagged)
        {
            var opponent = go.GetComponent<IRankedOpponent>();
            if (opponent == null || opponent is Component { IsDestroyed: true }) continue;
            _entries.Add(new Table_score(opponent.player_name ?? "", opponent.player_score));
            _owners.Add(go);
        }
    }

    /// <summary>Highest score first; equal scores keep their order (players, then opponents).</summary>
    internal static void SortByScore(List<Table_score> entries)
    {
        int none = -1;
        SortByScore(entries, null, ref none);
    }

    /// <summary>The same order, carrying a parallel list along and following one entry's index.</summary>
    internal static void SortByScore(List<Table_score> entries, List<GameObject?>? beside, ref int followed)
    {
        for (int i = 1; i < entries.Count; i++)
        {
            var e = entries[i];
            var b = beside?[i];
            bool isFollowed = followed == i;
            int j = i - 1;
            while (j >= 0 && entries[j].score < e.score)
            {
                entries[j + 1] = entries[j];
                if (beside != null) beside[j + 1] = beside[j];
                if (followed == j) followed = j + 1;
                j--;
            }
            entries[j + 1] = e;
            if (beside != null) beside[j + 1] = b;
            if (isFollowed) followed = j + 1;
        }
    }

    internal static string PlayerLabel(string nickName) => string.Format(CultureInfo.InvariantCulture, "{0} {1}", "", nickName);

    // Interpolated rather than string.Format, which would box the score: the same text.
    internal static string RowText(Table_score entry) =>
        string.Create(CultureInfo.InvariantCulture, $"{entry.info_player} - {entry.score}");

    private Label? RowLabel(int row)
    {
        var go = info_player_obj[row];
        if (!Exists(go)) return null;
        return go.GetComponent<Label>() ?? go.GetComponentInChildren<Label>(includeInactive: true);
    }

    private void SetRow(int row, string text) => SetRow(row, text, Color.White);

    private void SetRow(int row, string text, Color color)
    {
        if (row >= info_player_obj.Length) return;
        var label = RowLabel(row);
        if (label == null) return;
        label.Text = text;
        label.Color = color;
    }
}
