namespace HeroRings.Game.Assets;

/// <summary>A data file that is missing, or has a missing or malformed field; the message names both.</summary>
public sealed class GameDataException : Exception
{
    public GameDataException(string file, string field, string problem)
        : base($"{file}: {field}: {problem}")
    {
        File = file;
        Field = field;
    }

    public string File { get; }
    public string Field { get; }
}
