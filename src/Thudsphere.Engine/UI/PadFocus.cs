using System.Numerics;

namespace Thudsphere.Engine.UI;

/// <summary>
/// Turns the D-pad and the left stick into single focus steps: one step when pushed, then repeats while held,
/// as the arrow keys do. Counted in frames of real input, never in game time (the pause stops that).
/// </summary>
internal sealed class PadFocus
{
    private const float Push = 0.6f;
    private const float LetGo = 0.35f;
    private const int FirstRepeat = 24;
    private const int Repeat = 8;

    private Vector2 _held;
    private int _frames;

    /// <summary>The step this frame: (±1, 0), (0, ±1) or zero; +Y is down the screen.</summary>
    public Vector2 Step(InputSnapshot input, bool stick)
    {
        var dir = Vector2.Zero;
        if (input.IsDown(PadButton.DPadRight)) dir = new Vector2(1, 0);
        else if (input.IsDown(PadButton.DPadLeft)) dir = new Vector2(-1, 0);
        else if (input.IsDown(PadButton.DPadDown)) dir = new Vector2(0, 1);
        else if (input.IsDown(PadButton.DPadUp)) dir = new Vector2(0, -1);
        else if (stick && input.GamepadConnected)
        {
            var s = input.LeftStick;
            float limit = _held == Vector2.Zero ? Push : LetGo;
            // the stick's up is +Y; the screen's is -Y
            if (MathF.Abs(s.X) >= MathF.Abs(s.Y) && MathF.Abs(s.X) > limit) dir = new Vector2(MathF.Sign(s.X), 0);
            else if (MathF.Abs(s.Y) > limit) dir = new Vector2(0, -MathF.Sign(s.Y));
        }
        if (dir != _held)
        {
            _held = dir;
            _frames = 0;
            return dir;
        }
        if (dir == Vector2.Zero) return dir;
        _frames++;
        if (_frames >= FirstRepeat && (_frames - FirstRepeat) % Repeat == 0) return dir;
        return Vector2.Zero;
    }
}
