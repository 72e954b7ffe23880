using Thudsphere.Server;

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
