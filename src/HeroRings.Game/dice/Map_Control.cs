using HeroRings.Engine;

namespace HeroRings.Game.Dice;

/// <summary>Holds the board path: the squares the token walks, in order.</summary>
public sealed class Map_Control : Behaviour
{
    private static readonly WorldStatic<Map_Control> Instance = new();

    /// <summary>The parent whose children are the board squares, in path order.</summary>
    public GameObject? floor;

    public List<GameObject> home = new();

    public static Map_Control? instance
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public static Map_Control? In => instance;

    protected override void Start()
    {
        instance = this;
        if (floor == null) return;
        var squares = floor.Transform;
        for (int i = 0; i < squares.ChildCount; i++) home.Add(squares.GetChild(i).GameObject);
    }
}
