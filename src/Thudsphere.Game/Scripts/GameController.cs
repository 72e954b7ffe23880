/*
 * Builds both teams when the scene starts and sets up the counters, texts and sounds around them.
 * OnStart turns the team ids in TheVariables into template and portrait lists through the
 * catalogue, spawns each side at its markers and tags the players for the hit code. Slot 0 of the
 * user's side starts under manual control, and the other spawned players start under the AI.
 * YourTeamPlaying and OpponentPlaying then hold the players by slot, with null for a slot that has
 * none, and HitFeedback reads them from there.
 */
using System.Globalization;
using Thudsphere.Engine;
using Thudsphere.Engine.CharacterControl;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Content;
using Thudsphere.Game.Rules;

namespace Thudsphere.Game.Scripts;

/// <summary>The match scene's controller: builds both teams, runs the match from the start pop-up to the ending pop-up and hands control between team members.</summary>
public sealed partial class GameController : Component
{
    /// <summary>
    /// Length of both playing lists, which are written by index, so gamesize must not exceed it.
    /// HitFeedback also sizes its per-player arrays as twice this number.
    /// </summary>
    public const int PlayerSlots = 11;

    public List<GameObject> YourTeamIcons = new();
    public List<GameObject> OpponentsIcons = new();
    public List<Picture> Aliens1Icons = new();
    public List<Picture> EskimoIcons = new();
    public List<Picture> PinguinsIcons = new();
    public List<Picture> DragonsIcons = new();
    public List<Picture> RabbitsIcons = new();
    public List<Picture> DoggiesIcons = new();
    public List<Picture> SkeletonsIcons = new();
    public List<Picture> NinjasIcons = new();
    public List<Picture> Aliens2Icons = new();
    public UIText Diamonds = null!;
    public UIText PauseStats = null!;
    public GameObject EndingPopup = null!;
    public UIText EndingTxt = null!;
    public UIText EndingTxt2 = null!;
    /// <summary>
    /// Null until LoadPlayers stores the camera of the player in slot 0.
    /// </summary>
    public GameObject? PlayerCamera;
    public GameObject VictoryCamera = null!;
    public GameObject ZoomOutImg = null!;
    public GameObject ZoomInImg = null!;
    public GameObject CelebrationEffect = null!;
    public GameObject PlayerControls = null!;
    public GameObject PausePopup = null!;
    public GameObject LoadingTxt = null!;
    public GameObject RulesPopup = null!;
    public GameObject StartPopup = null!;
    public UIText StartTxt = null!;
    public List<Template> Aliens1 = new();
    public List<Template> Eskimo = new();
    public List<Template> Pinguins = new();
    public List<Template> Dragons = new();
    public List<Template> Rabbits = new();
    public List<Template> Doggies = new();
    public List<Template> Skeletons = new();
    public List<Template> Ninjas = new();
    public List<Template> Aliens2 = new();
    public List<Template> YourTeamSelection = new();
    /// <summary>
    /// Filled with nulls up front so that LoadPlayers can assign by slot instead of appending.
    /// </summary>
    public List<GameObject?> YourTeamPlaying = new(new GameObject?[PlayerSlots]);
    public List<GameObject> YourTeamPosition = new();
    public List<GameObject> OpponentPosition = new();
    public List<GameObject?> OpponentPlaying = new(new GameObject?[PlayerSlots]);
    public List<GameObject> OuterSpots = new();
    public List<GameObject> VictoryPositions = new();
    public GameObject? Diamond;
    public AudioSource GameTheme = null!;
    public AudioSource GameEffect = null!;
    public AudioSource GameEffect2 = null!;
    public AudioClip GameTheme1 = null!;
    public AudioClip GameTheme2 = null!;
    public AudioClip CroudSound = null!;
    public AudioClip Celebration = null!;
    public AudioClip PlayerX = null!;
    public AudioClip LosingSound = null!;
    public AudioClip Clickbtn = null!;
    public AudioClip Clickbtn2 = null!;
    public AudioClip SwitchingPlayer = null!;
    /// <summary>Templates and portraits of the catalogue's teams that have no list of their own above.</summary>
    public Dictionary<string, List<Template>> OtherTeams = new(StringComparer.Ordinal);
    public Dictionary<string, List<Picture>> OtherTeamsIcons = new(StringComparer.Ordinal);
    public bool MatchResultsCall;
    public string? teamname;
    public string? opponentname;

    private AudioSource? _ambient;

    /// <summary>The team's display name, or null for the ids the options screen never offers.</summary>
    public static string? DisplayName(string? teamId) => Catalogue.Current.Team(teamId)?.DisplayName;

    /// <summary>
    /// A catalogue entry with a Templates accessor reads its list from this controller, and the
    /// others are looked up by id in OtherTeams. The result is null for an unknown team or one
    /// without an entry there, so callers must check it.
    /// </summary>
    private List<Template>? TemplatesOf(string? teamId) => Catalogue.Current.Team(teamId) switch
    {
        null => null,
        { Templates: { } field } => field.Get(this),
        var team => OtherTeams.GetValueOrDefault(team.Id),
    };

    /// <summary>
    /// Chooses its source as TemplatesOf does. A null result makes ShowPortraits leave the icons as
    /// they are.
    /// </summary>
    private List<Picture>? PortraitsOf(string? teamId) => Catalogue.Current.Team(teamId) switch
    {
        null => null,
        { Icons: { } field } => field.Get(this),
        var team => OtherTeamsIcons.GetValueOrDefault(team.Id),
    };

    // ---- match-scene start ---------------------------------------------------------------------

    protected override void OnStart()
    {
        _ambient = GameObject.GetComponent<AudioSource>();
        CelebrationEffect.SetActive(false);
        PlayerControls.SetActive(true);
        LoadPlayers();
        LoadOpponents();
        LoadIcons();
        TheVariables.playersleft = TheVariables.playersingame;
        TheVariables.enemiesleft = TheVariables.playersingame;
        // HitFeedback shows its countdown only while the status is Playing.
        SetMatchStatus(MatchStatus.Playing);
        Invoke(nameof(TurnOffVictoryCamera), 2f);
        Diamonds.Text = TheVariables.diamonds.ToString(CultureInfo.InvariantCulture);
        EndingPopup.SetActive(false);
        LoadingTxt.SetActive(false);
        GameTheme.Volume = 1f;
        GameEffect.Volume = 1f;
        GameEffect2.Volume = 1f;
        // An unknown team id gives no display name, and the field then keeps the value it had.
        teamname = DisplayName(TheVariables.yourteam) ?? teamname;
        opponentname = DisplayName(TheVariables.opponentteam) ?? opponentname;
        StartGamePopup();
        GameTheme.Clip = Random.Value() > 0.5f ? GameTheme1 : GameTheme2;
    }

    /// <summary>
    /// Sets the shared status and records the change as an event, so a status written directly to
    /// TheVariables would be missing from the event record.
    /// </summary>
    private void SetMatchStatus(string value)
    {
        TheVariables.status = value;
        var events = World.Events;
        if (events.Enabled) events.Begin("status").Str("status", value).End();
    }

    /// <summary>
    /// Copies the chosen team's first templates into YourTeamSelection, overwriting entries that
    /// exist and appending the rest. With 3 entries present and a count of 5, indexes 0 to 2 are
    /// replaced and 3 and 4 are added. Entries past the count stay, and an unknown team changes
    /// nothing.
    /// </summary>
    private void PrepTeam()
    {
        var templates = TemplatesOf(TheVariables.yourteam);
        if (templates is null) return;
        int count = Math.Min(TheVariables.playersingame, templates.Count);
        for (int i = 0; i < count; i++)
        {
            if (i < YourTeamSelection.Count) YourTeamSelection[i] = templates[i];
            else YourTeamSelection.Add(templates[i]);
        }
    }

    /// <summary>
    /// Spawns the user's side, matching template, marker, list entry and icon by the same index.
    /// PrepTeam must run first because the loop reads YourTeamSelection, and the loop ends early
    /// when templates or markers run out.
    /// </summary>
    private void LoadPlayers()
    {
        PrepTeam();
        for (int i = 0; i < TheVariables.gamesize; i++)
        {
            // an unknown team id leaves nothing to spawn
            if (i >= YourTeamSelection.Count || i >= YourTeamPosition.Count) break;
            var player = SpawnAt(YourTeamSelection[i], YourTeamPosition[i], Tags.Team, TheVariables.yourteam ?? "", i);
            YourTeamPlaying[i] = player;
            var pc = player.RequireComponent<PlayerController>();
            if (i == 0)
            {
                PlayerCamera = pc.PlayerCamera;
                // The offset is copied with a new Y and Z and assigned back, so its X is kept.
                if (pc.PlayerCamera.GetComponent<OrbitCamera>() is { } orbit) orbit.CamOffset = orbit.CamOffset with { Y = 5f, Z = -15f };
                pc.controltype = ControlType.Manual;
                pc.Playerstatus = PlayerStatus.Chasing;
            }
            else HandToAi(pc);
            // Root motion and nav get opposite values: slot 0 has root motion without nav, the
            // others nav without root motion.
            player.RequireComponent<Animator>().ApplyRootMotion = i == 0;
            pc.nav.Enabled = i != 0;
            TagSide(pc, Tags.Team);
            pc.IconBtn = i < YourTeamIcons.Count ? YourTeamIcons[i] : null;
        }
    }

    /// <summary>
    /// Spawns the opponents in a random direction, then tags them in a second pass. Only the spawn
    /// order varies: slot i gets template i and marker i either way. With a count of 3 the order is
    /// 0, 1, 2 or 2, 1, 0.
    /// </summary>
    private void LoadOpponents()
    {
        var templates = TemplatesOf(TheVariables.opponentteam);
        // Drawn before the null check, so a value is taken from Random even when the team is
        // unknown.
        bool ascending = Random.Value() > 0.5f;
        if (templates is null) return;
        int count = Math.Min(TheVariables.gamesize, Math.Min(templates.Count, OpponentPosition.Count));
        if (ascending)
            for (int i = 0; i < count; i++) SpawnOpponent(templates, i);
        else
            for (int i = count - 1; i >= 0; i--) SpawnOpponent(templates, i);
        for (int i = 0; i < count; i++)
        {
            // The entry cannot be null here, since either loop above has filled each slot below
            // count.
            var pc = OpponentPlaying[i]!.RequireComponent<PlayerController>();
            TagSide(pc, Tags.Enemy);
            pc.IconBtn = i < OpponentsIcons.Count ? OpponentsIcons[i] : null;
        }
    }

    private void SpawnOpponent(List<Template> templates, int slot)
    {
        var player = SpawnAt(templates[slot], OpponentPosition[slot], Tags.Enemy, TheVariables.opponentteam!, slot);
        OpponentPlaying[slot] = player;
        var pc = player.RequireComponent<PlayerController>();
        HandToAi(pc);
        player.RequireComponent<Animator>().ApplyRootMotion = false;
        pc.nav.Enabled = true;
    }

    /// <summary>
    /// Spawns at the marker's position and rotation and names the player. HitSpotController reports
    /// a struck player by name and copies that name in its OnStart, so the name must be unique and
    /// set before then.
    /// </summary>
    private GameObject SpawnAt(Template template, GameObject marker, string side, string teamId, int slot)
    {
        var player = World.Spawn(template, marker.Transform.Position, marker.Transform.Rotation);
        // side, team and slot keep the names apart even when both sides field the same team
        player.Name = Names.Join(Names.Join(side, "_", teamId), "_", Names.Number(slot));
        return player;
    }

    /// <summary>
    /// Turns off the player's own camera and its manual movement before marking it as automatic.
    /// Nav is left to the caller.
    /// </summary>
    private static void HandToAi(PlayerController pc)
    {
        pc.PlayerCamera.SetActive(false);
        SetLocomotion(pc, false);
        pc.controltype = ControlType.Auto;
    }

    /// <summary>
    /// Either component may be missing, in which case it is skipped.
    /// </summary>
    private static void SetLocomotion(PlayerController pc, bool enabled)
    {
        if (pc.GameObject.GetComponent<MovementBehaviour>() is { } move) move.Enabled = enabled;
        if (pc.GameObject.GetComponent<BehaviourManager>() is { } manager) manager.Enabled = enabled;
    }

    /// <summary>
    /// Puts the side on the player, its bubble and its hit spot. HitSpotController compares these
    /// tags with the constants in Tags, so side plus "Bubble" or "HitSpot" must keep matching them.
    /// </summary>
    private static void TagSide(PlayerController pc, string side)
    {
        pc.GameObject.Tag = side;
        pc.type = side;
        pc.PlayerBubble.Tag = Names.Join(side, "Bubble");
        pc.PlayerHitSpot.Tag = Names.Join(side, "HitSpot");
    }

    private void LoadIcons()
    {
        ShowPortraits(YourTeamIcons, PortraitsOf(TheVariables.yourteam));
        ShowPortraits(OpponentsIcons, PortraitsOf(TheVariables.opponentteam));
    }

    /// <summary>
    /// Fills icons by index up to the smallest of playersingame, the icon count and the portrait
    /// count. Icons past that keep their picture.
    /// </summary>
    private static void ShowPortraits(List<GameObject> icons, List<Picture>? portraits)
    {
        if (portraits is null) return;
        int count = Math.Min(TheVariables.playersingame, Math.Min(icons.Count, portraits.Count));
        for (int i = 0; i < count; i++)
        {
            var icon = icons[i].RequireComponent<PlayerIcon_Controller>();
            icon.Iconimg.RequireComponent<UIImage>().Picture = portraits[i];
        }
    }

    // ---- sounds --------------------------------------------------------------------------------

    public void ClickSound()
    {
        GameEffect.Clip = Random.Value() > 0.5f ? Clickbtn2 : Clickbtn;
        GameEffect.Play();
    }

    /// <summary>
    /// Plays on the second effect source, so it does not replace the clip ClickSound has set on the
    /// first.
    /// </summary>
    public void PlayerXSound()
    {
        GameEffect2.Clip = PlayerX;
        GameEffect2.Play();
    }
}
