using Thudsphere.Engine;
using Thudsphere.Engine.Services;

namespace Thudsphere.Game.Scripts;

/// <summary>The cloud loader: signs in when nobody is, restores <c>userlogged</c>, loads the whole record and closes the entrance.</summary>
public sealed class CloudData : Component
{
    private bool _settled;

    /// <summary>The boot load has finished or failed: the entrance need not wait for it any more.</summary>
    public bool Settled => _settled;

    protected override void OnCreate()
    {
        KeepAliveAcrossLoads();
        RunAsync(Boot, nameof(CloudData));
    }

    private async Task Boot()
    {
        try
        {
            if (World.FindComponent<CloudSaving>() is { } boot) await boot.LocalProfileReady;
            await World.RequireService<IPlatformServices>().StartAsync();
            var auth = World.RequireService<IAuthenticationService>();
            if (!auth.IsSignedIn)
            {
                try { await auth.SignInAnonymouslyAsync(); }
                catch
                {
                    ProfileEvents.SignIn(World, ProfileEvents.Anonymous, ok: false, auth.PlayerId);
                    throw;
                }
                ProfileEvents.SignIn(World, ProfileEvents.Anonymous, ok: true, auth.PlayerId);
                Log.Info("👤 Signed in anonymously: " + auth.PlayerId);
            }
            var info = auth.PlayerInfo;
            TheVariables.userlogged = info is null || info.Identities.Count > 0;
        }
        catch
        {
            _settled = true;
            throw;
        }
        LoadCloudData();
    }

    /// <summary>The full load, then <see cref="CallingMain"/>; a failed load does not close the entrance.</summary>
    public void LoadCloudData() => RunAsync(LoadCloudDataAsync, nameof(LoadCloudData));

    private async Task LoadCloudDataAsync()
    {
        try { await CloudProfile.Of(World).LoadAllAsync(); }
        catch
        {
            _settled = true;
            throw;
        }
        CallingMain();
    }

    public void CallingMain()
    {
        _settled = true;
        // once the entrance is gone (a later load) there is nothing to close
        Find("EntranceController")?.GetComponent<EntranceController>()?.CloseEntrance();
    }
}
