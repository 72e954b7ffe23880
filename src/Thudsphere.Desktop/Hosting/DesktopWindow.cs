using Thudsphere.Desktop.Interface;
using Thudsphere.Desktop.Scenes;
using Thudsphere.Engine;
using Thudsphere.Game;
using Thudsphere.Game.Content;
using Thudsphere.Host;

namespace Thudsphere.Desktop.Hosting;

/// <summary>The raylib window: its drawing-check scenes, the desktop platform and the window loop.</summary>
public sealed class DesktopWindow : IWindowHost
{
    public void RegisterScenes(SceneRegistry scenes) => DesktopScenes.Register(scenes);

    public void Prestart()
    {
        HeapTrim.FixThresholds();
        _ = GameApp.WarmUp(DriverPreload.LoadIfSoftware);
    }

    public IPlatform CreatePlatform(Log log)
    {
        // the screen font's glyphs and the first screen's pictures are made beside the world's making and the window's opening
        UiFont.Prepare();
        _ = EntranceScene.PaintAhead();
        return new DesktopPlatform(log);
    }

    public bool Open(RunArguments args, GameSettings settings, Log log) => WindowRunner.Open(args, settings, log);

    public void Close() => WindowRunner.Close();

    public int Run(World world, RunStats stats, RunArguments args, SoundRecorder? recorder) => WindowRunner.Run(world, stats, args, recorder);
}
