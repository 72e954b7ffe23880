using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Thudsphere.Cloud;
using Thudsphere.Engine.Services;
using Thudsphere.Game.Services;

// Load on running servers: N players, each one account signed in from two devices that save disjoint adds to its
// balance (read, add, write at the version read; a stale write is merged and sent again). Prints acknowledged saves
// per second, latency, errors, and whether every final balance is the sum of its acknowledged adds.
// usage: Thudsphere.LoadTest URL[,URL...] [--players N] [--seconds S] [--rate SAVES-PER-DEVICE-PER-SECOND]
if (args.Length == 0) { Console.Error.WriteLine("usage: Thudsphere.LoadTest URL[,URL...] [--players N] [--seconds S] [--rate R]"); return 2; }
var urls = args[0].Split(',').Select(u => new Uri(u.TrimEnd('/') + "/")).ToArray();
foreach (var u in urls)
    if (!u.IsLoopback) { Console.Error.WriteLine($"{u} is not a loopback address; the load goes to this machine only"); return 2; }
int players = Option("--players", 200);
int seconds = Option("--seconds", 20);
// saves per second each device aims at; 0 saves as fast as the answers come back
int pace = Option("--rate", 0);
var backends = urls.Select(u => new HttpCloudBackend(u)).ToArray();
var run = Guid.NewGuid().ToString("N")[..6];

Console.WriteLine($"{players} players x 2 devices on {string.Join(", ", urls.Select(u => u.ToString()))} for {seconds} s");
var devices = new (ICloudBackend Cloud, DeviceGrant Grant, int Player)[players * 2];
await Parallel.ForAsync(0, players, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (p, ct) =>
{
    var name = $"load{run}{p}";
    var first = backends[p % backends.Length];
    var account = await first.CreateAccountAsync(name, "Load-Horse-" + p, ct);
    for (int d = 0; d < 2; d++)
    {
        var cloud = backends[(p + d) % backends.Length];
        devices[p * 2 + d] = (cloud, await cloud.SignInWithAccountAsync(account.Token, ct), p);
    }
});

var acknowledged = new long[players];
var latencies = new ConcurrentBag<double>();
long saves = 0, stale = 0, errors = 0;
var clock = Stopwatch.StartNew();
var end = TimeSpan.FromSeconds(seconds);
await Task.WhenAll(devices.Select(async device =>
{
    var (cloud, grant, player) = device;
    var random = new Random(grant.PlayerId.GetHashCode() ^ grant.DeviceSecret.GetHashCode());
    var token = grant.Access.Token;
    var record = await cloud.ReadRecordAsync(token, grant.PlayerId);
    var local = new List<double>();
    long sent = 0;
    var offset = TimeSpan.FromMilliseconds(random.Next(0, 1000));
    while (clock.Elapsed < end)
    {
        if (pace > 0)
        {
            var due = offset + TimeSpan.FromSeconds((double)sent++ / pace);
            if (due > clock.Elapsed) await Task.Delay(due - clock.Elapsed);
        }
        int add = random.Next(1, 6);
        var key = Guid.NewGuid().ToString("N");
        while (true)
        {
            int current = record.Values.TryGetValue("d", out var v) ? v.AsInt() : 0;
            var values = new Dictionary<string, CloudValue> { ["d"] = CloudValue.Of(current + add) };
            long started = Stopwatch.GetTimestamp();
            try
            {
                var outcome = await cloud.WriteRecordAsync(token, grant.PlayerId, record.Version, values, key);
                local.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                record = outcome.Record;
                if (outcome.Applied)
                {
                    Interlocked.Add(ref acknowledged[player], add);
                    Interlocked.Increment(ref saves);
                    break;
                }
                Interlocked.Increment(ref stale);
                key = Guid.NewGuid().ToString("N");
            }
            catch (RequestFailedException)
            {
                // not acknowledged: the very same write is sent again, so one that did land is answered as applied, once
                Interlocked.Increment(ref errors);
                await Task.Delay(100);
            }
        }
    }
    foreach (var l in local) latencies.Add(l);
}));
double elapsed = clock.Elapsed.TotalSeconds;

long lost = 0, doubled = 0;
for (int p = 0; p < players; p++)
{
    var (cloud, grant, _) = devices[p * 2];
    var final = await cloud.ReadRecordAsync(grant.Access.Token, grant.PlayerId);
    int balance = final.Values.TryGetValue("d", out var v) ? v.AsInt() : 0;
    if (balance < acknowledged[p]) lost++;
    if (balance > acknowledged[p]) doubled++;
}
var sorted = latencies.Order().ToArray();
double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"acknowledged saves {saves} in {elapsed:0.0} s = {saves / elapsed:0} /s; writes {sorted.Length} (stale {stale}); " +
    $"write latency p50 {P(0.50):0.00} ms p99 {P(0.99):0.00} ms; errors {errors}; players lost {lost}, doubled {doubled}"));
return lost == 0 && doubled == 0 ? 0 : 1;

int Option(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}
