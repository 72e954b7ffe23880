using Thudsphere.Engine;

namespace Thudsphere.Host;

/// <summary>What a window brings to a run: its platform, its own scenes and the loop that draws, plays and reads input.</summary>
public interface IWindowHost
{
    /// <summary>Scenes that only a window has (drawing checks); added to the game's before the arguments are checked.</summary>
    void RegisterScenes(SceneRegistry scenes);

    /// <summary>First thing in a run that will open the window, before the arguments are parsed: native set-up that can start on other threads.</summary>
    void Prestart() { }

    IPlatform CreatePlatform(Log log);

    /// <summary>Opens the window before the world is made, so that the compiler works ahead while it opens; false when it could not be opened.</summary>
    bool Open(RunArguments args, GameSettings settings, Log log);

    /// <summary>Closes the window if it is open (a run that failed before its loop).</summary>
    void Close();

    /// <summary>Runs the world in the window until the run stops; the exit code.</summary>
    int Run(World world, RunStats stats, RunArguments args, SoundRecorder? recorder);
}
