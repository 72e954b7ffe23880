using Thudsphere.Engine;

namespace Thudsphere.Desktop.Scenes;

/// <summary>Scenes that only the desktop build has: a drawing test bed.</summary>
public static class DesktopScenes
{
    public static void Register(SceneRegistry scenes)
    {
        scenes.Register(RenderTestScene.Name, RenderTestScene.Build);
        scenes.Register(RenderTestScene.CloseUpName, RenderTestScene.BuildCloseUp);
    }
}
