using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Content;
using Thudsphere.Game.Rules;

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
    public static IReadOnlyList<string> TeamIds => Catalogue.Current.OfferedTeamIds;
    public static IReadOnlyList<string> TeamDisplayNames => Catalogue.Current.OfferedTeamNames;

    public const string NoTeamText = "Select Your Team";
    public const string NoOpponentText = "Select Your Opponent";

    public const int TeamPrice = Catalogue.TeamPrice;
    public const int StadiumPrice = Catalogue.StadiumPrice;

    /// <summary>Unlockable items in the order of the owned-content ids: the paid teams, then the paid stadiums.</summary>
    public static IReadOnlyList<string> UnlockItems => Catalogue.Current.UnlockIds;

    /// <summary>The unlock operation of each item, in the same order.</summary>
    public static IReadOnlyList<string> UnlockOperations => Catalogue.Current.UnlockOperations;

    /// <summary>The store's team rows; its stadium rows follow them.</summary>
    public static int TeamRows => Catalogue.Current.PaidTeams.Count;

    /// <summary>The text inside a shortage cover that says how many diamonds the row still needs.</summary>
    public const string NeedTextName = "NeedText";

    public static int PriceOf(int item) => Catalogue.Current.Unlocks[item].Price;

    protected override void OnStart()
    {
        TheVariables.currentscene = "Options";
        ShowBalance();
        ShowPlayers();

        var catalogue = Catalogue.Current;
        int own = catalogue.OfferedTeamIndex(TheVariables.yourteam);
        if (own >= 0)
        {
            TheVariables.yourteam = null;
            ChooseOwnTeam(own);
        }

        int stadium = catalogue.OfferedStadiumIndex(TheVariables.stadium);
        if (stadium >= 0) ChooseStadium(stadium);

        // after the own team: its handler still saw last visit's opponent
        TheVariables.opponentteam = null;

        foreach (var s in catalogue.OfferedStadiums)
            if (s.Unlock is { Owned: true } && s.Lock is { } stadiumLock) stadiumLock.Get(this).SetActive(false);
        var paid = catalogue.PaidTeams;
        int paidOwned = 0;
        foreach (var team in paid)
        {
            if (team.Owned) HideAll(TeamLocks(team));
            paidOwned += team.Unlock!.Rights();
        }
        if (paidOwned == 0 && paid.Count > 0)
        {
            // a first visit meets one of the paid teams, each a fifth of the draws when there are five
            Number = Random.Range(0, 100);
            Pass = true;
            ChooseOpponent(catalogue.OfferedTeamIndex(paid[TeamChoice.DrawnPaidTeam(Number, paid.Count)].Id));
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

    public void Team_Aliens() => ChooseOwnTeam(nameof(Team_Aliens));
    public void Team_Doggies() => ChooseOwnTeam(nameof(Team_Doggies));
    public void Team_Dragons() => ChooseOwnTeam(nameof(Team_Dragons));
    public void Team_Eskimos() => ChooseOwnTeam(nameof(Team_Eskimos));
    public void Team_Pinguins() => ChooseOwnTeam(nameof(Team_Pinguins));
    public void Team_Rabbits() => ChooseOwnTeam(nameof(Team_Rabbits));

    /// <summary>The own-team choice of a card that has no operation of its own.</summary>
    public void ChooseOwnTeam(string operationOrId)
    {
        var catalogue = Catalogue.Current;
        int index = catalogue.OfferedTeamOfOperation(operationOrId);
        if (index < 0) index = catalogue.OfferedTeamIndex(operationOrId);
        if (index >= 0) ChooseOwnTeam(index);
    }

    private void ChooseOwnTeam(int index)
    {
        var team = Catalogue.Current.OfferedTeams[index];
        switch (TeamChoice.Own(team.Id, team.Owned, TheVariables.yourteam, TheVariables.opponentteam))
        {
            case TeamChoice.Outcome.Refused:
                ScreenNotice.Show(World, OwnTeamIsOpponent(index));
                break;
            case TeamChoice.Outcome.Locked:
                OpenPurchase_Popup();
                break;
            case TeamChoice.Outcome.Chosen:
                TheVariables.yourteam = team.Id;
                TeamName.Text = TeamDisplayNames[index];
                ResetTeams();
                Teams[index].SetActive(true);
                break;
            case TeamChoice.Outcome.Cleared:
                TheVariables.yourteam = null;
                TeamName.Text = NoTeamText;
                ResetTeams();
                break;
        }
        ClickSound();
    }

    // ---- opponent ------------------------------------------------------------------------------

    public void Opponent_Aliens() => ChooseOpponent(nameof(Opponent_Aliens));
    public void Opponent_Doggies() => ChooseOpponent(nameof(Opponent_Doggies));
    public void Opponent_Dragons() => ChooseOpponent(nameof(Opponent_Dragons));
    public void Opponent_Eskimos() => ChooseOpponent(nameof(Opponent_Eskimos));
    public void Opponent_Pinguins() => ChooseOpponent(nameof(Opponent_Pinguins));
    public void Opponent_Rabbits() => ChooseOpponent(nameof(Opponent_Rabbits));

    /// <summary>The opponent choice of a card that has no operation of its own.</summary>
    public void ChooseOpponent(string operationOrId)
    {
        var catalogue = Catalogue.Current;
        int index = catalogue.OfferedTeamOfOperation(operationOrId);
        if (index < 0) index = catalogue.OfferedTeamIndex(operationOrId);
        if (index >= 0) ChooseOpponent(index);
    }

    private void ChooseOpponent(int index)
    {
        var team = Catalogue.Current.OfferedTeams[index];
        var outcome = TeamChoice.Opponent(team.Id, team.Owned, Pass, TheVariables.yourteam, TheVariables.opponentteam);
        switch (outcome)
        {
            case TeamChoice.Outcome.Refused:
                ScreenNotice.Show(World, OpponentIsOwnTeam(index));
                break;
            case TeamChoice.Outcome.Locked:
                OpenPurchase_Popup();
                break;
            case TeamChoice.Outcome.Chosen:
                TheVariables.opponentteam = team.Id;
                OpponentName.Text = TeamDisplayNames[index];
                ResetOpponents();
                Opponents[index].SetActive(true);
                break;
            case TeamChoice.Outcome.Cleared:
                TheVariables.opponentteam = null;
                OpponentName.Text = NoOpponentText;
                ResetOpponents();
                break;
        }
        // the free teams need no pass, so they leave it for the drawn opponent
        if (outcome is TeamChoice.Outcome.Chosen or TeamChoice.Outcome.Cleared && team.Unlock is not null) Pass = false;
        ClickSound();
    }

    // ---- stadium -------------------------------------------------------------------------------

    public void Stadium_Playground() => ChooseStadium(nameof(Stadium_Playground));
    public void Stadium_SkyDiamond() => ChooseStadium(nameof(Stadium_SkyDiamond));
    public void Stadium_PurpleHaze() => ChooseStadium(nameof(Stadium_PurpleHaze));

    /// <summary>The stadium choice of a card, by its operation.</summary>
    public void ChooseStadium(string operation)
    {
        int index = Catalogue.Current.OfferedStadiumOfOperation(operation);
        if (index >= 0) ChooseStadium(index);
    }

    /// <summary>The stadium choice of a card that has no operation of its own.</summary>
    public void ChooseStadiumNumber(int number)
    {
        int index = Catalogue.Current.OfferedStadiumIndex(number);
        if (index >= 0) ChooseStadium(index);
    }

    private void ChooseStadium(int index)
    {
        var stadium = Catalogue.Current.OfferedStadiums[index];
        if (stadium.Owned)
        {
            TheVariables.stadium = stadium.Number;
            StadiumName.Text = stadium.DisplayName;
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

    /// <summary>The covers of the team rows, then those of the stadium rows.</summary>
    public void SetupPurchasePopup()
    {
        var paid = Catalogue.Current.PaidTeams;
        for (int row = 0; row < paid.Count; row++) RefreshCovers(BuyTeamsLocks, BuyTeamsFunds, row, paid[row].Owned, paid[row].Unlock!.Price);
        SetupPurchaseStadiumPopup();
    }

    public void SetupPurchaseStadiumPopup()
    {
        var paid = Catalogue.Current.PaidStadiums;
        for (int row = 0; row < paid.Count; row++) RefreshCovers(BuyStadiumsLocks, BuyStadiumsFunds, row, paid[row].Owned, paid[row].Unlock!.Price);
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
        // the second before the load is spent making the match's content off the game thread
        if (Catalogue.Current.Stadium(TheVariables.stadium) is { } stadium)
            MatchScene.Prepare(World, stadium.Layout, TheVariables.yourteam, TheVariables.opponentteam);
        LoadingTxt.SetActive(true);
        ClickSound();
    }

    public void GoToPlay()
    {
        if (Catalogue.Current.Stadium(TheVariables.stadium) is { } stadium) World.LoadScene(stadium.SceneName);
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
        var catalogue = Catalogue.Current;
        var unlock = catalogue.Unlocks[item];
        int price = unlock.Price;
        // the store's rows follow the owned-content table's order; price, right and marks go in one profile write
        CloudProfile.Of(World).Unlock(item, price);
        ShowBalance();
        foreach (var team in catalogue.PaidTeams)
            if (team.Unlock == unlock) HideAll(TeamLocks(team));
        foreach (var stadium in catalogue.PaidStadiums)
            if (stadium.Unlock == unlock && stadium.Lock is { } badge) badge.Get(this).SetActive(false);
        SetupPurchasePopup();
        PurchaseSuccessSound();
        if (World.Events.Enabled)
            World.Events.Begin("unlock").Str("item", unlock.Id).Num("price", price).Num("diamonds", TheVariables.diamonds).End();
    }

    /// <summary>An owned row shows its owned cover (never hidden again); any other row its shortage cover while the balance is short.</summary>
    private static void RefreshCovers(GameObject[] owned, GameObject[] funds, int row, bool isOwned, int price)
    {
        var cover = StoreCover.Of(isOwned, TheVariables.diamonds, price);
        if (cover.Owned)
        {
            owned[row].SetActive(true);
            return;
        }
        funds[row].SetActive(cover.ShortOf);
        if (cover.ShortOf && funds[row].FindChild(NeedTextName)?.GetComponent<UIText>() is { } need) need.Text = cover.NeedText;
    }

    private void ShowBalance()
    {
        string balance = TheVariables.diamonds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Gemscount.Text = balance;
        GemsPopupcount.Text = balance;
        GemsPopupcount2.Text = balance;
    }

    private GameObject[] TeamLocks(TeamEntry team) => team.Locks?.Get(this) ?? [];

    private static void HideAll(GameObject[] objects)
    {
        for (int i = 0; i < objects.Length; i++) objects[i].SetActive(false);
    }
}
