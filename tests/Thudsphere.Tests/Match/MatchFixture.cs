using System.Text.Json;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Engine.Physics;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Content;
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

/// <summary>A match scene on a headless world with a scripted random; by default the AI players are held still.</summary>
internal sealed class MatchFixture : IDisposable
{
    private readonly Func<IReadOnlyList<string>> _events;

    private MatchFixture(string scene, bool holdAi, float[] draws)
    {
        Log = new Log();
        Log.AddSink(LogLines);
        // the scene builder may draw for decoration; the game's own draws start with the first frame
        World = new World(new SeededRandom(7), Log);
        World.Events = EventLog.InMemory(World.Time, out _events);
        MatchScene.Register(World.Scenes);
        World.LoadSceneNow(scene);
        Random = new ScriptedRandom(0.5f, draws);
        World.Random = Random;
        if (holdAi) World.CreateObject("HoldAi").AddComponent<HoldAiPlayers>();
        Host = new HeadlessHost(World);
        Game = World.FindComponent<GameController>()!;
    }

    public Log Log { get; }
    public MemoryLogSink LogLines { get; } = new();
    public World World { get; }
    public HeadlessHost Host { get; }
    public ScriptedRandom Random { get; }
    public GameController Game { get; }

    public IReadOnlyList<JsonElement> Events => _events().Select(l => JsonDocument.Parse(l).RootElement).ToList();

    public IEnumerable<JsonElement> EventsNamed(string name) => Events.Where(e => e.GetProperty("event").GetString() == name);

    /// <summary>
    /// Builds the scene; nothing has run yet. <paramref name="draws"/> feed the match start (creation order, music)
    /// and then whatever draws next; past them every draw is 0.5.
    /// </summary>
    public static MatchFixture Create(string scene = "GameStadium2", string yourTeam = "aliens1", string? opponent = "rabbits",
        bool holdAi = true, params float[] draws)
    {
        TheVariables.SetInitialValues();
        TheVariables.yourteam = yourTeam;
        TheVariables.opponentteam = opponent;
        return new MatchFixture(scene, holdAi, draws);
    }

    /// <summary>Runs the first frame: the match start, the players' start steps and their first per-frame steps.</summary>
    public MatchFixture Begin()
    {
        Host.RunFrames(1);
        return this;
    }

    /// <summary>Presses the start pop-up's button (one draw, for the click).</summary>
    public void PressStart() => StartButton.Press();

    public UIButton StartButton
    {
        get
        {
            var buttons = new List<UIButton>();
            Game.StartPopup.GetComponentsInChildren(buttons);
            return buttons.Single(b => b.Operation == nameof(GameController.StartGame));
        }
    }

    /// <summary>A match past its start pop-up, with the AI held still.</summary>
    public static MatchFixture Started(string scene = "GameStadium2", string yourTeam = "aliens1", string? opponent = "rabbits")
    {
        var f = Create(scene, yourTeam, opponent).Begin();
        f.PressStart();
        return f;
    }

    /// <summary>Reports that <paramref name="other"/>'s collider entered the trigger volume on <paramref name="volume"/>, as the physics would.</summary>
    public void Contact(GameObject volume, GameObject other) =>
        World.DispatchTrigger(volume.GetComponent<Collider>()!, other.GetComponent<Collider>()!);

    /// <summary>A lone collider with a tag, far above the pitch so that it touches nothing by itself.</summary>
    public GameObject Stray(string tag)
    {
        var o = World.CreateObject("Stray" + tag, new System.Numerics.Vector3(0, 500, 0));
        o.Tag = tag;
        o.AddComponent<SphereCollider>();
        return o;
    }

    public PlayerController Team(int slot) => Game.YourTeamPlaying[slot]!.GetComponent<PlayerController>()!;
    public PlayerController Enemy(int slot) => Game.OpponentPlaying[slot]!.GetComponent<PlayerController>()!;

    public IEnumerable<PlayerController> AllPlayers =>
        Enumerable.Range(0, 5).Select(Team).Concat(Enumerable.Range(0, 5).Select(Enemy));

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    public void Dispose() => World.Dispose();

    /// <summary>
    /// Puts every AI player out of play before its own first per-frame step (this component is registered after
    /// the scene and before the spawned players, so it steps first), so that a test drives only the players it sets up.
    /// </summary>
    private sealed class HoldAiPlayers : Component
    {
        private bool _done;

        protected internal override void OnUpdate()
        {
            if (_done) return;
            _done = true;
            var players = new List<PlayerController>();
            World.FindComponents(players);
            foreach (var p in players)
                if (p.controltype == ControlType.Auto) p.Playerstatus = PlayerStatus.DoneDone;
        }
    }
}
