using HeroRings.Engine;

namespace HeroRings.Desktop.Platform;

/// <summary>
/// What the window's state means for the game. Minimising pauses it (the application pause, and
/// every key let go); restoring resumes it. Losing focus does not pause: the game runs on beside
/// other windows (two side by side both play, and online the character does not freeze for
/// everyone); it only lets go of the keyboard and mouse and stops reading them until focus is back.
/// </summary>
public sealed class WindowActivity(World world, Action discardQueuedInput)
{
    public bool Paused { get; private set; }
    public bool Focused { get; private set; } = true;

    /// <summary>Whether this frame's keyboard and mouse are read into the world.</summary>
    public bool ReadsInput => !Paused && Focused;

    /// <summary>Called once a frame with the window's state.</summary>
    public void Update(bool focused, bool minimised)
    {
        if (minimised != Paused)
        {
            Paused = minimised;
            Settle(!minimised);
            world.Log.Debug(minimised ? "window minimised: pausing" : "window restored: resuming");
            world.NotifyApplicationPause(minimised);
        }
        if (focused != Focused)
        {
            Focused = focused;
            // Keys held when focus went would otherwise stay down: the window hears no release.
            Settle(focused);
            world.Log.Debug(focused ? "window has focus: reading input" : "window lost focus: input let go, the game runs on");
        }
    }

    // Going away lets go of everything; coming back drops what queued up meanwhile, so nothing fires.
    private void Settle(bool back)
    {
        if (back) discardQueuedInput();
        else world.Input.ReleaseAll();
    }
}
