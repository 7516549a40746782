/*
 * Talks to whichever ILeaderboardService the world holds, looked up anew for each request. Answers
 * come through callbacks, which LocalLeaderboard runs on a later frame, so callbacks that touch
 * this behaviour check that it still exists. A score posted before loginSuccessful is set signs in
 * first and is reported from inside that callback.
 */
using HeroRings.Engine;
using HeroRings.Game.Rooms;

namespace HeroRings.Game.Leaderboard;

/// <summary>Signs the player in when its screen starts; its button reports the best score and opens the leaderboard.</summary>
public sealed class scrLeaderboard : Behaviour
{
    public bool loginSuccessful;
    public string leaderboardID = LeaderboardSettings.DefaultBoard;

    protected override void Start() => AuthenticateUser();

    public void AuthenticateUser()
    {
        var platform = Platform();
        if (platform == null)
        {
            Log.Info("unsuccessful");
            return;
        }
        platform.Authenticate(success =>
        {
            // The screen may have closed while the platform answered.
            if (!Exists(this)) return;
            if (success)
            {
                loginSuccessful = true;
                Log.Info("success");
            }
            else
            {
                Log.Info("unsuccessful");
            }
        });
    }

    public void PostScoreOnLeaderBoard(int score)
    {
        var platform = Platform();
        if (platform == null) return;
        if (!loginSuccessful)
        {
            platform.Authenticate(success =>
            {
                if (!Exists(this)) return;
                if (!success)
                {
                    Log.Info("unsuccessful");
                    return;
                }
                loginSuccessful = true;
                // The empty callback keeps this path silent about the result; only a report made
                // when already signed in logs its success.
                platform.ReportScore(score, leaderboardID, static _ => { });
            });
            return;
        }
        platform.ReportScore(score, leaderboardID, success =>
        {
            if (success && Exists(this)) Log.Info("Successfully uploaded");
        });
    }

    public void showLeaderboard()
    {
        // Once signed in, LocalLeaderboard writes the score before this returns, so the screen
        // opened next already lists it. After a fresh sign-in the report comes a frame later and
        // refreshes the open screen.
        PostScoreOnLeaderBoard(Store.GetInt(PlayerStoreKeys.Score));
        // At once: the screen does not wait for the report.
        Platform()?.ShowLeaderboardUI();
    }

    private ILeaderboardService? Platform()
    {
        var platform = World.GetService<ILeaderboardService>();
        if (platform == null) Log.Warning("scrLeaderboard: this world has no leaderboard service (LeaderboardSetup.Install was not called)");
        return platform;
    }
}
