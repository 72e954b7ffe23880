using Thudsphere.Server;

// the dedicated host of online matches: the game's own headless host, not the cloud
if (MatchHosting.Wanted(args)) return MatchHosting.Run(args);

try
{
    var app = ServerApp.Create(args);
    await ServerApp.PrepareAsync(app);
    await app.RunAsync();
    return 0;
}
catch (ServerConfigException e)
{
    Console.Error.WriteLine("thudsphere-server: " + e.Message);
    return 2;
}
