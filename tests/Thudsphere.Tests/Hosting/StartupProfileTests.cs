using Thudsphere.Host;

namespace Thudsphere.Tests.Hosting;

/// <summary>What a run does before its arguments are parsed depends on whether it will open the window.</summary>
public sealed class StartupProfileTests
{
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--scene", "Main", "--frames", "3" }, true)]
    [InlineData(new[] { "--headless", "--autoplay" }, false)]
    [InlineData(new[] { "--scene", "Main", "--help" }, false)]
    [InlineData(new[] { "--version" }, false)]
    public void OnlyAWindowRunIsPreparedForTheWindow(string[] args, bool opens) => Assert.Equal(opens, StartupProfile.OpensWindow(args));
}
