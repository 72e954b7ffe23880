/*
 * Holds a snapshot of the static fields in TheVariables, so that several matches can take turns
 * with a record that exists once. Capture reads the record into this object and Restore writes it
 * back. A turn runs Restore, the match's step, then Capture; leaving out the last loses what the
 * step changed. Neither method touches the world or anything else outside the record.
 */
using Thudsphere.Game.Scripts;

namespace Thudsphere.Game.Online;

/// <summary>
/// One match's copy of the game's static record, so that one process can run many matches on one thread: the farm
/// puts a match's copy in place before it steps that match's world and takes it back after. Copies field by field,
/// so nothing is allocated per frame.
/// </summary>
public sealed class GameStateCopy
{
    /// <summary>
    /// These fields mirror the record's by name and type. A new one needs its line here, in Capture
    /// and in Restore, and FieldCount raised with it; otherwise its value leaks from one match into
    /// the next.
    /// </summary>
    private string? Title;
    private string? Appversion;
    private float version;
    private int firstvideo;
    private string? currentscene;
    private int guide;
    private string? status;
    private string? yourteam;
    private string? opponentteam;
    private int stadium;
    private string? winningteam;
    private int gamesize;
    private int currentplayer;
    private int CamView;
    private int playersingame;
    private int playersleft;
    private int enemiesleft;
    private int mainhitval;
    private int casualhitval;
    private int diamonds;
    private int coins;
    private int DoggiesRights;
    private int DragonsRights;
    private int EskimosRights;
    private int PinguinsRights;
    private int RabbitsRights;
    private int SkyDiamondRights;
    private int PurpleHazeRights;
    private bool SaveContent;
    private bool SaveMoney;
    private bool userlogged;

    /// <summary>Takes the record as it stands.</summary>
    public void Capture()
    {
        // Overwrites whatever was held before, so only the latest capture can be restored. Strings
        // are copied as references, which is enough because a string cannot change: a later
        // assignment to the record replaces its reference and leaves this one alone.
        Title = TheVariables.Title;
        Appversion = TheVariables.Appversion;
        version = TheVariables.version;
        firstvideo = TheVariables.firstvideo;
        currentscene = TheVariables.currentscene;
        guide = TheVariables.guide;
        status = TheVariables.status;
        yourteam = TheVariables.yourteam;
        opponentteam = TheVariables.opponentteam;
        stadium = TheVariables.stadium;
        winningteam = TheVariables.winningteam;
        gamesize = TheVariables.gamesize;
        currentplayer = TheVariables.currentplayer;
        CamView = TheVariables.CamView;
        playersingame = TheVariables.playersingame;
        playersleft = TheVariables.playersleft;
        enemiesleft = TheVariables.enemiesleft;
        mainhitval = TheVariables.mainhitval;
        casualhitval = TheVariables.casualhitval;
        diamonds = TheVariables.diamonds;
        coins = TheVariables.coins;
        DoggiesRights = TheVariables.DoggiesRights;
        DragonsRights = TheVariables.DragonsRights;
        EskimosRights = TheVariables.EskimosRights;
        PinguinsRights = TheVariables.PinguinsRights;
        RabbitsRights = TheVariables.RabbitsRights;
        SkyDiamondRights = TheVariables.SkyDiamondRights;
        PurpleHazeRights = TheVariables.PurpleHazeRights;
        SaveContent = TheVariables.SaveContent;
        SaveMoney = TheVariables.SaveMoney;
        userlogged = TheVariables.userlogged;
    }

    /// <summary>Puts this copy back in the record.</summary>
    public void Restore()
    {
        // The record's present values are overwritten without being kept, so the match they belong
        // to must be captured first. With coins at 5 for match A and 9 for match B, restoring B
        // before capturing A leaves 9 in the record and A's 5 is gone. The exclamation marks only
        // quiet the compiler's null check: on a copy never captured, this writes null, zero and
        // false throughout.
        TheVariables.Title = Title!;
        TheVariables.Appversion = Appversion!;
        TheVariables.version = version;
        TheVariables.firstvideo = firstvideo;
        TheVariables.currentscene = currentscene!;
        TheVariables.guide = guide;
        TheVariables.status = status!;
        // The two team names may be null in the record itself, where null means that none is
        // chosen yet, so they go back as they are.
        TheVariables.yourteam = yourteam;
        TheVariables.opponentteam = opponentteam;
        TheVariables.stadium = stadium;
        TheVariables.winningteam = winningteam!;
        TheVariables.gamesize = gamesize;
        TheVariables.currentplayer = currentplayer;
        TheVariables.CamView = CamView;
        TheVariables.playersingame = playersingame;
        TheVariables.playersleft = playersleft;
        TheVariables.enemiesleft = enemiesleft;
        TheVariables.mainhitval = mainhitval;
        TheVariables.casualhitval = casualhitval;
        TheVariables.diamonds = diamonds;
        TheVariables.coins = coins;
        TheVariables.DoggiesRights = DoggiesRights;
        TheVariables.DragonsRights = DragonsRights;
        TheVariables.EskimosRights = EskimosRights;
        TheVariables.PinguinsRights = PinguinsRights;
        TheVariables.RabbitsRights = RabbitsRights;
        TheVariables.SkyDiamondRights = SkyDiamondRights;
        TheVariables.PurpleHazeRights = PurpleHazeRights;
        TheVariables.SaveContent = SaveContent;
        TheVariables.SaveMoney = SaveMoney;
        TheVariables.userlogged = userlogged;
    }

    /// <summary>How many fields of the record this copy carries (a test checks it carries them all).</summary>
    public const int FieldCount = 31;
}
