using HeroRings.Engine;
using HeroRings.Engine.Logging;
using HeroRings.Game.Match;

namespace HeroRings.Autoplay;

/// <summary>
/// A client that plays by itself through the same input a player gives: it presses the start
/// screen's online button (or waits for the offline entry), presses play in the lobby, plays the
/// match, and after a while presses exit and plays again. Call <see cref="BeforeFrame"/> before
/// every frame of the world; it only sets keys, mouse and clicks.
/// </summary>
public sealed class AutoplayDriver
{
    public const string StartScene = "room_start", LobbyScene = "room_name", MatchScene = "room_game";
    public const string OnlineButton = "Btn_Online", PlayButton = "Btn_Play", TestButton = "Test_GameALl", ExitButton = "BtnExit";
    public const string CloseAdButton = "BtnCloseAd";
    public const string SummaryButton = HeroRings.Game.Match.Feedback.MatchSummary.ContinueButton;

    // A player looks at a screen for a moment before pressing anything, and retries a press that led nowhere.
    private const double LookSeconds = 0.5, RetrySeconds = 3;

    private readonly World _world;
    private readonly AutoplayOptions _options;
    private readonly Pointer _pointer;
    private readonly MatchPilot _pilot;

    private string _scene = "";
    private double _sceneSince, _phaseSince, _lastPress = double.NegativeInfinity, _matchSince;
    private bool _stuckWarned, _hadCharacter, _exitPressed;
    private string _lastButton = "";
    private Player_Control? _own;
    private bool _sawSummon, _sawCrate, _sawKill, _sawLevel;

    public AutoplayDriver(World world, AutoplayOptions? options = null)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _options = options ?? new AutoplayOptions();
        _pointer = new Pointer(world);
        _pilot = new MatchPilot(world, _options.Seed);
    }

    /// <summary>Whether it plays through the online button.</summary>
    public bool Online => _options.Online;

    /// <summary>What the client is doing: "start", "lobby", "match", "exit", "out" or "elsewhere".</summary>
    public string Phase { get; private set; } = "";

    /// <summary>Matches in which the own character appeared.</summary>
    public int MatchesPlayed { get; private set; }

    /// <summary>Times the exit button was pressed.</summary>
    public int Exits { get; private set; }

    /// <summary>Hero keys pressed so far.</summary>
    public int Summons => _pilot.Summons;

    private EngineLog Log => _world.Log;
    private double Now => _world.Time.TimeAsDouble;

    public void BeforeFrame()
    {
        _pointer.BeginFrame();
        if (_world.SceneName != _scene) EnterScene(_world.SceneName);
        // The match summary and then the full-screen ad cover everything until closed, in any scene.
        if (!_pointer.Busy && _pointer.Reachable(SummaryButton) != null)
        {
            _pilot.ReleaseAll();
            if (_pointer.Click(SummaryButton)) Log.Info("autoplay: closing the match summary");
            return;
        }
        if (!_pointer.Busy && _pointer.Reachable(CloseAdButton) != null)
        {
            _pilot.ReleaseAll();
            if (_pointer.Click(CloseAdButton)) Log.Info("autoplay: closing the ad");
            return;
        }
        switch (_scene)
        {
            case StartScene: OnStartScreen(); break;
            case LobbyScene: OnLobby(); break;
            case MatchScene: OnMatch(); break;
        }
        WarnWhenStuck();
    }

    private void EnterScene(string scene)
    {
        _pilot.ReleaseAll();
        _scene = scene;
        _sceneSince = Now;
        _lastPress = double.NegativeInfinity;
        _lastButton = "";
        _hadCharacter = _exitPressed = false;
        _own = null;
        SetPhase(scene switch
        {
            StartScene => "start",
            LobbyScene => "lobby",
            MatchScene => "match",
            _ => "elsewhere",
        }, scene is StartScene or LobbyScene or MatchScene ? null : $"scene \"{scene}\", nothing to play there");
    }

    private void OnStartScreen()
    {
        // Offline, the screen goes into the lobby by itself.
        if (!_options.Online) return;
        TryPress(OnlineButton, "online");
    }

    private void OnLobby()
    {
        if (_options.TestMode && _lastButton != TestButton && _lastButton != PlayButton) TryPress(TestButton, "test mode");
        else TryPress(PlayButton, "play");
    }

    private void OnMatch()
    {
        if (!EngineObject.Exists(_own)) _own = MatchPilot.Own(_world);
        if (_own == null)
        {
            if (_hadCharacter && Phase == "match")
            {
                _pilot.ReleaseAll();
                SetPhase("out", "the own character is gone");
            }
            if (_hadCharacter && !_exitPressed) PressExit();
            return;
        }
        if (!_hadCharacter)
        {
            _hadCharacter = true;
            _matchSince = Now;
            MatchesPlayed++;
            _sawSummon = _sawCrate = _sawKill = _sawLevel = false;
            Log.Info($"autoplay: character in the match (match {MatchesPlayed})");
        }
        NoteFirsts(_own);
        if (_exitPressed) return;
        if (_options.ExitAfterSeconds is double after && Now - _matchSince >= after)
        {
            _pilot.ReleaseAll();
            PressExit();
            return;
        }
        _pilot.Drive(_own, mouseFree: !_pointer.Busy);
    }

    /// <summary>When a new player's milestones first happen in a match: a line each, in match seconds.</summary>
    private void NoteFirsts(Player_Control own)
    {
        void First(ref bool seen, bool now, string what)
        {
            if (seen || !now) return;
            seen = true;
            Log.Info($"autoplay: match {MatchesPlayed}: first {what} at {Now - _matchSince:0.0} s");
        }
        First(ref _sawSummon, own.hero is { IsDestroyed: false } heroes && heroes.Transform.ChildCount > 0, "summon");
        First(ref _sawCrate, own.CratesBroken > 0, "crate broken");
        // Kills (of characters, heroes or monsters) are what bring experience.
        First(ref _sawKill, own.player_exp > 0f || own.numLVUP > 0, "kill");
        First(ref _sawLevel, own.numLVUP > 0, "level-up");
    }

    private void PressExit()
    {
        if (!CanPress(ExitButton) || !_pointer.Click(ExitButton)) return;
        _lastPress = Now;
        _lastButton = ExitButton;
        _exitPressed = true;
        Exits++;
        SetPhase("exit", $"pressed exit after {Now - _matchSince:0.0} s, {_pilot.Summons} hero keys so far");
    }

    private void TryPress(string button, string what)
    {
        if (!CanPress(button) || !_pointer.Click(button)) return;
        Log.Info(_lastButton == button ? $"autoplay: pressing {what} again" : $"autoplay: {what}");
        _lastPress = Now;
        _lastButton = button;
    }

    // Another button can follow at once; the same one only after a while without effect.
    private bool CanPress(string button) =>
        Now - _sceneSince >= LookSeconds && (button != _lastButton || Now - _lastPress >= RetrySeconds);

    private void SetPhase(string phase, string? detail)
    {
        Phase = phase;
        _stuckWarned = false;
        _phaseSince = Now;
        Log.Info(detail == null ? $"autoplay: {phase}" : $"autoplay: {phase} ({detail})");
    }

    // Playing on in a match is progress; anything else that lasts is worth a line.
    private void WarnWhenStuck()
    {
        if (_stuckWarned || (Phase == "match" && _hadCharacter)) return;
        double stayed = Now - _phaseSince;
        if (stayed < _options.StuckWarningSeconds) return;
        _stuckWarned = true;
        Log.Warning($"autoplay: still \"{Phase}\" in scene \"{_scene}\" after {stayed:0} s");
    }
}
