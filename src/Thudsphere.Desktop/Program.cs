using Thudsphere.Desktop.Hosting;

var root = CommandLine.Create(RunHost.Run);
var parsed = root.Parse(args);
if (parsed.Errors.Count > 0)
{
    Console.Error.WriteLine($"thudsphere: {CommandLine.Explain(parsed.Errors[0].Message)} (see --help)");
    return RunHost.UsageError;
}
return parsed.Invoke();
