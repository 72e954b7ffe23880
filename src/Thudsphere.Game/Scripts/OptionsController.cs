using Thudsphere.Engine;
using Thudsphere.Engine.UI;

namespace Thudsphere.Game.Scripts;

/// <summary>The options screen: the user's team, the opponent and the stadium of the next match, and the way into it.</summary>
public sealed class OptionsController : Component
{
    public UIText TeamName = null!;
    public UIText OpponentName = null!;
    public UIText StadiumName = null!;
    public GameObject PlayersGroup = null!;
    public GameObject StadiumGroup = null!;
    public GameObject OponentsGroup = null!;
    public GameObject DiamondsPopup = null!;
    public GameObject PurchasePopup = null!;
    public GameObject PurchaseStadiumPopup = null!;
    public Picture Activebtn = null!;
    public Picture Disabledbtn = null!;
    public GameObject PlayersBtn = null!;
    public GameObject StadiumBtn = null!;
    public GameObject OponentsBtn = null!;
    public UIText Gemscount = null!;
    public UIText GemsPopupcount = null!;
    public UIText GemsPopupcount2 = null!;
    public GameObject[] Teams = [];
    public GameObject[] Opponents = [];
    public GameObject[] Stadiums = [];
    public GameObject SkyDiamondLock = null!;
    public GameObject PurpleHaeLock = null!;
    public GameObject[] DoggiesLock = [];
    public GameObject[] DragonsLock = [];
    public GameObject[] EskimosLock = [];
    public GameObject[] PinguinsLock = [];
    public GameObject[] RabbitsLock = [];
    public GameObject[] BuyStadiumsLocks = [];
    public GameObject[] BuyStadiumsFunds = [];
    public GameObject[] BuyTeamsLocks = [];
    public GameObject[] BuyTeamsFunds = [];
    public GameObject LoadingTxt = null!;
    public AudioSource GameEffect = null!;
    public AudioClip Clickbtn = null!;
    public AudioClip Clickbtn2 = null!;
    public AudioClip PurchaseSuccess = null!;
    public GameObject LoginTxt1 = null!;
    public GameObject LoginTxt2 = null!;
    public GameObject LoginTxt3 = null!;
    public int Number;
    public bool Pass;

    /// <summary>Team ids in marker order; the layout builds its cards from the same rows.</summary>
    public static IReadOnlyList<string> TeamIds { get; } = ["aliens1", "doggies", "dragons", "eskimos", "pinguins", "rabbits"];
    public static IReadOnlyList<string> TeamDisplayNames { get; } = ["Aliens", "Doggies", "Dragons", "Inuits", "Pinguins", "Rabbits"];

    /// <summary>Stadium numbers in marker order.</summary>
    public static IReadOnlyList<int> StadiumNumbers { get; } = [1, 2, 3];
    public static IReadOnlyList<string> StadiumNames { get; } = ["The Playground Stadium", "Sky Diamonds Stadium", "Purple Haze Stadium"];

    public const string NoTeamText = "Select Your Team";
    public const string NoOpponentText = "Select Your Opponent";

    public const int TeamPrice = 25;
    public const int StadiumPrice = 35;

    /// <summary>Unlockable items in the order of the owned-content ids: the five paid teams, then stadiums 2 and 3.</summary>
    public static IReadOnlyList<string> UnlockItems { get; } = ["doggies", "dragons", "eskimos", "pinguins", "rabbits", "stadium2", "stadium3"];

    /// <summary>The unlock operation of each item, in the same order.</summary>
    public static IReadOnlyList<string> UnlockOperations { get; } =
    [
        nameof(Purchase_Doggies), nameof(Purchase_Dragons), nameof(Purchase_Eskimos), nameof(Purchase_Pinguins),
        nameof(Purchase_Rabbits), nameof(Purchase_SkyDiamond), nameof(Purchase_PurpleHaze),
    ];

    public const int TeamRows = 5;

    /// <summary>The text inside a shortage cover that says how many diamonds the row still needs.</summary>
    public const string NeedTextName = "NeedText";

    public static int PriceOf(int item) => item < TeamRows ? TeamPrice : StadiumPrice;

    protected override void OnStart()
    {
        TheVariables.currentscene = "Options";
        ShowBalance();
        ShowPlayers();

        for (int i = 0; i < TeamIds.Count; i++)
        {
            if (TheVariables.yourteam != TeamIds[i]) continue;
            TheVariables.yourteam = null;
            ChooseOwnTeam(i);
            break;
        }

        switch (TheVariables.stadium)
        {
            case 1: Stadium_Playground(); break;
            case 2: Stadium_SkyDiamond(); break;
            case 3: Stadium_PurpleHaze(); break;
        }

        // after the own team: its handler still saw last visit's opponent
        TheVariables.opponentteam = null;

        if (TheVariables.SkyDiamondRights == 1) SkyDiamondLock.SetActive(false);
        if (TheVariables.PurpleHazeRights == 1) PurpleHaeLock.SetActive(false);
        for (int i = 1; i < TeamIds.Count; i++)
            if (OwnsTeam(i)) HideAll(TeamLocks(i));

        int paidOwned = TheVariables.DoggiesRights + TheVariables.DragonsRights + TheVariables.EskimosRights
                        + TheVariables.PinguinsRights + TheVariables.RabbitsRights;
        if (paidOwned == 0)
        {
            Number = Random.Range(0, 100);
            Pass = true;
            if (Number <= 19) Opponent_Doggies();
            else if (Number <= 39) Opponent_Dragons();
            else if (Number <= 59) Opponent_Eskimos();
            else if (Number <= 79) Opponent_Pinguins();
            else Opponent_Rabbits();
        }

        bool hints = !TheVariables.userlogged;
        LoginTxt1.SetActive(hints);
        LoginTxt2.SetActive(hints);
        LoginTxt3.SetActive(hints);

        PurchasePopup.SetActive(false);
        PurchaseStadiumPopup.SetActive(false);
        DiamondsPopup.SetActive(false);
        LoadingTxt.SetActive(false);
    }

    // ---- tabs ----------------------------------------------------------------------------------

    public void ShowPlayers() => ShowTab(PlayersGroup, PlayersBtn);
    public void ShowStadium() => ShowTab(StadiumGroup, StadiumBtn);
    public void ShowOponents() => ShowTab(OponentsGroup, OponentsBtn);

    private void ShowTab(GameObject group, GameObject button)
    {
        PlayersGroup.SetActive(group == PlayersGroup);
        StadiumGroup.SetActive(group == StadiumGroup);
        OponentsGroup.SetActive(group == OponentsGroup);
        SetTabLook(PlayersBtn, button);
        SetTabLook(StadiumBtn, button);
        SetTabLook(OponentsBtn, button);
        ClickSound();
    }

    private void SetTabLook(GameObject tab, GameObject active)
    {
        if (tab.GetComponent<UIImage>() is { } image) image.Picture = tab == active ? Activebtn : Disabledbtn;
    }

    // ---- own team ------------------------------------------------------------------------------

    public void Team_Aliens() => ChooseOwnTeam(0);
    public void Team_Doggies() => ChooseOwnTeam(1);
    public void Team_Dragons() => ChooseOwnTeam(2);
    public void Team_Eskimos() => ChooseOwnTeam(3);
    public void Team_Pinguins() => ChooseOwnTeam(4);
    public void Team_Rabbits() => ChooseOwnTeam(5);

    private void ChooseOwnTeam(int index)
    {
        string id = TeamIds[index];
        if (TheVariables.opponentteam == id)
        {
            // a team cannot play itself
            ScreenNotice.Show(World, OwnTeamIsOpponent(index));
        }
        else if (!OwnsTeam(index))
        {
            OpenPurchase_Popup();
        }
        else if (TheVariables.yourteam != id)
        {
            TheVariables.yourteam = id;
            TeamName.Text = TeamDisplayNames[index];
            ResetTeams();
            Teams[index].SetActive(true);
        }
        else
        {
            TheVariables.yourteam = null;
            TeamName.Text = NoTeamText;
            ResetTeams();
        }
        ClickSound();
    }

    // ---- opponent ------------------------------------------------------------------------------

    public void Opponent_Aliens() => ChooseOpponent(0);
    public void Opponent_Doggies() => ChooseOpponent(1);
    public void Opponent_Dragons() => ChooseOpponent(2);
    public void Opponent_Eskimos() => ChooseOpponent(3);
    public void Opponent_Pinguins() => ChooseOpponent(4);
    public void Opponent_Rabbits() => ChooseOpponent(5);

    private void ChooseOpponent(int index)
    {
        string id = TeamIds[index];
        if (TheVariables.yourteam == id)
        {
            // a team cannot play itself
            ScreenNotice.Show(World, OpponentIsOwnTeam(index));
        }
        else if (OwnsTeam(index) || Pass)
        {
            if (TheVariables.opponentteam != id)
            {
                TheVariables.opponentteam = id;
                OpponentName.Text = TeamDisplayNames[index];
                ResetOpponents();
                Opponents[index].SetActive(true);
            }
            else
            {
                TheVariables.opponentteam = null;
                OpponentName.Text = NoOpponentText;
                ResetOpponents();
            }
            // the aliens need no pass, so they leave it for the drawn opponent
            if (index != 0) Pass = false;
        }
        else
        {
            OpenPurchase_Popup();
        }
        ClickSound();
    }

    // ---- stadium -------------------------------------------------------------------------------

    public void Stadium_Playground() => ChooseStadium(0);
    public void Stadium_SkyDiamond() => ChooseStadium(1);
    public void Stadium_PurpleHaze() => ChooseStadium(2);

    private void ChooseStadium(int index)
    {
        bool owned = index switch
        {
            1 => TheVariables.SkyDiamondRights == 1,
            2 => TheVariables.PurpleHazeRights == 1,
            _ => true,
        };
        if (owned)
        {
            TheVariables.stadium = StadiumNumbers[index];
            StadiumName.Text = StadiumNames[index];
            ResetStadiums();
            Stadiums[index].SetActive(true);
        }
        else
        {
            OpenPurchaseStadium_Popup();
        }
        ClickSound();
    }

    // ---- markers and sound ---------------------------------------------------------------------

    public void ResetTeams() => HideAll(Teams);
    public void ResetOpponents() => HideAll(Opponents);
    public void ResetStadiums() => HideAll(Stadiums);

    public void ClickSound()
    {
        GameEffect.Clip = Random.Value() > 0.5f ? Clickbtn2 : Clickbtn;
        GameEffect.Play();
    }

    // ---- unlock pop-ups ------------------------------------------------------------------------

    public void OpenPurchase_Popup()
    {
        SetupPurchasePopup();
        PurchasePopup.SetActive(true);
        ClickSound();
    }

    public void OpenPurchaseStadium_Popup()
    {
        SetupPurchaseStadiumPopup();
        PurchaseStadiumPopup.SetActive(true);
        ClickSound();
    }

    /// <summary>The covers of the five team rows, then those of the two stadium rows.</summary>
    public void SetupPurchasePopup()
    {
        for (int row = 0; row < TeamRows; row++) RefreshCovers(BuyTeamsLocks, BuyTeamsFunds, row, OwnsTeam(row + 1), TeamPrice);
        SetupPurchaseStadiumPopup();
    }

    public void SetupPurchaseStadiumPopup()
    {
        RefreshCovers(BuyStadiumsLocks, BuyStadiumsFunds, 0, TheVariables.SkyDiamondRights == 1, StadiumPrice);
        RefreshCovers(BuyStadiumsLocks, BuyStadiumsFunds, 1, TheVariables.PurpleHazeRights == 1, StadiumPrice);
    }

    // The unlocks check neither ownership nor the balance: the covers keep their controls out of reach.
    public void Purchase_Doggies()
    {
        Log.Info("Testing one two three");
        Unlock(0);
    }

    public void Purchase_Dragons() => Unlock(1);
    public void Purchase_Eskimos() => Unlock(2);
    public void Purchase_Pinguins() => Unlock(3);
    public void Purchase_Rabbits() => Unlock(4);
    public void Purchase_SkyDiamond() => Unlock(5);
    public void Purchase_PurpleHaze() => Unlock(6);

    public void ClosePurchase_Popup()
    {
        SaveIfContentChanged();
        PurchasePopup.SetActive(false);
        ClickSound();
    }

    public void ClosePurchaseStadium_Popup()
    {
        SaveIfContentChanged();
        PurchaseStadiumPopup.SetActive(false);
        ClickSound();
    }

    // the balance save goes with the content save here, whatever SaveMoney says
    private void SaveIfContentChanged()
    {
        if (!TheVariables.SaveContent) return;
        SaveOwnedContent();
        SaveOwnedMoney();
    }

    public void PurchaseSuccessSound()
    {
        GameEffect.Clip = PurchaseSuccess;
        GameEffect.Play();
    }

    // ---- diamonds pop-up -----------------------------------------------------------------------

    public void OpenDiamonds_Popup()
    {
        DiamondsPopup.SetActive(true);
        ClickSound();
    }

    public void NeedDiamonds()
    {
        DiamondsPopup.SetActive(true);
        ClickSound();
    }

    public void CloseDiamonds_Popup()
    {
        if (TheVariables.SaveMoney) SaveOwnedMoney();
        // an unlock pop-up still open beneath shows the covers of the new balance
        SetupPurchasePopup();
        SetupPurchaseStadiumPopup();
        DiamondsPopup.SetActive(false);
        ClickSound();
    }

    /// <summary>The grant of a rewarded advert: one diamond, then the diamonds pop-up closes with its save.</summary>
    public void Diamonds1()
    {
        GetDiamonds(1);
        CloseDiamonds_Popup();
        PurchaseSuccessSound();
    }

    public void GetDiamonds(int amount)
    {
        // also kept on the device, so a granted diamond outlives a restart whose cloud save failed
        CloudProfile.Of(World).AddDiamonds(amount);
        ShowBalance();
        if (World.Events.Enabled) World.Events.Begin("grant").Num("diamonds", TheVariables.diamonds).End();
    }

    // ---- cloud saves ---------------------------------------------------------------------------

    /// <summary>Starts the money save ("c" and "d"); returns at once.</summary>
    public void SaveOwnedMoney() => CloudProfile.Of(World).SaveOwnedMoney();

    /// <summary>Starts the content save ("oc"); returns at once.</summary>
    public void SaveOwnedContent() => CloudProfile.Of(World).SaveOwnedContent();

    // ---- leaving -------------------------------------------------------------------------------

    public const string ChooseTeamFirst = "Choose your team first, on the Your Team tab.";
    public const string ChooseOpponentFirst = "Choose an opponent first, on the Opponent tab.";

    public static string OpponentIsOwnTeam(int index) => $"The {TeamDisplayNames[index]} are your own team: choose another opponent.";
    public static string OwnTeamIsOpponent(int index) => $"The {TeamDisplayNames[index]} are your opponent: choose another team.";

    public void GoingToPlay()
    {
        if (TheVariables.yourteam is null || TheVariables.opponentteam is null)
        {
            ScreenNotice.Show(World, TheVariables.yourteam is null ? ChooseTeamFirst : ChooseOpponentFirst);
            return;
        }
        Invoke(nameof(GoToPlay), 1f);
        LoadingTxt.SetActive(true);
        ClickSound();
    }

    public void GoToPlay()
    {
        string? scene = TheVariables.stadium switch
        {
            1 => "GameStadium1",
            2 => "GameStadium2",
            3 => "GameStadium3",
            4 => "GameStadium4",
            0 => "GameStadium1_nocrowd",
            _ => null,
        };
        if (scene is not null) World.LoadScene(scene);
    }

    public void GoingToMain()
    {
        Invoke(nameof(GoToMain), 1f);
        ClickSound();
    }

    public void GoToMain() => World.LoadScene("Main");

    // ---- helpers -------------------------------------------------------------------------------

    private void Unlock(int item)
    {
        int price = PriceOf(item);
        // the store's rows follow the owned-content table's order; price, right and marks go in one profile write
        CloudProfile.Of(World).Unlock(item, price);
        ShowBalance();
        if (item < TeamRows) HideAll(TeamLocks(item + 1));
        else if (item == 5) SkyDiamondLock.SetActive(false);
        else PurpleHaeLock.SetActive(false);
        SetupPurchasePopup();
        PurchaseSuccessSound();
        if (World.Events.Enabled)
            World.Events.Begin("unlock").Str("item", UnlockItems[item]).Num("price", price).Num("diamonds", TheVariables.diamonds).End();
    }

    /// <summary>An owned row shows its owned cover (never hidden again); any other row its shortage cover while the balance is short.</summary>
    private static void RefreshCovers(GameObject[] owned, GameObject[] funds, int row, bool isOwned, int price)
    {
        if (isOwned)
        {
            owned[row].SetActive(true);
            return;
        }
        bool shortOf = TheVariables.diamonds < price;
        funds[row].SetActive(shortOf);
        if (shortOf && funds[row].FindChild(NeedTextName)?.GetComponent<UIText>() is { } need)
            need.Text = "Need " + (price - TheVariables.diamonds).ToString(System.Globalization.CultureInfo.InvariantCulture) + " more";
    }

    private void ShowBalance()
    {
        string balance = TheVariables.diamonds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Gemscount.Text = balance;
        GemsPopupcount.Text = balance;
        GemsPopupcount2.Text = balance;
    }

    /// <summary>Owned only when the flag is exactly 1; the aliens (index 0) have no flag and are always available.</summary>
    private static bool OwnsTeam(int index) => index switch
    {
        0 => true,
        1 => TheVariables.DoggiesRights == 1,
        2 => TheVariables.DragonsRights == 1,
        3 => TheVariables.EskimosRights == 1,
        4 => TheVariables.PinguinsRights == 1,
        5 => TheVariables.RabbitsRights == 1,
        _ => false,
    };

    private GameObject[] TeamLocks(int index) => index switch
    {
        1 => DoggiesLock,
        2 => DragonsLock,
        3 => EskimosLock,
        4 => PinguinsLock,
        5 => RabbitsLock,
        _ => [],
    };

    private static void HideAll(GameObject[] objects)
    {
        for (int i = 0; i < objects.Length; i++) objects[i].SetActive(false);
    }
}
