/*
 * Start stores the component in a WorldStatic, from which instance and In read it; a later Start
 * replaces the earlier one.
 */
using HeroRings.Engine;

namespace HeroRings.Game.Dice;

/// <summary>The dice board's user-interface anchor.</summary>
public sealed class UI_Game : Behaviour
{
    private static readonly WorldStatic<UI_Game> Instance = new();

    public static UI_Game? instance
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public static UI_Game? In => instance;

    protected override void Start() => instance = this;
}
