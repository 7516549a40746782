using HeroRings.Desktop.ThreeD;
using HeroRings.Desktop.Ui;

namespace HeroRings.Desktop;

/// <summary>
/// What drawing makes on the open window's GL context and keeps in statics (the 3D meshes and
/// their shaders, the UI font, the instanced drawer). They live as long as that window: whoever
/// closes a window calls <see cref="Release"/> first, so the next window makes its own instead
/// of drawing with handles of a context that is gone.
/// </summary>
public static class WindowResources
{
    /// <summary>Frees them; call on the window's thread while its context is still current.</summary>
    public static void Release()
    {
        MeshLibrary.Unload();
        UiText.Font = null;
        Renderer3D.InstancedDrawer = new RaylibInstancedDrawer();
    }
}
