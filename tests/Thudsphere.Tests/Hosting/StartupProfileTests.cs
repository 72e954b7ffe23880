using Thudsphere.Engine;
using Thudsphere.Game;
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

    [Fact]
    public async Task TheWarmUpBesideTheStartReadsAndWritesNoFileAndLeavesStoresTheirDefaults()
    {
        var databaseNamed = Path.Combine(Path.GetTempPath(), "thudsphere-warm-up.db");
        await GameApp.WarmUp();
        Assert.False(File.Exists(databaseNamed));
        // the sample it reads turns vertical sync off in a store of its own, never in one the game makes after it
        Assert.Equal(new GameSettings().VSync, new SettingsStore().Settings.VSync);
        Assert.False(new PreferenceStore().HasKey("a"));
    }
}
