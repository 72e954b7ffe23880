namespace Thudsphere.Engine.Hosting;

/// <summary>Runs frames with no window, sound or drawing, on a fixed step, as fast as the machine goes.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World world)
    {
        World = world;
        // the work is handed back between frames, once it has all finished, never mid-frame at the machine's pace
        world.Work.HandBackInFrame = false;
    }

    public const float FixedStep = 1f / 60f;

    /// <summary>How long, on the wall clock, work without a timeout of its own may take before the run fails.</summary>
    public static readonly TimeSpan DefaultWorkBound = TimeSpan.FromSeconds(10);

    public World World { get; }

    public TimeSpan WorkBound { get; set; } = DefaultWorkBound;

    /// <summary>
    /// One frame: first the work started in earlier frames finishes and its continuations run, so game time never
    /// runs ahead of it, whatever the machine's speed or load.
    /// </summary>
    public void Step()
    {
        World.Settle(WorkBound);
        World.Step(FixedStep);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !World.QuitRequested; i++) Step();
    }

    /// <summary>Steps until the condition holds; fails when the frame budget runs out (never on wall-clock time).</summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"Condition {what ?? "(unnamed)"} did not hold within {maxFrames} frames.");
    }

    public void RunSeconds(float gameSeconds) => RunFrames((int)MathF.Ceiling(gameSeconds / FixedStep));
}
