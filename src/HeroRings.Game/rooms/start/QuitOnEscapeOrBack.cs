using HeroRings.Engine;
using HeroRings.Engine.Input;

namespace HeroRings.Game.Rooms.Start;

/// <summary>Quits the application when escape (the back key on phones) goes down.</summary>
public sealed class QuitOnEscapeOrBack : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) World.Platform.Quit();
    }
}
