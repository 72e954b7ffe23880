/*
 * Checks the values that SetInitialValues puts into the static TheVariables record, which game
 * code shares without an instance. The test first changes some fields, then resets the record and
 * compares it with the expected defaults.
 */
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Core;

public class TheVariablesTests
{
    [Fact]
    public void The_record_starts_with_its_initial_values()
    {
        // Both fields are moved away from their defaults first, so their asserts below pass only
        // if the reset really writes them. The record is static, so values left by earlier code in
        // the process would otherwise remain.
        TheVariables.status = MatchStatus.GameOver;
        TheVariables.opponentteam = "rabbits";
        TheVariables.SetInitialValues();

        Assert.Equal("Thudsphere", TheVariables.Title);
        Assert.Equal("1.00", TheVariables.Appversion);
        Assert.Equal(1.0f, TheVariables.version);
        Assert.Equal(0, TheVariables.firstvideo);
        Assert.Equal("main", TheVariables.currentscene);
        Assert.Equal(1, TheVariables.guide);
        Assert.Equal(MatchStatus.NotStarted, TheVariables.status);
        Assert.Equal("aliens1", TheVariables.yourteam);
        // No opponent is chosen at first, which is null here, while winningteam starts as an empty
        // string.
        Assert.Null(TheVariables.opponentteam);
        Assert.Equal(1, TheVariables.stadium);
        Assert.Equal("", TheVariables.winningteam);
        Assert.Equal((5, 0, 0, 5, 5, 5), (TheVariables.gamesize, TheVariables.currentplayer, TheVariables.CamView,
            TheVariables.playersingame, TheVariables.playersleft, TheVariables.enemiesleft));
        Assert.Equal((20, 2), (TheVariables.mainhitval, TheVariables.casualhitval));
        Assert.Equal((0, 0), (TheVariables.diamonds, TheVariables.coins));
        Assert.Equal([0, 0, 0, 0, 0, 0, 0], new[]
        {
            TheVariables.DoggiesRights, TheVariables.DragonsRights, TheVariables.EskimosRights, TheVariables.PinguinsRights,
            TheVariables.RabbitsRights, TheVariables.SkyDiamondRights, TheVariables.PurpleHazeRights,
        });
        Assert.False(TheVariables.SaveContent);
        Assert.False(TheVariables.SaveMoney);
        Assert.False(TheVariables.userlogged);
    }
}
