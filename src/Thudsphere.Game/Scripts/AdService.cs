/*
 * Connects the run to the advertising service when the component is created: it settles the app
 * key, looks the service up in the world, subscribes to both outcomes and starts initialization.
 * The outcome arrives through the events and is only logged.
 */
using Thudsphere.Engine;
using Thudsphere.Game.Services.Advertising;

namespace Thudsphere.Game.Scripts;

/// <summary>Starts the advertising service for the run and logs how its initialisation went.</summary>
public sealed class AdService : Component
{
    /// <summary>The app's key with the advertising service; THUDSPHERE_AD_APP_KEY overrides it.</summary>
    public string appKey = "q7m2x9k4d";

    private IAdvertisingService? _service;

    protected override void OnCreate()
    {
        KeepAliveAcrossLoads();
        appKey = AdSettings.FromEnvironment(AdSettings.AppKeyVariable, appKey);
        _service = World.GetService<IAdvertisingService>();
        if (_service is null)
        {
            Log.Error("No advertising service is installed.");
            return;
        }
        // Subscribed before Initialize, so an outcome raised during that call is logged too.
        _service.InitializationSucceeded += OnSdkInitializationSuccess;
        _service.InitializationFailed += OnSdkInitializationFailed;
        _service.Initialize(appKey);
        Log.Info("Advertising service initialization started.");
    }

    private void OnSdkInitializationSuccess(AdConfiguration configuration) => Log.Info("Advertising service initialized.");

    private void OnSdkInitializationFailed(AdError error) => Log.Error($"{error.Message} ({error.Code})");

    protected override void OnDestroy()
    {
        // Without a service OnCreate returned before subscribing, so there is nothing to detach.
        if (_service is null) return;
        _service.InitializationSucceeded -= OnSdkInitializationSuccess;
        _service.InitializationFailed -= OnSdkInitializationFailed;
    }
}
