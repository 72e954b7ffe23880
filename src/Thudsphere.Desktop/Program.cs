using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game;

var log = new Log();
log.AddSink(new TextLogSink(Console.Error));
var options = new GameOptions { Headless = true };
using var world = GameApp.Create(options, log, new RecordingPlatform());
GameApp.Start(world, options);
new HeadlessHost(world).RunFrames(120);
return 0;
