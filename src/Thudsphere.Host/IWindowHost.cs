using Thudsphere.Engine;

namespace Thudsphere.Host;

/// <summary>What a window brings to a run: its platform, its own scenes and the loop that draws, plays and reads input.</summary>
public interface IWindowHost
{
    /// <summary>Scenes that only a window has (drawing checks); added to the game's before the arguments are checked.</summary>
    void RegisterScenes(SceneRegistry scenes);

    IPlatform CreatePlatform(Log log);

    /// <summary>Runs the world in the window until the run stops; the exit code.</summary>
    int Run(World world, RunStats stats, RunArguments args, SoundRecorder? recorder);
}
