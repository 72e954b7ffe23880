using System.Diagnostics;
using System.Globalization;
using System.Net;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Game.Online;

/// <summary>
/// A dedicated host of many matches at once (--match-host N): one world per match, each hosting on its own port,
/// all stepped on this thread at 60 frames a second, each with its own copy of the game's record put in place
/// around its step. Once every match is under way, each frame hands back the work that has finished, as a window
/// does, rather than waiting for it. Reports the frames that ended after the next one was due.
/// </summary>
public static class MatchFarm
{
    public sealed record Report(int Matches, long Ticks, long LateTicks, double MeanTickMs, double P99TickMs, double MaxTickMs, int MatchesDecided)
    {
        /// <summary>One line for the benches.</summary>
        public string ToJson() => FormattableString.Invariant(
            $"{{\"matches\":{Matches},\"ticks\":{Ticks},\"lateTicks\":{LateTicks},\"meanTickMs\":{MeanTickMs:F3},\"p99TickMs\":{P99TickMs:F3},\"maxTickMs\":{MaxTickMs:F3},\"matchesDecided\":{MatchesDecided}}}");
    }

    public static Report Run(int matches, GameOptions template, Log log, Func<IPlatform> platform, double seconds, IPEndPoint first)
    {
        var worlds = new World[matches];
        var steps = new HeadlessHost[matches];
        var copies = new GameStateCopy[matches];
        var dataDir = template.DataDir ?? GameApp.DefaultDataDir();
        for (int i = 0; i < matches; i++)
        {
            TheVariables.SetInitialValues();
            var options = template with
            {
                Scene = "Main",
                Seed = (template.Seed ?? 1) + i,
                DataDir = Path.Combine(dataDir, "match" + i.ToString(CultureInfo.InvariantCulture)),
                EventsPath = null,
                Autoplay = false,
                Online = (template.Online ?? new OnlineOptions()) with { Host = new IPEndPoint(first.Address, first.Port + i) },
            };
            worlds[i] = GameApp.Create(options, log, platform());
            GameApp.Start(worlds[i], options);
            steps[i] = new HeadlessHost(worlds[i]);
            copies[i] = new GameStateCopy();
            copies[i].Capture();
        }

        // every match is loaded and under way before the clock starts: a scene load is not a steady frame
        for (int frame = 0; frame < 600; frame++)
        {
            int playing = 0;
            for (int i = 0; i < matches; i++)
            {
                copies[i].Restore();
                steps[i].Step();
                if (TheVariables.status == MatchStatus.Playing) playing++;
                copies[i].Capture();
            }
            if (playing == matches) break;
        }
        GC.Collect();
        // from here on a match runs as in a window: its saves and service calls come back when they are done, so one
        // match's end-of-match writes never hold up the frames of all the others
        foreach (var world in worlds) world.Work.HandBackInFrame = true;

        var tickMs = new List<double>((int)(seconds * 60) + 1);
        var clock = Stopwatch.StartNew();
        long ticks = 0, late = 0;
        double step = HeadlessHost.FixedStep;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            double due = ticks * step;
            double wait = due - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            double start = clock.Elapsed.TotalSeconds;
            for (int i = 0; i < matches; i++)
            {
                copies[i].Restore();
                worlds[i].Step(HeadlessHost.FixedStep);
                copies[i].Capture();
            }
            double end = clock.Elapsed.TotalSeconds;
            tickMs.Add((end - start) * 1000);
            ticks++;
            // late: this frame was not done when the next one was due
            if (end > (ticks) * step) late++;
        }

        int decided = 0;
        for (int i = 0; i < matches; i++)
        {
            copies[i].Restore();
            if (TheVariables.status is MatchStatus.GameOverWin or MatchStatus.GameOverLose or MatchStatus.GameOver) decided++;
            worlds[i].Dispose();
        }
        tickMs.Sort();
        double mean = 0;
        foreach (var t in tickMs) mean += t;
        mean /= Math.Max(1, tickMs.Count);
        double p99 = tickMs.Count > 0 ? tickMs[(int)(tickMs.Count * 0.99)] : 0;
        double max = tickMs.Count > 0 ? tickMs[^1] : 0;
        return new Report(matches, ticks, late, mean, p99, max, decided);
    }
}
