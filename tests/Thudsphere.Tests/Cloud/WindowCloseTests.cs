/*
 * Marks a balance as changed, calls the game's exit routine and checks that exactly one save
 * reached the scripted services and that nothing is left pending.
 */
using Thudsphere.Game;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Cloud;

/// <summary>Closing the window lets the marked saves reach the cloud before the process ends.</summary>
public sealed class WindowCloseTests : IDisposable
{
    private readonly CloudWorld _w = new();

    public WindowCloseTests()
    {
        TheVariables.SetInitialValues();
        _w.Services.CurrentPlayer = "p1";
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_marked_balance_is_saved_before_the_window_closes()
    {
        _w.Act(() =>
        {
            // Set directly, this 6 marks nothing. AddDiamonds then raises it to 7 and marks the
            // save.
            TheVariables.diamonds = 6;
            _w.Profile.AddDiamonds(1);
            GameApp.FinishSavesBeforeExit(_w.World);
        });

        var save = Assert.Single(_w.Services.Saves);
        Assert.Equal(7, save.Int("d"));
        Assert.False(TheVariables.SaveMoney);
        Assert.True(_w.Profile.IsIdle);
    }
}
