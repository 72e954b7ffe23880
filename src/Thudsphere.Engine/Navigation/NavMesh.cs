namespace Thudsphere.Engine.Navigation;

/// <summary>The walkable area of a scene (placeholder until the grid mesh lands).</summary>
public sealed class NavMesh
{
}
