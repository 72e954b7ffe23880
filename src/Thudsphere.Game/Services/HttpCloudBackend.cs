/*
 * Carries out the cloud operations as JSON requests to a server. Most methods build a body and
 * call Send, which runs Exchange for the request, ThrowIfFailed for refusals and Read for the
 * answer; WriteRecordAsync uses those three steps itself, since one failure status is a normal
 * answer there. Retries and timeouts sit below all this in the HttpClient's handler, so Exchange
 * sees only the final outcome. Failures leave as the exception types that the core and its callers
 * sort by.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.Extensions.Http.Resilience;
using Polly;
using Polly.Timeout;
using Thudsphere.Cloud;
using Thudsphere.Engine.Services;

namespace Thudsphere.Game.Services;

/// <summary>
/// The cloud on a server: each operation one HTTP exchange under /v1, with a timeout per attempt, a few retries on
/// exponential back-off with jitter (a server's Retry-After honoured) and a bound on the whole, so a call always
/// ends by itself. Writes carry their idempotency key, so a retry is applied once.
/// </summary>
public sealed class HttpCloudBackend : ICloudBackend, IDisposable
{
    public static readonly TimeSpan AttemptTimeout = TimeSpan.FromSeconds(4);
    /// <summary>
    /// The core also passes this to its work tracking as the limit for one call.
    /// </summary>
    public static readonly TimeSpan TotalTimeout = TimeSpan.FromSeconds(15);

    // a wait the server asks for beyond this is the caller's to make, not a retry's
    private static readonly TimeSpan LongestRetryAfter = TimeSpan.FromSeconds(5);

    private readonly HttpClient _http;

    public HttpCloudBackend(Uri baseUrl, HttpMessageHandler? inner = null, TimeProvider? clock = null)
    {
        // Strategies wrap each other in the order they are added: the total timeout is outermost,
        // then the retry, then the timeout for a single attempt. Three retries make up to four
        // attempts, and four of 4 s would take 16 s before any waiting, so the 15 s total can cut
        // the last one short. Swapping the two timeouts would bound the whole series by 4 s.
        var pipeline = new ResiliencePipelineBuilder<HttpResponseMessage> { TimeProvider = clock ?? TimeProvider.System }
            .AddTimeout(TotalTimeout)
            .AddRetry(new HttpRetryStrategyOptions
            {
                MaxRetryAttempts = 3,
                BackoffType = DelayBackoffType.Exponential,
                UseJitter = true,
                Delay = TimeSpan.FromMilliseconds(200),
                ShouldRetryAfterHeader = true,
                ShouldHandle = args => ValueTask.FromResult(ShouldRetry(args.Outcome)),
            })
            .AddTimeout(AttemptTimeout)
            .Build();
        // Connections are replaced after five minutes so that a long run notices when the server's
        // name resolves to a new address.
        var handler = new ResilienceHandler(pipeline) { InnerHandler = inner ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) } };
        // The client's own timeout is switched off because the pipeline sets the limits. The
        // request paths are relative without a leading slash, so a path in the base address is
        // kept only up to its last slash.
        _http = new HttpClient(handler) { BaseAddress = baseUrl, Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Retries what may pass by itself: a broken connection, an attempt that timed out, a 408 or
    /// any 5xx. A 429 is retried only with a short enough Retry-After: 3 s is waited out, while 10
    /// s or no header at all goes back to the caller. Other statuses, such as 404 or 412, are
    /// final.
    /// </summary>
    private static bool ShouldRetry(Outcome<HttpResponseMessage> outcome) => outcome switch
    {
        { Exception: HttpRequestException or TimeoutRejectedException } => true,
        { Result: { } r } => (int)r.StatusCode >= 500 || r.StatusCode == HttpStatusCode.RequestTimeout
                             || (r.StatusCode == HttpStatusCode.TooManyRequests && RetryAfter(r) is { } wait && wait <= LongestRetryAfter),
        _ => false,
    };

    /// <summary>
    /// A delay in seconds is taken as it is, and a date becomes the time left until then, negative
    /// once it has passed. Null means the server named no wait.
    /// </summary>
    private static TimeSpan? RetryAfter(HttpResponseMessage r) =>
        r.Headers.RetryAfter?.Delta ?? (r.Headers.RetryAfter?.Date is { } at ? at - DateTimeOffset.UtcNow : null);

    public void Dispose() => _http.Dispose();

    public async Task<DeviceGrant> SignUpDeviceAsync(CancellationToken ct = default) =>
        Grant(await Send(HttpMethod.Post, "v1/devices", null, null, WireJson.Default.DeviceGrantBody, ct));

    public async Task<PlayerToken> SignInDeviceAsync(string playerId, string deviceSecret, CancellationToken ct = default) =>
        Token(await Send(HttpMethod.Post, "v1/devices/sign-in", null, JsonContent.Create(new DeviceSignInBody(playerId, deviceSecret), WireJson.Default.DeviceSignInBody),
            WireJson.Default.TokenBody, ct));

    /// <summary>
    /// With null for the answer type this binds to the non-generic Send, which leaves the body of a
    /// success unread.
    /// </summary>
    public Task ForgetDeviceAsync(string playerId, string deviceSecret, CancellationToken ct = default) =>
        Send(HttpMethod.Post, "v1/devices/forget", null, JsonContent.Create(new DeviceSignInBody(playerId, deviceSecret), WireJson.Default.DeviceSignInBody),
            null, ct);

    /// <summary>
    /// The check matters only for the exception it may throw: its result is dropped and the
    /// password is sent as it was given.
    /// </summary>
    public async Task<AccountToken> CreateAccountAsync(string name, string password, CancellationToken ct = default)
    {
        // a lone surrogate would reach the server as a replacement character: refused here as the server would
        Credentials.NormalisePassword(password);
        return Account(await Send(HttpMethod.Post, "v1/accounts", null, JsonContent.Create(new CredentialsBody(name, password), WireJson.Default.CredentialsBody),
            WireJson.Default.AccountTokenBody, ct));
    }

    public async Task<AccountToken> SignInAccountAsync(string name, string password, CancellationToken ct = default) =>
        Account(await Send(HttpMethod.Post, "v1/accounts/sign-in", null, JsonContent.Create(new CredentialsBody(name, password), WireJson.Default.CredentialsBody),
            WireJson.Default.AccountTokenBody, ct));

    public async Task<PlayerInfo> GetPlayerAsync(string token, CancellationToken ct = default) =>
        Wire.FromBody((await Send(HttpMethod.Get, "v1/players/me", token, null, WireJson.Default.PlayerBody, ct))!);

    public async Task<PlayerInfo> LinkAccountAsync(string token, string accountToken, CancellationToken ct = default) =>
        Wire.FromBody((await Send(HttpMethod.Post, "v1/sessions/link", token,
            JsonContent.Create(new AccountTokenRequest(accountToken), WireJson.Default.AccountTokenRequest), WireJson.Default.PlayerBody, ct))!);

    public async Task<DeviceGrant> SignInWithAccountAsync(string accountToken, CancellationToken ct = default) =>
        Grant(await Send(HttpMethod.Post, "v1/sessions/account", null,
            JsonContent.Create(new AccountTokenRequest(accountToken), WireJson.Default.AccountTokenRequest), WireJson.Default.DeviceGrantBody, ct));

    public async Task<PlayerToken> RefreshAsync(string token, CancellationToken ct = default) =>
        Token(await Send(HttpMethod.Post, "v1/sessions/refresh", token, null, WireJson.Default.TokenBody, ct));

    public Task SignOutAsync(string token, CancellationToken ct = default) =>
        Send(HttpMethod.Post, "v1/sessions/sign-out", token, null, null, ct);

    public async Task<CloudRecordView> ReadRecordAsync(string token, string playerId, CancellationToken ct = default) =>
        Record((await Send(HttpMethod.Get, RecordPath(playerId), token, null, WireJson.Default.RecordBody, ct))!);

    /// <summary>
    /// Does not go through Send, because a version conflict has to come back as an outcome with a
    /// record and not as an exception.
    /// </summary>
    public async Task<RecordWriteOutcome> WriteRecordAsync(string token, string playerId, long? expectedVersion,
        IReadOnlyDictionary<string, CloudValue> values, string idempotencyKey, CancellationToken ct = default)
    {
        var body = JsonContent.Create(new RecordWriteBody(Wire.ToValues(values)), WireJson.Default.RecordWriteBody);
        using var response = await Exchange(HttpMethod.Patch, RecordPath(playerId), token, body, request =>
        {
            // The expected version travels as an entity tag the server compares with its own; "*"
            // matches any existing version, for a write without a condition.
            request.Headers.TryAddWithoutValidation("If-Match", expectedVersion is { } v ? Wire.ETag(v) : "*");
            request.Headers.TryAddWithoutValidation("Idempotency-Key", idempotencyKey);
        }, ct);
        // Must stand before ThrowIfFailed, which would turn the 412 into a refusal. Its body is
        // read as a record, so the caller learns the version it has to build on.
        if (response.StatusCode == HttpStatusCode.PreconditionFailed)
            return new RecordWriteOutcome(false, Record(await Read(response, WireJson.Default.RecordBody, ct)));
        await ThrowIfFailed(response, ct);
        return new RecordWriteOutcome(true, Record(await Read(response, WireJson.Default.RecordBody, ct)));
    }

    public async Task<RoomListing> OpenRoomAsync(string token, string address, string name, int freeSeats, CancellationToken ct = default) =>
        Wire.FromBody((await Send(HttpMethod.Post, "v1/rooms", token, JsonContent.Create(new RoomOpenBody(address, name, freeSeats), WireJson.Default.RoomOpenBody),
            WireJson.Default.RoomBody, ct))!);

    public async Task<RoomListing> RefreshRoomAsync(string token, string code, int freeSeats, CancellationToken ct = default) =>
        Wire.FromBody((await Send(HttpMethod.Put, RoomPath(code), token, JsonContent.Create(new RoomRefreshBody(freeSeats), WireJson.Default.RoomRefreshBody),
            WireJson.Default.RoomBody, ct))!);

    public Task CloseRoomAsync(string token, string code, CancellationToken ct = default) => Send(HttpMethod.Delete, RoomPath(code), token, null, null, ct);

    public async Task<RoomListing> FindRoomAsync(string token, string code, CancellationToken ct = default)
    {
        // a text that is no code never leaves this machine: the server would only say so
        if (!RoomCode.TryNormalise(code, out var wanted)) throw new CloudRefusedException(CloudRefusedException.InvalidRoomCode, 400, RoomCode.Malformed);
        // The normalised form goes into the path, not the text as it was typed.
        return Wire.FromBody((await Send(HttpMethod.Get, RoomPath(wanted), token, null, WireJson.Default.RoomBody, ct))!);
    }

    /// <summary>
    /// Escaping keeps the code within one path segment: "a/b" becomes "a%2Fb" and cannot address
    /// another resource.
    /// </summary>
    private static string RoomPath(string code) => "v1/rooms/" + Uri.EscapeDataString(code ?? "");

    private static string RecordPath(string playerId) => "v1/players/" + Uri.EscapeDataString(playerId) + "/record";

    private static DeviceGrant Grant(DeviceGrantBody? b) => new(b!.PlayerId, b.DeviceSecret, new PlayerToken(b.AccessToken, b.ExpiresAt));
    private static PlayerToken Token(TokenBody? b) => new(b!.AccessToken, b.ExpiresAt);
    private static AccountToken Account(AccountTokenBody? b) => new(b!.AccountToken, b.ExpiresAt);
    private static CloudRecordView Record(RecordBody b) => new(b.Version, Wire.FromValues(b.Values));

    /// <summary>
    /// The response is disposed on leaving, so the answer is read in full before that. A null
    /// answer type gives the default value.
    /// </summary>
    private async Task<T?> Send<T>(HttpMethod method, string path, string? token, HttpContent? body, JsonTypeInfo<T>? answer, CancellationToken ct)
    {
        using var response = await Exchange(method, path, token, body, null, ct);
        await ThrowIfFailed(response, ct);
        return answer is null ? default : await Read(response, answer, ct);
    }

    /// <summary>
    /// Lets calls without an answer pass a bare null, from which the compiler could not infer T.
    /// </summary>
    private Task<object?> Send(HttpMethod method, string path, string? token, HttpContent? body, JsonTypeInfo<object>? none, CancellationToken ct) =>
        Send<object>(method, path, token, body, none, ct);

    /// <summary>
    /// Returns the response whatever its status; the caller checks it and disposes it.
    /// </summary>
    private async Task<HttpResponseMessage> Exchange(HttpMethod method, string path, string? token, HttpContent? body,
        Action<HttpRequestMessage>? headers, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(method, path) { Content = body };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Runs once, before the pipeline: each retry sends this same request, so an idempotency
        // key set here stays the same across attempts.
        headers?.Invoke(request);
        try { return await _http.SendAsync(request, ct); }
        catch (Exception e) when (e is HttpRequestException or TimeoutRejectedException or TaskCanceledException)
        {
            // This code is the one on which the core marks the cloud unreachable, so a lost
            // connection and a timeout both bring up the offline notice.
            throw new RequestFailedException(RequestErrorCodes.NetworkUnavailable, "The cloud server cannot be reached: " + e.Message, e);
        }
    }

    private static async Task<T> Read<T>(HttpResponseMessage response, JsonTypeInfo<T> info, CancellationToken ct)
    {
        try { return (await response.Content.ReadFromJsonAsync(info, ct))!; }
        catch (System.Text.Json.JsonException e)
        {
            // Kept apart from a network failure: the server did answer, so the core is not told
            // that it is unreachable.
            throw new RequestFailedException(RequestErrorCodes.StorageFailure, "The cloud server's answer could not be read.", e);
        }
    }

    /// <summary>A refusal becomes the exception the embedded cloud throws for it, so the game cannot tell them apart.</summary>
    private static async Task ThrowIfFailed(HttpResponseMessage response, CancellationToken ct)
    {
        if (response.IsSuccessStatusCode) return;
        ProblemBody? problem = null;
        // An error body that is no problem document, such as a proxy's HTML page, leaves problem
        // null, and the status alone decides below.
        try { problem = await response.Content.ReadFromJsonAsync(WireJson.Default.ProblemBody, ct); }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException) { }
        var detail = problem?.Detail ?? response.ReasonPhrase ?? "refused";
        int status = (int)response.StatusCode;
        // Comes before the status checks, because PlayerCall looks for the invalid-token code on
        // this exception type to renew the token and repeat the call.
        if (problem?.Code is { } code) throw new AuthenticationException(code, detail);
        // A 5xx that gets this far has outlasted the retries, so it is reported like a server that
        // cannot be reached.
        if (status >= 500)
            throw new RequestFailedException(RequestErrorCodes.NetworkUnavailable, $"The cloud server is not answering ({status}): {detail}");
        // The kind is what follows the shared prefix in the problem's type; with no type or a
        // foreign one it is "refused".
        var kind = problem?.Type is { } type && type.StartsWith(Wire.ProblemTypePrefix, StringComparison.Ordinal) ? type[Wire.ProblemTypePrefix.Length..] : "refused";
        // Passes on the wait the server asked for, such as the 10 s of a 429 that was too long to
        // retry here.
        throw new CloudRefusedException(kind, status, detail, RetryAfter(response));
    }
}
