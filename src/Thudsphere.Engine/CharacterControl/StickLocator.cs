namespace Thudsphere.Engine.CharacterControl;

/// <summary>Finds the scene's on-screen stick once, and again after a scene load or when it is gone.</summary>
internal sealed class StickLocator
{
    private const int RetryFrames = 30;

    private VirtualStick? _stick;
    private int _sceneLoads = -1;
    private long _retryAt;

    public VirtualStick? Get(World world)
    {
        if (_stick is { IsDestroyed: true }) _stick = null;
        bool newScene = world.SceneLoads != _sceneLoads;
        if (newScene || (_stick is null && world.Time.FrameCount >= _retryAt))
        {
            _sceneLoads = world.SceneLoads;
            _stick = world.FindComponent<VirtualStick>();
            // a HUD built after the character is picked up a moment later
            if (_stick is null) _retryAt = world.Time.FrameCount + RetryFrames;
        }
        return _stick;
    }
}
