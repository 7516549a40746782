using System.Collections;
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Timing;
using HeroRings.Network;

namespace HeroRings.Game.Match.Setup;

/// <summary>
/// Sets the match's stage: holds incoming messages while the scene settles, lays out the crates,
/// and on the master client keeps adding computer opponents until the map holds its limit.
/// </summary>
public sealed class Control_Map : Behaviour
{
    public const string CrateTemplate = "Box";
    public const string OpponentTemplate = "AI001";
    public const string CharacterTag = "Player";
    public const int CrateCount = 100;

    public int maxAI_Online = 8;
    public int maxAI_Offline = 8;
    public int MaxAI;

    /// <summary>Seconds between two passes of the opponent routine.</summary>
    public float TimeSpaw = 2f;

    private readonly List<GameObject> _characters = new(16);
    private WaitForSeconds? _wait;

    private NetworkService? Service => NetworkService.Of(World);

    protected override void Start()
    {
        var service = Service;
        if (service != null) service.Client.IsMessageQueueRunning = false;
        MaxAI = service is { Client.OfflineMode: true } ? maxAI_Offline : maxAI_Online;
        StartCoroutine(CrePlayer());
    }

    /// <summary>Adds at most one opponent per pass, on the master client only, so a new master carries on.</summary>
    public IEnumerator CrePlayer()
    {
        _wait ??= new WaitForSeconds(TimeSpaw);
        while (true)
        {
            AddOpponentIfRoom();
            yield return _wait;
        }
    }

    private void AddOpponentIfRoom()
    {
        var service = Service;
        if (service == null || !service.Client.InRoom || !service.Client.IsMasterClient) return;
        _characters.Clear();
        World.FindGameObjectsWithTag(CharacterTag, _characters);
        if (_characters.Count >= MaxAI) return;
        int n = Random.Range(100, 1000);
        int x = Random.Range(-80, 80);
        int y = Random.Range(-80, 80);
        service.Instantiate(OpponentTemplate, new Vector3(x, y, 0f), Quaternion.Identity, 0, ["gust" + n], roomObject: true);
    }

    /// <summary>Lays out this device's own crates and lets the held messages in a second later.</summary>
    public void newGame()
    {
        for (int i = 0; i < CrateCount; i++)
        {
            int x = Random.Range(-100, 100);
            int y = Random.Range(-100, 100);
            Instantiate(CrateTemplate, new Vector3(x, y, 0f), Quaternion.Identity);
        }
        Invoke(nameof(setsendSata), 1f);
    }

    public void setsendSata()
    {
        if (Service is { } service) service.Client.IsMessageQueueRunning = true;
    }

    [NetworkRpc]
    public void C_box(Vector3 position) => Instantiate(CrateTemplate, position, Quaternion.Identity);
}
