namespace Thudsphere.Engine.Hosting;

/// <summary>Runs frames with no window, sound or drawing, on a fixed step, as fast as the machine goes.</summary>
public sealed class HeadlessHost(World world)
{
    public const float FixedStep = 1f / 60f;

    public World World { get; } = world;

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !World.QuitRequested; i++) World.Step(FixedStep);
    }

    /// <summary>Steps until the condition holds; fails when the frame budget runs out (never on wall-clock time).</summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            World.Step(FixedStep);
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"Condition {what ?? "(unnamed)"} did not hold within {maxFrames} frames.");
    }

    public void RunSeconds(float gameSeconds) => RunFrames((int)MathF.Ceiling(gameSeconds / FixedStep));
}
