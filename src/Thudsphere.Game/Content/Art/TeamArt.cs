using System.Collections.Concurrent;
using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>The teams' looks: characters, colours and portraits.</summary>
public static class TeamArt
{
    /// <summary>Every team's id, from the catalogue.</summary>
    public static string[] TeamIds => Catalogue.Current.TeamIds;

    /// <summary>Members per team; slots outside 0..4 wrap round.</summary>
    public const int Slots = 5;

    // painted once for the process, on the thread pool ahead of a match or on the spot
    private static readonly ConcurrentDictionary<(string, int), Lazy<Picture>> Portraits = new();

    /// <summary>The team's main colour (HUD rings, hit spot glow).</summary>
    public static Color TeamColor(string teamId) => Catalogue.Current.Team(teamId)?.Colour ?? Neutral;

    private static readonly Color Neutral = Color.Rgb(0x9aa0a8u);

    /// <summary>Whether the id is one of the catalogue's teams (others get the neutral grey look).</summary>
    public static bool IsKnown(string? teamId) => Catalogue.Current.Team(teamId) is not null;

    /// <summary>
    /// A detached object "Visual" holding the character's shapes: feet at the origin, facing +Z, about 2 units tall,
    /// each shape's <see cref="ShapeRenderer.Part"/> set so that the drawing can animate it. Slots differ a little.
    /// </summary>
    public static GameObject BuildCharacter(string teamId, int slot) => TeamCharacters.Build(teamId ?? "", Wrap(slot));

    /// <summary>A round badge of the character's head, 128×128.</summary>
    public static Picture Portrait(string teamId, int slot)
    {
        var key = (teamId ?? "", Wrap(slot));
        return Portraits.GetOrAdd(key, static k => new Lazy<Picture>(() => TeamPortraits.Paint(k.Item1, k.Item2))).Value;
    }

    /// <summary>Whether the team's portraits are all painted already.</summary>
    public static bool PortraitsMade(string teamId)
    {
        for (int slot = 0; slot < Slots; slot++)
            if (!Portraits.TryGetValue((teamId, slot), out var pic) || !pic.IsValueCreated) return false;
        return true;
    }

    private static int Wrap(int slot) => ((slot % Slots) + Slots) % Slots;
}
