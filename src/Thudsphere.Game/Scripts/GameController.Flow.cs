using System.Globalization;
using Thudsphere.Engine;
using Thudsphere.Engine.Services;
using Thudsphere.Game.Content;
using Thudsphere.Game.Rules;

namespace Thudsphere.Game.Scripts;

// The match from the start pop-up to the ending pop-up, the buttons of the match screen and the money save.
public sealed partial class GameController
{
    private double _startedAt;
    private double _decidedAt;

    /// <summary>An online client's match is timed on the host: the host's time from the start to the decision.</summary>
    public double? HostMatchSeconds;

    /// <summary>Game time from the start to the decision.</summary>
    public double MatchSeconds => HostMatchSeconds ?? _decidedAt - _startedAt;

    public void StartGamePopup()
    {
        StartPopup.SetActive(true);
        StartTxt.Text = teamname + " VS " + opponentname;
        _ambient?.Pause();
        Time.TimeScale = 0f;
    }

    public void StartGame()
    {
        ClickSound();
        StartPopup.SetActive(false);
        _ambient?.Play();
        Time.TimeScale = 1f;
        _startedAt = Time.TimeAsDouble;
        Player1();
        GameTheme.Play();
    }

    public void TurnOffVictoryCamera() => VictoryCamera.SetActive(false);

    public void GoToOptions()
    {
        ClickSound();
        Time.TimeScale = 1f;
        World.LoadScene("Options");
    }

    public void ShowRules()
    {
        ClickSound();
        RulesPopup.SetActive(true);
    }

    public void CloseRules()
    {
        ClickSound();
        RulesPopup.SetActive(false);
    }

    /// <summary>Decides the match on the first frame a head count is 0, the user's team first; then schedules the results once.</summary>
    /// <summary>
    /// An online client's match: the host decides it and the client shows what the host sends, so this controller
    /// neither decides nor schedules the ending by itself.
    /// </summary>
    public bool Mirrored;

    protected override void OnUpdate()
    {
        if (Mirrored) return;
        var status = TheVariables.status;
        if (status == MatchStatus.Playing)
        {
            if (TheVariables.playersleft == 0) Decide(MatchStatus.GameOverLose, Tags.Enemy);
            else if (TheVariables.enemiesleft == 0) Decide(MatchStatus.GameOverWin, Tags.Team);
            return;
        }
        if (status is MatchStatus.GameOverWin or MatchStatus.GameOverLose)
        {
            Diamond?.SetActive(false);
            if (!MatchResultsCall)
            {
                Invoke(nameof(MatchResults), 2.5f);
                MatchResultsCall = true;
            }
        }
    }

    private void Decide(string status, string winner)
    {
        TheVariables.winningteam = winner;
        SetMatchStatus(status);
        _decidedAt = Time.TimeAsDouble;
        var events = World.Events;
        if (events.Enabled) events.Begin("decided").Str("status", status).Str("winningteam", winner).End();
    }

    /// <summary>Ends the match: saves the balance outside stadium 1, lines up the winners and cheers.</summary>
    public void MatchResults()
    {
        if (TheVariables.stadium != 1) SaveOwnedMoney();
        PlayerControls.SetActive(false);
        SetMatchStatus(MatchStatus.GameOver);
        var winners = TheVariables.winningteam == Tags.Team ? YourTeamPlaying : OpponentPlaying;
        for (int i = 0; i < TheVariables.gamesize && i < winners.Count; i++)
        {
            if (winners[i] is not { } player || player.GetComponent<PlayerController>() is not { } pc) continue;
            player.SetActive(true);
            pc.Playerstatus = PlayerStatus.GameDone;
            pc.nav.Speed = 0;
            pc.nav.Enabled = false;
            if (i < VictoryPositions.Count)
                player.Transform.SetPositionAndRotation(VictoryPositions[i].Transform.Position, VictoryPositions[i].Transform.Rotation);
        }
        CelebrationEffect.SetActive(true);
        GameTheme.Volume = 0.75f;
        GameEffect2.Clip = CroudSound;
        GameEffect2.Play();
        if (!Mirrored) Invoke(nameof(GameEndingPopup), 7f);
        World.GetService<RunSummary>()?.Results.Add(new MatchResult(TheVariables.status, TheVariables.winningteam,
            TheVariables.playersleft, TheVariables.enemiesleft, Math.Round(MatchSeconds, 3)));
        var events = World.Events;
        if (events.Enabled && !Mirrored) events.Begin("results").End();
    }

    /// <summary>Saves coins and diamonds to the cloud; a failure is left to reach the log, and the balance stays marked unsaved.</summary>
    /// <summary>Saves coins and diamonds to the cloud in the background; the flag clears when the save completes.</summary>
    public void SaveOwnedMoney() => CloudProfile.Of(World).SaveOwnedMoney();

    public void GameEndingPopup()
    {
        EndingPopup.SetActive(true);
        AudioClip jingle;
        if (TheVariables.winningteam == Tags.Team)
        {
            // "Team" is always this process's own side: an online client on the other side sees its world turned round
            EndingTxt.Text = "You Win!";
            EndingTxt2.Text = "You have defeated the " + opponentname + "!";
            jingle = Celebration;
        }
        else
        {
            EndingTxt.Text = "You Lose!";
            EndingTxt2.Text = "The " + opponentname + " have defeated you!";
            jingle = LosingSound;
        }
        GameEffect.Clip = jingle;
        GameEffect2.Volume = 0.7f;
        GameTheme.Volume = 0.6f;
        GameEffect.Play();
        var events = World.Events;
        if (events.Enabled && !Mirrored) events.Begin("ending").Str("text", EndingTxt.Text).Str("sentence", EndingTxt2.Text).End();
    }

    /// <summary>Pauses the match, or resumes it when match time is not running at full speed.</summary>
    public void PauseBtn()
    {
        if (Time.TimeScale != 1f)
        {
            PausePopup.SetActive(false);
            Time.TimeScale = 1f;
            _ambient?.Play();
            GameTheme.Play();
        }
        else
        {
            PausePopup.SetActive(true);
            PauseStats.Text = string.Concat("Players left: ", teamname, " ",
                TheVariables.playersleft.ToString(CultureInfo.InvariantCulture), " - ", opponentname, " ",
                TheVariables.enemiesleft.ToString(CultureInfo.InvariantCulture));
            _ambient?.Pause();
            Time.TimeScale = 0f;
            GameTheme.Pause();
        }
        ClickSound();
    }

    public void RestartBtn()
    {
        Time.TimeScale = 1f;
        Invoke(nameof(RestartBtn2), 1f);
        ClickSound();
    }

    /// <summary>Loads the scene of the stadium being played; a number without a scene loads nothing.</summary>
    public void RestartBtn2()
    {
        if (Catalogue.Current.Stadium(TheVariables.stadium) is { Restarts: true } stadium) World.LoadScene(stadium.SceneName);
    }

    public void GiveUp()
    {
        Time.TimeScale = 1f;
        Invoke(nameof(GiveUp2), 1.5f);
        LoadingTxt.SetActive(true);
        ClickSound();
    }

    public void GiveUp2() => World.LoadScene("Main");
}
