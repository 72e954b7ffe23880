using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Game.Autoplay;

/// <summary>Plays an autoplay run's menus through their buttons: main menu, options, and back from each match's ending pop-up.</summary>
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

    /// <summary>Unscaled seconds the pilot waits before each press, as a person would.</summary>
    public float PressDelay = 0.5f;

    /// <summary>Matches to play before quitting (the run's --matches).</summary>
    public int Matches = 1;

    private readonly List<UIButton> _buttons = new();
    private int _sceneLoads = -1;
    private double _nextPress;
    private double _popupSeenAt = -1;
    private bool _sceneDone, _quitPressed, _warned;

    public int MatchesPlayed { get; private set; }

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
        }
        if (_sceneDone || now < _nextPress) return;
        var scene = World.CurrentScene;
        if (scene == "Main") PlayMain();
        else if (scene == "Options") PlayOptions();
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

    private void PlayOptions()
    {
        var options = World.FindComponent<OptionsController>();
        if (options is null) return;
        if (options.PurchasePopup.ActiveSelf) Press(options, nameof(OptionsController.ClosePurchase_Popup));
        else if (options.PurchaseStadiumPopup.ActiveSelf) Press(options, nameof(OptionsController.ClosePurchaseStadium_Popup));
        else if (TheVariables.yourteam is null)
            PressInTab(options, options.PlayersGroup, nameof(OptionsController.ShowPlayers), TeamOperations[PlayableTeam(TheVariables.opponentteam)]);
        else if (TheVariables.opponentteam is null)
            PressInTab(options, options.OponentsGroup, nameof(OptionsController.ShowOponents), OpponentOperations[PlayableTeam(TheVariables.yourteam)]);
        else if (!StadiumPlayable(TheVariables.stadium))
            PressInTab(options, options.StadiumGroup, nameof(OptionsController.ShowStadium), nameof(OptionsController.Stadium_Playground));
        else _sceneDone = Press(options, nameof(OptionsController.GoingToPlay));
    }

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
            bool owned = i == 0 || CloudRecord.Rights(i - 1) == 1;
            if (owned && ids[i] != otherSide) return i;
        }
        return 0;
    }

    private static bool StadiumPlayable(int stadium) => stadium switch
    {
        2 => TheVariables.SkyDiamondRights == 1,
        3 => TheVariables.PurpleHazeRights == 1,
        _ => true,
    };
}
