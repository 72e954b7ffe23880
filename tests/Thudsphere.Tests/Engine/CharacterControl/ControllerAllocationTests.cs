/*
 * Checks that a steered character with a following camera allocates no managed memory per frame
 * once warmed up. Stick, keyboard and gamepad input are all active, with a rigid body, a collider
 * and walls, so movement, camera and physics all have work to do. The thread's allocation counter
 * is read before and after a run of frames.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.Physics;

namespace Thudsphere.Tests.Engine.CharacterControl;

public sealed class ControllerAllocationTests : IDisposable
{
    private readonly CharacterFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void SteeringWithTheStickAndDraggingTheCameraAllocatesNothingPerFrame()
    {
        _f.WithPlayer(camera: true);
        _f.Player.AddComponent(new RigidBody());
        _f.Player.AddComponent(new SphereCollider { Radius = 0.5f });
        _f.World.Physics.Walls = (new Vector2(-10, -10), new Vector2(10, 10));
        _f.AddStick();
        _f.World.Input.GamepadConnected = true;
        _f.World.Input.RightStick = new Vector2(0.5f, 0);
        _f.Press(CharacterFixture.StickCentre);

        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                float a = i * 0.05f;
                // The pointer circles 90 units from the centre. The first position, (290, 500), is
                // set before any step yet still lies on the stick, so the press takes hold of it.
                _f.Drag(CharacterFixture.StickCentre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 90f);
                _f.World.Input.SetKey(Key.W, i % 40 < 20);
                _f.Step();
            }
        }

        // Warm-up frames let one-time costs, such as compiling methods and growing buffers, fall
        // outside the measured span.
        Frames(200);
        var start = _f.Player.Transform.Position;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(100);
        long after = GC.GetAllocatedBytesForCurrentThread();

        // Shows that the measured frames really steered and moved the character, since an idle one
        // could pass the allocation check for nothing.
        Assert.True(_f.Stick!.IsHeld);
        Assert.NotEqual(start, _f.Player.Transform.Position);
        Assert.Equal(0, after - before);
    }
}
