using System.Diagnostics.CodeAnalysis;
using Thudsphere.Game.Rules;

namespace Thudsphere.Game.Scripts;

/// <summary>The one process-wide record of the game: match set-up, match state, rules, profile and pending saves.</summary>
public static class TheVariables
{
    public static string Title;
    public static string Appversion;
    public static float version;
    public static int firstvideo;
    public static string currentscene;
    public static int guide;
    public static string status;

    /// <summary>Null while no own team is chosen (the options screen clears it).</summary>
    public static string? yourteam;

    /// <summary>Null until the options screen chooses one (unset is not the same as empty).</summary>
    public static string? opponentteam;

    public static int stadium;
    public static string winningteam;
    public static int gamesize;
    public static int currentplayer;
    public static int CamView;
    public static int playersingame;
    public static int playersleft;
    public static int enemiesleft;
    public static int mainhitval;
    public static int casualhitval;
    public static int diamonds;
    public static int coins;
    public static int DoggiesRights;
    public static int DragonsRights;
    public static int EskimosRights;
    public static int PinguinsRights;
    public static int RabbitsRights;
    public static int SkyDiamondRights;
    public static int PurpleHazeRights;
    public static bool SaveContent;
    public static bool SaveMoney;
    public static bool userlogged;

    static TheVariables() => SetInitialValues();

    /// <summary>The initial values. The game sets them once per process; tests call this to start clean.</summary>
    [MemberNotNull(nameof(Title), nameof(Appversion), nameof(currentscene), nameof(status), nameof(winningteam))]
    internal static void SetInitialValues()
    {
        Title = "Thudsphere";
        Appversion = "1.00";
        version = 1.0f;
        firstvideo = 0;
        currentscene = "main";
        guide = 1;
        status = MatchStatus.NotStarted;
        yourteam = "aliens1";
        opponentteam = null;
        stadium = 1;
        winningteam = "";
        gamesize = 5;
        currentplayer = 0;
        CamView = 0;
        playersingame = 5;
        playersleft = 5;
        enemiesleft = 5;
        mainhitval = 20;
        casualhitval = 2;
        diamonds = 0;
        coins = 0;
        DoggiesRights = 0;
        DragonsRights = 0;
        EskimosRights = 0;
        PinguinsRights = 0;
        RabbitsRights = 0;
        SkyDiamondRights = 0;
        PurpleHazeRights = 0;
        SaveContent = false;
        SaveMoney = false;
        userlogged = false;
    }
}
