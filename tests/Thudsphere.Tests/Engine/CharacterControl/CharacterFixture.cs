/*
 * Builds the world that the character controller tests share: a player with movement, behaviour
 * manager and animated model, plus a camera and stick when asked for. Tests call WithPlayer before
 * using the player's properties, set input through Press, Drag and Release, then call Step so that
 * components see it. Input changes do nothing by themselves until a frame runs. Disposing the
 * fixture disposes its world.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.CharacterControl;
using Thudsphere.Engine.Hosting;
using Thudsphere.Engine.UI;

namespace Thudsphere.Tests.Engine.CharacterControl;

/// <summary>A character with the controller package, an optional orbit camera and an on-screen stick.</summary>
public sealed class CharacterFixture : IDisposable
{
    /// <summary>
    /// The middle of the stick's rectangle in AddStick: offset (100, 400) plus half of its 200 by
    /// 200 size. The two must be changed together.
    /// </summary>
    public static readonly Vector2 StickCentre = new(200, 500);

    public World World { get; } = new(new SeededRandom(7));
    public HeadlessHost Host { get; }
    /// <summary>
    /// Null until WithPlayer has run, like the other player parts below.
    /// </summary>
    public GameObject Player { get; private set; } = null!;
    public MovementBehaviour Movement { get; private set; } = null!;
    public BehaviourManager Manager { get; private set; } = null!;
    public Animator Animator { get; private set; } = null!;
    public OrbitCamera? Camera { get; private set; }
    public VirtualStick? Stick { get; private set; }

    public CharacterFixture() => Host = new HeadlessHost(World);

    public CharacterFixture WithPlayer(bool camera = false, float yawDegrees = 0)
    {
        Player = World.CreateObject("Player");
        // Turns the player about the vertical axis: 0 degrees faces +Z and 90 faces +X. It is set
        // before the camera is added, which takes its heading from the player.
        Player.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        Movement = Player.AddComponent(new MovementBehaviour());
        Manager = Player.AddComponent(new BehaviourManager());
        Animator = Player.AddChild("Model").AddComponent(new Animator { ApplyRootMotion = true });
        if (camera)
        {
            var cam = Player.AddChild("PlayerCamera");
            cam.AddComponent(new Camera());
            Camera = cam.AddComponent(new OrbitCamera { Player = Player.Transform });
            Manager.Camera = Camera;
        }
        return this;
    }

    /// <summary>
    /// Scene builders pass in the world they are given. Stick refers to the newest one, so a second
    /// call replaces the first.
    /// </summary>
    public VirtualStick AddStick(World? world = null)
    {
        var o = (world ?? World).CreateObject("Stick");
        o.AddComponent(new UIRect { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Offset = new Vector2(100, 400), Size = new Vector2(200, 200) });
        Stick = o.AddComponent(new VirtualStick());
        return Stick;
    }

    public void Press(Vector2 at)
    {
        // The position is set before the button goes down, so the press begins at that point and
        // not where the pointer was.
        World.Input.PointerPosition = at;
        World.Input.SetPointer(PointerButton.Primary, true);
    }

    public void Drag(Vector2 to) => World.Input.PointerPosition = to;

    public void Release() => World.Input.SetPointer(PointerButton.Primary, false);

    public void Step(int frames = 1) => Host.RunFrames(frames);

    public void Dispose() => World.Dispose();
}
