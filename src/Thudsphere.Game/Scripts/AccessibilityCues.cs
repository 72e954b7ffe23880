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
        Apply(Game.YourTeamPlaying, enemy: false);
        Apply(Game.OpponentPlaying, enemy: true);
    }

    private void Apply(List<GameObject?> players, bool enemy)
    {
        for (int i = 0; i < players.Count; i++)
        {
            if (players[i]?.GetComponent<PlayerController>() is not { } pc) continue;
            if (enemy && pc.PlayerHitSpot?.GetComponent<ShapeRenderer>() is { } spot) Shape(spot);
            if (pc.PlayerBubble?.GetComponent<BubleController>() is { } bubble) Bands(bubble);
        }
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

    private void Bands(BubleController bubble)
    {
        var look = bubble.GameObject.GetComponent<ShapeRenderer>()?.Material;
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
