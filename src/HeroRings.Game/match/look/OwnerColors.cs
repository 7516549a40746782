using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Heroes;
using HeroRings.Game.Net;
using HeroRings.Network.Protocol;

namespace HeroRings.Game.Match.Look;

/// <summary>
/// One colour per living character, from the settings' colour list, shared by its ring, its
/// heroes, its shots, its mini-map dot and its score row. The colours are a function of which
/// characters live, worked out the same way on every device: in order of view id (which every
/// device knows alike), each takes its first choice unless a lower view id already has it, then the
/// next free one. So devices agree whatever order the characters reached them in, and a character
/// changes colour only when one with a lower view id that wants the same arrives, or when the one
/// it had to give way to is gone.
/// </summary>
public sealed class OwnerColors
{
    /// <summary>Used when the settings carry no colours.</summary>
    public static readonly Color[] DefaultPalette =
    [
        new(232, 232, 232), new(255, 210, 63), new(63, 167, 255), new(255, 90, 90),
        new(107, 220, 107), new(199, 125, 255), new(255, 159, 28), new(46, 196, 182),
    ];

    /// <summary>For what has no character behind it: a shot whose character is gone, a player who is out.</summary>
    public static readonly Color Neutral = new(200, 200, 200);

    private readonly World _world;
    private readonly List<(GameObject Character, int Key)> _living = new(16);
    private readonly Dictionary<GameObject, int> _index = new();
    private readonly bool[] _taken = new bool[64];
    private readonly List<OwnerMarker> _markers = new(256);
    private int _unnetworked;

    private OwnerColors(World world) => _world = world;

    /// <summary>The world's colours, made on first use.</summary>
    public static OwnerColors Of(World world)
    {
        var colors = world.GetService<OwnerColors>();
        if (colors != null) return colors;
        colors = new OwnerColors(world);
        world.SetService(colors);
        return colors;
    }

    /// <summary>Goes up whenever any character's colour may have changed; the markers are repainted then.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<Color> Palette => Scr_GameData.In?.color is { Length: > 0 } c ? c : DefaultPalette;

    /// <summary>The character's colour; <see cref="Neutral"/> for none or a removed one.</summary>
    public Color For(GameObject? character)
    {
        int index = IndexOf(character);
        return index < 0 ? Neutral : Palette[index];
    }

    /// <summary>The character's place in the palette; -1 for none or a removed one. A character not yet known joins.</summary>
    public int IndexOf(GameObject? character)
    {
        if (!EngineObject.Exists(character)) return -1;
        if (!_index.TryGetValue(character, out int index))
        {
            Add(character);
            index = _index[character];
        }
        return index;
    }

    /// <summary>A marker to repaint whenever the colours change.</summary>
    internal void Listen(OwnerMarker marker) => _markers.Add(marker);

    internal void Forget(OwnerMarker marker) => _markers.Remove(marker);

    /// <summary>A character came: every colour is worked out again.</summary>
    public void Add(GameObject character)
    {
        if (_index.ContainsKey(character) || !EngineObject.Exists(character)) return;
        int viewId = MatchNet.Of(_world).ViewId(character);
        // Not networked (a test's stand-in): after every networked one, since no other device sees it.
        _living.Add((character, viewId != 0 ? viewId : int.MaxValue - 1000 + _unnetworked++));
        Assign();
    }

    /// <summary>A character went: its colour is free again.</summary>
    public void Remove(GameObject character)
    {
        for (int i = 0; i < _living.Count; i++)
        {
            if (_living[i].Character != character) continue;
            _living.RemoveAt(i);
            Assign();
            return;
        }
    }

    private void Assign()
    {
        _living.RemoveAll(static c => !EngineObject.Exists(c.Character));
        _living.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        _index.Clear();
        int count = Math.Min(Palette.Count, _taken.Length);
        Array.Clear(_taken);
        int free = count;
        foreach (var (character, key) in _living)
        {
            int first = FirstChoice(key, count);
            int index = first;
            if (free > 0)
            {
                while (_taken[index]) index = (index + 1) % count;
                _taken[index] = true;
                free--;
            }
            // More characters than colours: the rest share their first choices.
            _index[character] = index;
        }
        Version++;
        for (int i = 0; i < _markers.Count; i++) _markers[i].Repaint();
    }

    /// <summary>
    /// The first choice from a view id (a player's block times 1000 plus a slot): a player's
    /// character is the first object of its block, so the characters of eight players all differ.
    /// </summary>
    public static int FirstChoice(int viewId, int count)
    {
        int actor = viewId / Limits.ViewIdBlock, slot = viewId % Limits.ViewIdBlock;
        return (int)(((uint)slot * 5u + (uint)actor * 3u + 1u) % (uint)count);
    }

    /// <summary>A lighter shade, for the bright centre of a shot.</summary>
    public static Color Lighten(Color c, float amount) => new(
        (byte)(c.R + (255 - c.R) * amount), (byte)(c.G + (255 - c.G) * amount), (byte)(c.B + (255 - c.B) * amount), c.A);
}
