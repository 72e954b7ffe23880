namespace Thudsphere.Engine.CharacterControl;

/// <summary>The package's aiming part: players strike with their hit spot, so only its enabled flag is used.</summary>
public sealed class AimBehaviour : Component { }
