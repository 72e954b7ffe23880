using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>The nine teams' looks: characters, colours and portraits.</summary>
public static class TeamArt
{
    public static readonly string[] TeamIds = ["aliens1", "eskimos", "pinguins", "dragons", "rabbits", "doggies", "skeletons", "ninjas", "aliens2"];

    /// <summary>Members per team; slots outside 0..4 wrap round.</summary>
    public const int Slots = 5;

    private static readonly Dictionary<(string, int), Picture> Portraits = new();

    /// <summary>The team's main colour (HUD rings, hit spot glow).</summary>
    public static Color TeamColor(string teamId) => Color.Rgb(teamId switch
    {
        "aliens1" => 0x6ad43au,
        "eskimos" => 0xff8c2au,
        "pinguins" => 0x4fc3ffu,
        "dragons" => 0xff5a24u,
        "rabbits" => 0xff7eb6u,
        "doggies" => 0xa8693au,
        "skeletons" => 0x5ef0c8u,
        "ninjas" => 0xe0203cu,
        "aliens2" => 0x9b4dffu,
        _ => 0x9aa0a8u,
    });

    /// <summary>Whether the id is one of the nine teams (others get the neutral grey look).</summary>
    public static bool IsKnown(string? teamId) => teamId is not null && Array.IndexOf(TeamIds, teamId) >= 0;

    /// <summary>
    /// A detached object "Visual" holding the character's shapes: feet at the origin, facing +Z, about 2 units tall,
    /// each shape's <see cref="ShapeRenderer.Part"/> set so that the drawing can animate it. Slots differ a little.
    /// </summary>
    public static GameObject BuildCharacter(string teamId, int slot) => TeamCharacters.Build(teamId ?? "", Wrap(slot));

    /// <summary>A round badge of the character's head, 128×128.</summary>
    public static Picture Portrait(string teamId, int slot)
    {
        var key = (teamId ?? "", Wrap(slot));
        if (!Portraits.TryGetValue(key, out var pic))
        {
            pic = TeamPortraits.Paint(key.Item1, key.Item2);
            Portraits[key] = pic;
        }
        return pic;
    }

    private static int Wrap(int slot) => ((slot % Slots) + Slots) % Slots;
}
