/*
 * Checks when the game's HTTP client tries again, how long it waits and when it gives up, without
 * a network or real waiting. Script takes the place of the network, hands out prepared answers and
 * counts the requests; InstantWaits is the clock, which notes each back-off wait and ends it at
 * once. Each test hands both to an HttpCloudBackend, makes one call, and compares its result with
 * what the two have counted.
 */
using System.Net;
using System.Text;
using Thudsphere.Cloud;
using Thudsphere.Game.Services;

namespace Thudsphere.Tests.Server;

/// <summary>The game's HTTP client on scripted answers and a clock that waits no real time.</summary>
public sealed class ClientResilienceTests
{
    /// <summary>Back-off waits end at once and are written down; the timeouts never fire.</summary>
    private sealed class InstantWaits : TimeProvider
    {
        public List<TimeSpan> Waits { get; } = new();

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            // Timers are told apart by their length alone, so a back-off wait must not be exactly
            // as long as one of the two timeouts: it would be taken for a timeout and never end.
            bool timeout = dueTime == HttpCloudBackend.AttemptTimeout || dueTime == HttpCloudBackend.TotalTimeout || dueTime == Timeout.InfiniteTimeSpan;
            // The client still gets a real timer that it can change or dispose, but one that is
            // not set to fire.
            if (timeout) return System.CreateTimer(callback, state, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            // Timers may be created on different threads, and a List is not safe for writes from
            // several at once.
            lock (Waits) Waits.Add(dueTime);
            return System.CreateTimer(callback, state, TimeSpan.Zero, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>
    /// Request n gets answer n, and the last answer repeats once they run out, so a single entry
    /// describes a server that stays down. The answers are functions so that each request gets a
    /// fresh response, since a response that was read and disposed cannot be handed out again.
    /// </summary>
    private sealed class Script(params Func<HttpResponseMessage>[] answers) : HttpMessageHandler
    {
        public int Requests;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(answers[Math.Min(Interlocked.Increment(ref Requests) - 1, answers.Length - 1)]());
    }

    private static HttpResponseMessage Answer(HttpStatusCode status, TimeSpan? retryAfter = null, string body = "{}")
    {
        var m = new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (retryAfter is { } wait) m.Headers.RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(wait);
        return m;
    }

    private const string TokenJson = "{\"accessToken\":\"t\",\"expiresAt\":\"2030-01-01T00:00:00Z\"}";

    [Fact]
    public async Task A_busy_server_is_tried_again_after_the_wait_it_asks_for_then_on_growing_jittered_waits()
    {
        var clock = new InstantWaits();
        var script = new Script(
            () => Answer(HttpStatusCode.ServiceUnavailable, TimeSpan.FromSeconds(2)),
            () => Answer(HttpStatusCode.ServiceUnavailable),
            () => Answer(HttpStatusCode.ServiceUnavailable),
            () => Answer(HttpStatusCode.OK, body: TokenJson));
        // Nothing is ever sent to this address, because Script answers in place of the network.
        using var client = new HttpCloudBackend(new Uri("http://127.0.0.1:9/"), script, clock);

        var token = await client.SignInDeviceAsync("p", "s");

        Assert.Equal("t", token.Token);
        Assert.Equal(4, script.Requests);
        // Four requests have three waits between them. The first is exactly the 2 s the server
        // asked for; the later answers name no wait, so the client picks its own.
        Assert.Equal(3, clock.Waits.Count);
        Assert.Equal(TimeSpan.FromSeconds(2), clock.Waits[0]);
        // the jitter is random and may come out close to nothing, but never past the back-off's ceiling
        Assert.All(clock.Waits.Skip(1), w => Assert.InRange(w, TimeSpan.Zero, TimeSpan.FromSeconds(3)));
    }

    [Fact]
    public async Task A_server_that_stays_down_fails_the_call_after_three_retries()
    {
        var clock = new InstantWaits();
        var script = new Script(() => Answer(HttpStatusCode.BadGateway));
        using var client = new HttpCloudBackend(new Uri("http://127.0.0.1:9/"), script, clock);

        var e = await Assert.ThrowsAsync<Thudsphere.Engine.Services.RequestFailedException>(() => client.SignUpDeviceAsync());

        // When the retries are used up, the caller sees a network failure and not the server's own
        // status.
        Assert.Equal(Thudsphere.Engine.Services.RequestErrorCodes.NetworkUnavailable, e.ErrorCode);
        // One first try and three retries.
        Assert.Equal(4, script.Requests);
    }

    [Fact]
    public async Task A_long_wait_asked_for_is_left_to_the_caller()
    {
        var clock = new InstantWaits();
        // The 2 s in the first test are waited out by the client; 60 s are too long for that, so
        // the call fails after one request and passes the wait on in RetryAfter. The body names
        // the kind of refusal in its type, behind the shared prefix.
        var script = new Script(() => Answer(HttpStatusCode.TooManyRequests, TimeSpan.FromSeconds(60),
            "{\"type\":\"" + Wire.ProblemTypePrefix + "too-many-requests\",\"status\":429,\"detail\":\"slow down\"}"));
        using var client = new HttpCloudBackend(new Uri("http://127.0.0.1:9/"), script, clock);

        var e = await Assert.ThrowsAsync<CloudRefusedException>(() => client.SignInAccountAsync("rosa", "Correct-Horse-42"));

        Assert.Equal(1, script.Requests);
        Assert.Equal(CloudRefusedException.TooManyRequests, e.Kind);
        Assert.Equal(TimeSpan.FromSeconds(60), e.RetryAfter);
    }
}
