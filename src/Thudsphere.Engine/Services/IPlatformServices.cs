namespace Thudsphere.Engine.Services;

/// <summary>The platform services as a whole: started once before any of them is used.</summary>
public interface IPlatformServices
{
    bool IsStarted { get; }

    /// <summary>Readies the other services and restores a remembered player; calling it again after success does nothing.</summary>
    Task StartAsync();
}
