/*
 * Builds one run's services around a single shared EmbeddedServices core and registers them in the
 * World. The static Install is the way in, since the constructor is private. Other code then looks
 * the services up by interface, or finds this whole object under its own type.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.Services;

namespace Thudsphere.Game.Services;

/// <summary>The embedded platform services of one run, registered in its world under their interfaces.</summary>
public sealed class PlatformServices
{
    private PlatformServices(EmbeddedServices core, World world)
    {
        Core = core;
        Authentication = new EmbeddedAuthenticationService(core);
        PlayerAccounts = new EmbeddedPlayerAccountService(core, world);
        CloudSave = new EmbeddedCloudSaveService(core);
        // Takes the authentication service made above; assigned any earlier, that property would
        // still be null here.
        Rooms = new EmbeddedRoomService(core, Authentication);
    }

    public EmbeddedServices Core { get; }
    public EmbeddedAuthenticationService Authentication { get; }
    public EmbeddedPlayerAccountService PlayerAccounts { get; }
    public EmbeddedCloudSaveService CloudSave { get; }
    public EmbeddedRoomService Rooms { get; }

    /// <summary>
    /// Leaves the other settings at their defaults, such as the system clock, one-hour access
    /// tokens and no CloudUrl.
    /// </summary>
    public static PlatformServices Install(World world, string dataDir, bool offline) =>
        Install(world, new ServiceSettings { DataDir = dataDir, Offline = offline });

    public static PlatformServices Install(World world, ServiceSettings settings)
    {
        var services = new PlatformServices(new EmbeddedServices(settings, world.Log, world.Work), world);
        world.SetService<IPlatformServices>(services.Core);
        world.SetService<IAuthenticationService>(services.Authentication);
        world.Own(services.Authentication);
        world.SetService<IPlayerAccountService>(services.PlayerAccounts);
        world.SetService<ICloudSaveService>(services.CloudSave);
        world.SetService<IRoomService>(services.Rooms);
        world.SetService(services);
        CloudStatusNotice.Install(world, services.Core);
        return services;
    }
}
