using HeroRings.Engine;

namespace HeroRings.Game.Rooms.Start;

/// <summary>
/// A button's way to another scene by name. A behaviour given in <see cref="stopFirst"/> has its
/// routines stopped before the load, so a timed entry elsewhere (the start screen's offline entry)
/// cannot overturn the choice in the same frame.
/// </summary>
public sealed class SceneLink : Behaviour
{
    public string scene = "";
    public Behaviour? stopFirst;

    public void Open()
    {
        if (scene.Length == 0)
        {
            Log.Error($"SceneLink on \"{GameObject.Name}\": no scene to open");
            return;
        }
        if (EngineObject.Exists(stopFirst)) stopFirst.StopAllCoroutines();
        World.LoadScene(scene);
    }
}
