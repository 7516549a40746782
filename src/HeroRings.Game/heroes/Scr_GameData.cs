using HeroRings.Engine;
using HeroRings.Engine.Input;
using HeroRings.Engine.Rendering;

namespace HeroRings.Game.Heroes;

/// <summary>The game settings asset "GameSetting": network version, hero keys, colours and the hero catalogue.</summary>
public sealed class Scr_GameData
{
    public const string ResourceName = "GameSetting";

    private static readonly WorldStatic<Scr_GameData> Instance = new();

    /// <summary>Given to the room service as the game version, so only devices with the same text meet.</summary>
    public string version = "";

    /// <summary>The keyboard key of each hero button position.</summary>
    public KeyCode[] KeyHero = [];

    public Color[] color = [];

    /// <summary>The hero catalogue; an entry's index is its kind number.</summary>
    public List<herogame_data> hero_data = new();

    public static Scr_GameData? instance
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    /// <summary>The settings of the current world, loaded from the resource on first use; null when it is missing.</summary>
    public static Scr_GameData? In
    {
        get
        {
            var held = Instance.Value;
            if (held != null) return held;
            var world = World.CurrentOrNull;
            if (world == null) return null;
            var loaded = world.LoadResource<Scr_GameData>(ResourceName);
            if (loaded != null) Instance.Value = loaded;
            return loaded;
        }
    }

    /// <summary>The catalogue entry of a kind, or null when the kind is outside the catalogue.</summary>
    public herogame_data? Entry(int idd) => (uint)idd < (uint)hero_data.Count ? hero_data[idd] : null;
}
