using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>The nine teams' looks: characters, colours and portraits.</summary>
public static class TeamArt
{
    public static readonly string[] TeamIds = ["aliens1", "eskimos", "pinguins", "dragons", "rabbits", "doggies", "skeletons", "ninjas", "aliens2"];

    /// <summary>The team's main colour (HUD rings, hit spot glow).</summary>
    public static Color TeamColor(string teamId) => Color.Rgb(0x66cc44);

    /// <summary>
    /// A detached object "Visual" holding the character's shapes: feet at the origin, facing +Z, about 2 units tall,
    /// each shape's <see cref="ShapeRenderer.Part"/> set so that the drawing can animate it. Slots differ a little.
    /// </summary>
    public static GameObject BuildCharacter(string teamId, int slot)
    {
        var root = new GameObject("Visual");
        var body = root.AddChild("Body");
        body.Transform.LocalPosition = new(0, 1, 0);
        var r = body.AddComponent<ShapeRenderer>();
        r.Kind = ShapeKind.Capsule;
        r.Size = new(1.2f, 2f, 1.2f);
        r.Part = PartRole.Body;
        r.Material = new Material("body", TeamColor(teamId));
        return root;
    }

    /// <summary>A round badge of the character's head, 128×128.</summary>
    public static Picture Portrait(string teamId, int slot) => new(teamId + slot, 128, 128);
}
