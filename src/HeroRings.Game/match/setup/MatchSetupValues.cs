using HeroRings.Game.Assets;

namespace HeroRings.Game.Match.Setup;

/// <summary>The map's character limits, the pace of new opponents and the mini-map's size on screen.</summary>
public sealed record MatchSetupValues(int MaxAIOnline, int MaxAIOffline, float TimeSpaw, float MiniMapSize)
{
    public const string Section = "setup";

    private static readonly Lazy<MatchSetupValues> Default = new(() => Parse(GameDataFiles.Read(GameData.MatchFile)));

    /// <summary>The shipped values, read once per process.</summary>
    public static MatchSetupValues Load() => Default.Value;

    /// <summary>Reads the "setup" section of the match file; throws <see cref="GameDataException"/> naming the field of a problem.</summary>
    public static MatchSetupValues Parse(string matchJson)
    {
        var s = DataReader.Parse(GameData.MatchFile, matchJson).Field(Section);
        return new MatchSetupValues(
            s.Field("maxAI_Online").Int(1, 64),
            s.Field("maxAI_Offline").Int(1, 64),
            s.Field("timeSpaw").Float(0.05f, 600f),
            s.Field("miniMapSize").Float(16f, 1024f));
    }
}
