using System.Numerics;

namespace Thudsphere.Engine;

/// <summary>
/// A crowd of simple figures drawn as one mesh; each figure bobs on its own phase, so a full stand
/// costs one draw call. Positions are in the object's space.
/// </summary>
public sealed class CrowdRenderer : Component
{
    public readonly List<(Vector3 Position, Color Color)> Figures = new();

    /// <summary>Height of one figure.</summary>
    public float FigureHeight = 1.1f;

    /// <summary>How high the figures bob, and how fast.</summary>
    public float BobHeight = 0.25f;
    public float BobSpeed = 6f;

    /// <summary>Bumped when the figures change, so the drawing rebuilds its mesh.</summary>
    public int Version;
}
