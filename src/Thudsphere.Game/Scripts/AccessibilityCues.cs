using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Game.Scripts;

/// <summary>
/// The match's accessibility settings. Shape cues make what colour tells also differ by shape: the other team's hit
/// spots turn into spiked cubes, a weak bubble wears a band and a nearly burst one a cage of three, and the team
/// icons' rings carry a dot (controlled), a dash (the game's) or a cross (out). Reduced motion keeps the confetti away.
/// </summary>
public sealed class AccessibilityCues : Component
{
    public static readonly string[] BandNames = ["CueBand", "CueCrossBand", "CueCrossBand2"];
    private static readonly Quaternion Spiked = Quaternion.CreateFromYawPitchRoll(MathF.PI / 4, MathF.PI / 4, 0);

    public GameController Game = null!;

    /// <summary>The marks on the team icons' rings, shown with the cues.</summary>
    public List<GameObject> RingMarks = new();

    private int _applied = -1;
    private bool _cues;

    // what each team slot's player was found to carry: an object's first component of a type never changes
    // once it has one (its list only grows), so the lookups run again only for another object
    private struct Seen
    {
        public GameObject? Player, Spot, Bubble, BubbleLookObject;
        public PlayerController? Controller;
        public ShapeRenderer? SpotLook, BubbleLook;
        public BubleController? BubbleController;
    }

    private Seen[] _yours = [], _theirs = [];

    protected override void OnUpdate()
    {
        var settings = SettingsStore.For(World).Settings;
        if (settings.Version != _applied)
        {
            _applied = settings.Version;
            _cues = settings.ShapeCues;
            for (int i = 0; i < RingMarks.Count; i++) RingMarks[i].SetActive(_cues);
        }
        if (settings.ReducedMotion && Game.CelebrationEffect.ActiveSelf) Game.CelebrationEffect.SetActive(false);
        Apply(Game.YourTeamPlaying, ref _yours, enemy: false);
        Apply(Game.OpponentPlaying, ref _theirs, enemy: true);
    }

    private void Apply(List<GameObject?> players, ref Seen[] seen, bool enemy)
    {
        if (seen.Length < players.Count) Array.Resize(ref seen, players.Count);
        for (int i = 0; i < players.Count; i++)
        {
            ref var s = ref seen[i];
            if (Find(players[i], ref s.Player, ref s.Controller) is not { } pc) continue;
            if (enemy && Find(pc.PlayerHitSpot, ref s.Spot, ref s.SpotLook) is { } spot) Shape(spot);
            if (Find(pc.PlayerBubble, ref s.Bubble, ref s.BubbleController) is { } bubble)
                Bands(bubble, Find(bubble.GameObject, ref s.BubbleLookObject, ref s.BubbleLook));
        }
    }

    /// <summary>The object's first component of the type, as GetComponent finds it, looked up again only for another object or while it has none.</summary>
    private static T? Find<T>(GameObject? o, ref GameObject? seenObject, ref T? seen) where T : Component
    {
        if (o is null) return null;
        if (o == seenObject && seen is not null) return seen;
        seenObject = o;
        return seen = o.GetComponent<T>();
    }

    private void Shape(ShapeRenderer spot)
    {
        var kind = _cues ? ShapeKind.Box : ShapeKind.Sphere;
        if (spot.Kind == kind) return;
        spot.Kind = kind;
        // a cube stood on its corner reads as spiked; a sphere turned is the same sphere
        spot.Transform.LocalRotation = _cues ? Spiked : Quaternion.Identity;
        spot.Size = new Vector3(Content.PlayerTemplates.HitSpotRadius * (_cues ? 1.5f : 2f));
    }

    private void Bands(BubleController bubble, ShapeRenderer? renderer)
    {
        var look = renderer?.Material;
        bool danger = _cues && look == bubble.DangerBubble;
        bool warning = _cues && (danger || look == bubble.WarningBubble);
        var kids = bubble.GameObject.Children;
        for (int k = 0; k < kids.Count; k++)
        {
            var band = kids[k];
            bool show = band.Name == BandNames[0] ? warning : danger;
            if ((band.Name == BandNames[0] || band.Name == BandNames[1] || band.Name == BandNames[2]) && band.ActiveSelf != show) band.SetActive(show);
        }
    }
}
