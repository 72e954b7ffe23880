/*
 * Runs the command line with a desktop window, returning its result.
 */
using Thudsphere.Desktop.Hosting;
using Thudsphere.Host;

return CommandLine.Run("thudsphere", args, new DesktopWindow());
