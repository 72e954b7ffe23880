using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Scripts;
using Thudsphere.Game.Services.Advertising;

namespace Thudsphere.Game.Autoplay;

/// <summary>Plays an autoplay run's menus through their buttons: main menu, options and its store, and back from each match's ending pop-up.</summary>
public sealed class MenuPilot : Component
{
    public const string ObjectName = "MenuPilot";
    public const string EndingPopupName = "EndingPopup";

    /// <summary>The match controller's operation behind the ending pop-up's way back to the main menu.</summary>
    public const string GiveUpOperation = "GiveUp";

    private static readonly string[] TeamOperations =
    [
        nameof(OptionsController.Team_Aliens), nameof(OptionsController.Team_Doggies), nameof(OptionsController.Team_Dragons),
        nameof(OptionsController.Team_Eskimos), nameof(OptionsController.Team_Pinguins), nameof(OptionsController.Team_Rabbits),
    ];

    private static readonly string[] OpponentOperations =
    [
        nameof(OptionsController.Opponent_Aliens), nameof(OptionsController.Opponent_Doggies), nameof(OptionsController.Opponent_Dragons),
        nameof(OptionsController.Opponent_Eskimos), nameof(OptionsController.Opponent_Pinguins), nameof(OptionsController.Opponent_Rabbits),
    ];

    private static string StadiumOperation(int offered) => Content.Catalogue.Current.OfferedStadiums[offered].PickOperation!;

    /// <summary>Unscaled seconds the pilot waits before each press, as a person would.</summary>
    public float PressDelay = 0.5f;

    /// <summary>Matches to play before quitting (the run's --matches).</summary>
    public int Matches = 1;

    /// <summary>Rewarded adverts watched at most per visit of the options screen while short of diamonds.</summary>
    public int AdvertsPerVisit = 5;

    /// <summary>Unscaled seconds to wait for a rewarded advert to load before going to play without it.</summary>
    public float AdvertPatience = 10f;

    private readonly List<UIButton> _buttons = new();
    private int _sceneLoads = -1;
    private double _nextPress;
    private double _popupSeenAt = -1;
    private bool _sceneDone, _quitPressed, _warned;
    private int _advertsThisVisit;
    private bool _advertsGivenUp;
    private double _advertWaitSince = -1;

    public int MatchesPlayed { get; private set; }

    /// <summary>Rewarded adverts the pilot has asked for.</summary>
    public int AdvertsWatched { get; private set; }

    /// <summary>The team it unlocked last and plays from then on (index in the options screen's order), or -1.</summary>
    public int PlayTeam { get; private set; } = -1;

    /// <summary>The stadium it unlocked last and plays from then on, or 0.</summary>
    public int PlayStadium { get; private set; }

    protected override void OnCreate()
    {
        KeepAliveAcrossLoads();
        if (World.GetService<GameOptions>() is { } options) Matches = Math.Max(1, options.Matches);
    }

    protected override void OnUpdate()
    {
        double now = Time.UnscaledTime;
        if (World.SceneLoads != _sceneLoads)
        {
            _sceneLoads = World.SceneLoads;
            _sceneDone = false;
            _popupSeenAt = -1;
            _nextPress = now + PressDelay;
            _advertsThisVisit = 0;
            _advertsGivenUp = false;
            _advertWaitSince = -1;
        }
        // an advert on screen takes every press until it is closed, whatever the scene
        if (WatchAdvertOnScreen(now)) return;
        if (_sceneDone || now < _nextPress) return;
        var scene = World.CurrentScene;
        if (scene == "Main") PlayMain();
        else if (scene == "Options") PlayOptions(now);
        else if (scene is not null && scene.StartsWith(CloudProfile.MatchScenePrefix, StringComparison.Ordinal)) PlayMatch(now);
    }

    // quitting ends a headless run after this frame; the summary says the run did what it was asked
    protected override void OnLateUpdate()
    {
        if (_quitPressed && World.QuitRequested && World.GetService<RunSummary>() is { } summary) summary.Finished = true;
    }

    private void PlayMain()
    {
        var menu = World.FindComponent<MainController>();
        if (menu is null) return;
        if (MatchesPlayed >= Matches)
        {
            _quitPressed = _sceneDone = Press(menu, nameof(MainController.QuitGame));
            return;
        }
        _sceneDone = Press(menu, nameof(MainController.GoingToOptions));
    }

    private void PlayOptions(double now)
    {
        var options = World.FindComponent<OptionsController>();
        if (options is null) return;
        if (options.DiamondsPopup.ActiveSelf) PlayDiamondsPopup(options, now);
        else if (options.PurchasePopup.ActiveSelf) PlayUnlockPopup(options, teams: true);
        else if (options.PurchaseStadiumPopup.ActiveSelf) PlayUnlockPopup(options, teams: false);
        else if (!PlayStore(options)) ChooseAndPlay(options);
    }

    /// <summary>One step of the store: open the next item's unlock pop-up when it can pay, or the diamonds pop-up when it cannot.</summary>
    private bool PlayStore(OptionsController options)
    {
        int item = NextUnlock();
        if (item < 0) return false;
        if (TheVariables.diamonds >= OptionsController.PriceOf(item))
        {
            // the unlock pop-up opens from a click on the locked item, as a player would find it
            if (item >= OptionsController.TeamRows)
                PressInTab(options, options.StadiumGroup, nameof(OptionsController.ShowStadium), StadiumOperation(item - OptionsController.TeamRows + 1));
            else if (TheVariables.opponentteam == OptionsController.TeamIds[item + 1])
                PressInTab(options, options.OponentsGroup, nameof(OptionsController.ShowOponents), OpponentOperations[item + 1]);
            else
                PressInTab(options, options.PlayersGroup, nameof(OptionsController.ShowPlayers), TeamOperations[item + 1]);
            return true;
        }
        return CanWatchAdvert() && Press(options, nameof(OptionsController.OpenDiamonds_Popup));
    }

    private void PlayDiamondsPopup(OptionsController options, double now)
    {
        int item = NextUnlock();
        bool shortOf = item >= 0 && TheVariables.diamonds < OptionsController.PriceOf(item);
        if (shortOf && CanWatchAdvert() && World.FindComponent<AdPlacements>() is { } placements && placements.Rewarded.rewardedAd is { } ad)
        {
            if (ad.IsAdReady())
            {
                if (Press(placements, nameof(AdPlacements.WatchRewardedAd)))
                {
                    _advertsThisVisit++;
                    AdvertsWatched++;
                    _advertWaitSince = -1;
                }
                return;
            }
            if (_advertWaitSince < 0) _advertWaitSince = now;
            // a failed load is not retried in this scene: go and play instead of waiting for ever
            if (now - _advertWaitSince < AdvertPatience) return;
            _advertsGivenUp = true;
        }
        Press(options, nameof(OptionsController.CloseDiamonds_Popup));
    }

    private void PlayUnlockPopup(OptionsController options, bool teams)
    {
        int item = NextUnlock();
        bool here = item >= 0 && (item < OptionsController.TeamRows) == teams;
        // a covered unlock control is not pressable, so a short balance ends in the close below
        if (here && TheVariables.diamonds >= OptionsController.PriceOf(item) && Press(options, OptionsController.UnlockOperations[item]))
        {
            if (teams) PlayTeam = item + 1;
            else PlayStadium = item - OptionsController.TeamRows + 2;
            return;
        }
        Press(options, teams ? nameof(OptionsController.ClosePurchase_Popup) : nameof(OptionsController.ClosePurchaseStadium_Popup));
    }

    private void ChooseAndPlay(OptionsController options)
    {
        if (PlayTeam > 0 && TheVariables.yourteam != OptionsController.TeamIds[PlayTeam] && Owns(PlayTeam))
        {
            // the unlocked team may be the drawn opponent: clicked again, that choice clears
            if (TheVariables.opponentteam == OptionsController.TeamIds[PlayTeam])
                PressInTab(options, options.OponentsGroup, nameof(OptionsController.ShowOponents), OpponentOperations[PlayTeam]);
            else
                PressInTab(options, options.PlayersGroup, nameof(OptionsController.ShowPlayers), TeamOperations[PlayTeam]);
        }
        else if (TheVariables.yourteam is null)
            PressInTab(options, options.PlayersGroup, nameof(OptionsController.ShowPlayers), TeamOperations[PlayableTeam(TheVariables.opponentteam)]);
        else if (TheVariables.opponentteam is null)
            PressInTab(options, options.OponentsGroup, nameof(OptionsController.ShowOponents), OpponentOperations[PlayableTeam(TheVariables.yourteam)]);
        else if (PlayStadium > 0 && TheVariables.stadium != PlayStadium && StadiumPlayable(PlayStadium))
            PressInTab(options, options.StadiumGroup, nameof(OptionsController.ShowStadium), StadiumOperation(PlayStadium - 1));
        else if (!StadiumPlayable(TheVariables.stadium))
            PressInTab(options, options.StadiumGroup, nameof(OptionsController.ShowStadium), nameof(OptionsController.Stadium_Playground));
        else _sceneDone = Press(options, nameof(OptionsController.GoingToPlay));
    }

    private bool CanWatchAdvert() =>
        !_advertsGivenUp && _advertsThisVisit < AdvertsPerVisit && World.FindComponent<AdPlacements>() is not null;

    /// <summary>Waits out the countdown of the advert on screen, then presses its close control.</summary>
    private bool WatchAdvertOnScreen(double now)
    {
        if (World.GetService<HouseAdvertService>()?.OnScreen is not { IsClosed: false } overlay) return false;
        if (!overlay.CountdownDone) _nextPress = now + PressDelay;
        else if (now >= _nextPress && IsPressable(overlay.CloseButton))
        {
            overlay.CloseButton.Press();
            _nextPress = now + PressDelay;
        }
        return true;
    }

    /// <summary>The first item of the owned-content order not owned yet (teams before stadiums), or -1.</summary>
    private static int NextUnlock()
    {
        for (int i = 0; i < OptionsController.UnlockItems.Count; i++)
            if (CloudRecord.Rights(i) != 1) return i;
        return -1;
    }

    private static bool Owns(int team) => team == 0 || CloudRecord.Rights(team - 1) == 1;

    private void PlayMatch(double now)
    {
        var popup = World.Find(EndingPopupName);
        if (popup is null) return;
        if (_popupSeenAt < 0)
        {
            _popupSeenAt = now;
            _nextPress = now + PressDelay;
            return;
        }
        _buttons.Clear();
        popup.GetComponentsInChildren(_buttons);
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b.Operation != GiveUpOperation || !IsPressable(b)) continue;
            b.Press();
            MatchesPlayed++;
            _sceneDone = true;
            return;
        }
        if (_warned) return;
        _warned = true;
        Log.Warning("Autoplay: the ending pop-up shows no give-up control to press.");
    }

    private void PressInTab(OptionsController options, GameObject tab, string showTab, string operation) =>
        Press(options, tab.ActiveSelf ? operation : showTab);

    /// <summary>Presses the shown, reachable button bound to that operation, as a click on it would.</summary>
    private bool Press(Component target, string operation)
    {
        _buttons.Clear();
        World.FindComponents(_buttons);
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (!ReferenceEquals(b.Target, target) || b.Operation != operation || !IsPressable(b)) continue;
            b.Press();
            _nextPress = Time.UnscaledTime + PressDelay;
            return true;
        }
        return false;
    }

    private bool IsPressable(UIButton b) => b.GameObject.ActiveInHierarchy && World.UI.IsEligible(b);

    /// <summary>The first team of the options screen's order that is owned and is not the other side's.</summary>
    private static int PlayableTeam(string? otherSide)
    {
        var ids = OptionsController.TeamIds;
        for (int i = 0; i < ids.Count; i++)
        {
            if (Owns(i) && ids[i] != otherSide) return i;
        }
        return 0;
    }

    private static bool StadiumPlayable(int stadium) => Content.Catalogue.Current.Stadium(stadium)?.Owned ?? true;
}
