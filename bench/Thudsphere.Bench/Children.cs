using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Thudsphere.Bench;

/// <summary>Runs the game's executable (and this benchmark's own window modes) as child processes and reads what they print.</summary>
internal static class Children
{
    /// <summary>The game's executable of the same build as this benchmark, or null when it has not been built.</summary>
    public static string? Game()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // bench/Thudsphere.Bench/bin/CONFIG/TFM/ → the repository root
        var tfm = dir.Name;
        var config = dir.Parent?.Name;
        var root = dir.Parent?.Parent?.Parent?.Parent?.Parent;
        if (root is null || config is null) return null;
        var exe = Path.Combine(root.FullName, "src", "Thudsphere.Desktop", "bin", config, tfm, "thudsphere");
        return File.Exists(exe) ? exe : null;
    }

    /// <summary>The Linux release publish (<c>dotnet publish src/Thudsphere.Desktop -p:PublishProfile=linux-x64</c>), what a player starts; null when there is none.</summary>
    public static string? Published()
    {
        if (!OperatingSystem.IsLinux() || Game() is not { } game) return null;
        // src/Thudsphere.Desktop/bin/CONFIG/TFM/thudsphere → the repository root
        var root = Directory.GetParent(game)?.Parent?.Parent?.Parent?.Parent?.Parent;
        var exe = root is null ? null : Path.Combine(root.FullName, "artifacts", "publish", "linux-x64", "thudsphere");
        return exe is not null && File.Exists(exe) ? exe : null;
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Runs the game with a fresh data folder and returns its summary line.</summary>
    public static JsonElement? RunGame(string exe, params string[] args) => RunGameLaunches(exe, 1, args)[0];

    /// <summary>Runs the game <paramref name="launches"/> times in one fresh data folder (what it keeps there, the next launch finds); each launch's summary line.</summary>
    public static JsonElement?[] RunGameLaunches(string exe, int launches, params string[] args)
    {
        var data = Directory.CreateTempSubdirectory("thud-bench-run-").FullName;
        try
        {
            // no frame cap and no vertical sync: the window's frame time is then what drawing a frame costs
            File.WriteAllText(Path.Combine(data, "settings.json"), "{\"display.vsync\": false, \"display.frameCap\": 0}");
            var all = new List<string>(args) { "--data-dir", data, "--seed", "7" };
            var summaries = new JsonElement?[launches];
            for (int n = 0; n < launches; n++)
            {
                var lines = Run(exe, all);
                for (int i = lines.Count - 1; i >= 0 && summaries[n] is null; i--)
                    if (lines[i].StartsWith("{\"summary\"", StringComparison.Ordinal)) summaries[n] = JsonDocument.Parse(lines[i]).RootElement.Clone();
            }
            return summaries;
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>This benchmark's plain-window baseline: milliseconds a frame.</summary>
    public static double? RunBaseline(int meshes, int width, int height, double seconds)
    {
        var self = Environment.ProcessPath!;
        var args = new List<string>();
        // run through the host when started as a .dll
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") args.Add(typeof(Children).Assembly.Location);
        args.AddRange(["baseline", meshes.ToString(CultureInfo.InvariantCulture), width.ToString(CultureInfo.InvariantCulture),
            height.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture)]);
        foreach (var line in Run(self, args))
        {
            int at = line.IndexOf(": ", StringComparison.Ordinal);
            if (!line.StartsWith("baseline ", StringComparison.Ordinal) || at < 0) continue;
            var number = line[(at + 2)..].Split(' ')[0];
            return double.Parse(number, CultureInfo.InvariantCulture);
        }
        return null;
    }

    /// <summary>
    /// Runs the game headless through <paramref name="matches"/> autoplayed matches in a fresh data folder and samples
    /// its resident memory from outside every 250 ms, each sample with the number of matches ended so far (counted from
    /// the run's own event stream): nothing but what a tester can ask of the game.
    /// </summary>
    public static List<(int Matches, double ResidentMb)> SampleAutoplayResident(string exe, int matches)
    {
        var data = Directory.CreateTempSubdirectory("thud-bench-run-").FullName;
        try
        {
            var events = Path.Combine(data, "events.jsonl");
            var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "--headless", "--autoplay", "--matches", matches.ToString(CultureInfo.InvariantCulture), "--seed", "7", "--data-dir", data, "--events", events })
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var samples = new List<(int, double)>();
            int ended = 0;
            long read = 0;
            var deadline = Stopwatch.StartNew();
            while (!p.WaitForExit(250))
            {
                if (deadline.Elapsed > TimeSpan.FromMinutes(5))
                {
                    p.Kill(true);
                    throw new TimeoutException($"{exe} did not finish {matches} matches in 5 minutes.");
                }
                ended += EndedSince(events, ref read);
                if (ResidentMb(p.Id) is { } mb) samples.Add((ended, mb));
            }
            return samples;
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    // the matches that ended in the lines written since the last look (a line still being written waits for the next)
    private static int EndedSince(string events, ref long read)
    {
        if (!File.Exists(events)) return 0;
        using var f = new FileStream(events, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        f.Position = read;
        var chunk = new byte[f.Length - read];
        int n = f.ReadAtLeast(chunk, chunk.Length, throwOnEndOfStream: false);
        int whole = Array.LastIndexOf(chunk, (byte)'\n', n - 1) + 1;
        read += whole;
        var text = System.Text.Encoding.UTF8.GetString(chunk, 0, whole);
        int count = 0;
        for (int at = text.IndexOf("\"event\":\"ending\"", StringComparison.Ordinal); at >= 0; at = text.IndexOf("\"event\":\"ending\"", at + 1, StringComparison.Ordinal))
            count++;
        return count;
    }

    private static double? ResidentMb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException)
        {
            // the process ended between the wait and the read
        }
        return null;
    }

    private static List<string> Run(string exe, List<string> args)
    {
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var lines = new List<string>();
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(true);
            throw new TimeoutException($"{exe} did not finish in 5 minutes.");
        }
        return lines;
    }

    public static double Number(this JsonElement summary, string name) =>
        summary.TryGetProperty(name, out var v) ? v.GetDouble() : double.NaN;
}
