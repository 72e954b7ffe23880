namespace Thudsphere.Engine.CharacterControl;

/// <summary>
/// The package's aiming part. Players strike with their hit spot, not by aiming, so it only carries the
/// enabled flag that player switching turns on and off with the rest of the package.
/// </summary>
public sealed class AimBehaviour : Component { }
