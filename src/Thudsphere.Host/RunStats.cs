using System.Diagnostics;
using System.Text.Json;
using Thudsphere.Engine;
using Thudsphere.Game;

namespace Thudsphere.Host;

public enum StopReason { None, Frames, Seconds, Quit, Finished }

/// <summary>
/// Counts a run's frames, decides when it stops and writes its summary line. Allocation is counted only after
/// the first second, once loading and first-use caches are behind it.
/// </summary>
public sealed class RunStats(int? frameLimit, double? secondsLimit)
{
    public const double WarmUpSeconds = 1.0;

    private long _runStart;
    private long _frameStart;
    private long _allocStart;
    private bool _measuring;
    private long _frameTicks;
    private long _runTicks;
    private long _steadyAlloc;
    private long _steadyTicks;
    private long _meshes;
    private double _firstFrameMs = -1;

    public int Frames { get; private set; }

    /// <summary>Why the run failed, for the summary line; null when it did not.</summary>
    public string? Error { get; set; }

    /// <summary>Why profile changes were left unsaved at the end of the run; null when everything was written.</summary>
    public string? SaveError { get; set; }

    /// <summary>Profile writes that failed during the run (retried, so they need not have lost anything).</summary>
    public int FailedProfileWrites { get; set; }
    public int SteadyFrames { get; private set; }

    /// <summary>Unscaled frame time run so far.</summary>
    public double Seconds { get; private set; }

    public void BeginFrame()
    {
        _frameStart = Stopwatch.GetTimestamp();
        if (Frames == 0) _runStart = _frameStart;
        _measuring = Seconds >= WarmUpSeconds;
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Counts the frame just stepped, so that <see cref="Check"/> sees it.</summary>
    public void Count(float unscaledDelta)
    {
        Frames++;
        Seconds += unscaledDelta;
    }

    /// <summary>Leaves out of this frame's count what the host allocated for itself (a screenshot, say).</summary>
    public void Discount(long allocatedBytes) => _allocStart += allocatedBytes;

    /// <summary>Closes the frame's timing, after everything it drew.</summary>
    public void EndFrame()
    {
        long now = Stopwatch.GetTimestamp();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        _frameTicks += now - _frameStart;
        _runTicks = now - _runStart;
        if (_firstFrameMs < 0) _firstFrameMs = SinceProcessStartMs(now);
        if (!_measuring) return;
        SteadyFrames++;
        _steadyAlloc += alloc;
        _steadyTicks += now - _frameStart;
    }

    /// <summary>Counts the meshes the host drew this frame, for comparing a window's cost with a plain program's.</summary>
    public void CountMeshes(int meshes)
    {
        if (_measuring) _meshes += meshes;
    }

    /// <summary>From the process's start to <paramref name="at"/>: asking for the start loads and reads what the frame never needed, so that is left out.</summary>
    private static double SinceProcessStartMs(long at)
    {
        using var self = Process.GetCurrentProcess();
        var start = self.StartTime;
        return (DateTime.Now - start - Stopwatch.GetElapsedTime(at)).TotalMilliseconds;
    }

    /// <summary>Exit code of a run that ended with profile changes it could not write.</summary>
    public const int CouldNotSave = 5;

    /// <summary>
    /// The end of the run: one last try of what the profile could not write. A run that still could not save says so
    /// in its summary and the log, and fails with <see cref="CouldNotSave"/> unless it failed already.
    /// </summary>
    public int FinishProfile(PreferenceStore prefs, Log log, int exitCode)
    {
        bool saved = prefs.Flush();
        FailedProfileWrites = prefs.FailedWrites;
        if (saved) return exitCode;
        SaveError = prefs.WriteError;
        log.Error($"The run ends with profile changes that could not be saved: {prefs.WriteError}");
        return exitCode == 0 ? CouldNotSave : exitCode;
    }

    public StopReason Check(World world)
    {
        if (world.QuitRequested) return StopReason.Quit;
        if (world.GetService<RunSummary>() is { Finished: true }) return StopReason.Finished;
        if (frameLimit is { } f && Frames >= f) return StopReason.Frames;
        if (secondsLimit is { } s && Seconds >= s) return StopReason.Seconds;
        return StopReason.None;
    }

    public double WallSeconds => _runTicks / (double)Stopwatch.Frequency;
    public double AverageFrameMs => Frames == 0 ? 0 : _frameTicks * 1000.0 / Stopwatch.Frequency / Frames;
    public double AllocBytesPerFrame => SteadyFrames == 0 ? 0 : _steadyAlloc / (double)SteadyFrames;

    /// <summary>Frame time after the warm-up second.</summary>
    public double SteadyFrameMs => SteadyFrames == 0 ? 0 : _steadyTicks * 1000.0 / Stopwatch.Frequency / SteadyFrames;

    /// <summary>The one JSON object the run prints last on standard output.</summary>
    public string SummaryJson(RunSummary? summary)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteBoolean("summary", true);
            json.WriteNumber("frames", Frames);
            json.WriteNumber("wallSeconds", Math.Round(WallSeconds, 3));
            json.WriteNumber("avgFrameMs", Math.Round(AverageFrameMs, 3));
            json.WriteNumber("allocBytesPerFrame", Math.Round(AllocBytesPerFrame, 1));
            json.WriteNumber("steadyFrameMs", Math.Round(SteadyFrameMs, 3));
            json.WriteNumber("firstFrameMs", Math.Round(_firstFrameMs, 1));
            if (_meshes > 0) json.WriteNumber("meshesPerFrame", Math.Round(_meshes / (double)Math.Max(1, SteadyFrames), 1));
            using (var self = Process.GetCurrentProcess())
            {
                json.WriteNumber("residentMb", Math.Round(self.WorkingSet64 / 1048576.0, 1));
                json.WriteNumber("peakResidentMb", Math.Round(self.PeakWorkingSet64 / 1048576.0, 1));
            }
            var results = summary?.Results;
            json.WriteNumber("matches", results?.Count ?? 0);
            json.WriteStartArray("results");
            if (results is not null)
                foreach (var r in results)
                {
                    json.WriteStartObject();
                    json.WriteString("status", r.Status);
                    json.WriteString("winningteam", r.WinningTeam);
                    json.WriteNumber("playersleft", r.PlayersLeft);
                    json.WriteNumber("enemiesleft", r.EnemiesLeft);
                    json.WriteNumber("matchSeconds", Math.Round(r.MatchSeconds, 2));
                    json.WriteEndObject();
                }
            json.WriteEndArray();
            if (Error is not null) json.WriteString("error", Error);
            if (FailedProfileWrites > 0) json.WriteNumber("failedProfileWrites", FailedProfileWrites);
            if (SaveError is not null)
            {
                json.WriteBoolean("saved", false);
                json.WriteString("saveError", "Could not save: " + SaveError);
            }
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
