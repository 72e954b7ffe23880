using Thudsphere.Desktop.Hosting;
using Thudsphere.Host;

var root = CommandLine.Create(run => RunHost.Run(run, new DesktopWindow()));
var parsed = root.Parse(args);
if (parsed.Errors.Count > 0)
{
    Console.Error.WriteLine($"thudsphere: {CommandLine.Explain(parsed.Errors[0].Message)} (see --help)");
    return RunHost.UsageError;
}
return parsed.Invoke();
