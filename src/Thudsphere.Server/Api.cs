/*
 * Maps the HTTP routes for devices, accounts, sessions, player records and rooms onto calls to a
 * CloudStore. A handler builds a store for its own request, reads the player token through Bearer
 * where the call needs one, awaits one store method and shapes the result into a wire body.
 * Handlers hold no state between requests; what they share is the database and settings resolved
 * from the service container. Failures travel as exceptions up to the Refusals filter, which turns
 * the known kinds into problem answers, so handlers need no try blocks of their own.
 */
using System.Data.Common;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Net.Http.Headers;
using Thudsphere.Cloud;
using Thudsphere.Engine.Services;

namespace Thudsphere.Server;

/// <summary>The /v1 endpoints: thin over the domain; the domain decides, the filter turns its refusals into problems.</summary>
internal static class Api
{
    public static void Map(RouteGroupBuilder v1)
    {
        // Set on the group, so the filter also covers the routes that MapRooms adds to the same
        // group. An exception thrown by Bearer or by the store ends up there.
        v1.AddEndpointFilter(Refusals);

        // Needs no token, since this call creates the player. The answer carries both the device
        // secret, which /devices/sign-in later takes, and a first access token, so a new device
        // needs no second call.
        v1.MapPost("/devices", async Task<Created<DeviceGrantBody>> (HttpContext ctx, CancellationToken ct) =>
        {
            var g = await Store(ctx).SignUpDeviceAsync(ct);
            return TypedResults.Created("/v1/players/" + g.PlayerId, new DeviceGrantBody(g.PlayerId, g.DeviceSecret, g.Access.Token, g.Access.ExpiresAt));
        });
        // A field missing from the JSON arrives as null and is passed on as empty text, so the
        // store judges it like any other wrong value. The other handlers with text in their bodies
        // do the same.
        v1.MapPost("/devices/sign-in", async Task<Ok<TokenBody>> (DeviceSignInBody body, HttpContext ctx, CancellationToken ct) =>
            Token(await Store(ctx).SignInDeviceAsync(body.PlayerId ?? "", body.DeviceSecret ?? "", ct)));
        v1.MapPost("/devices/forget", async Task<NoContent> (DeviceSignInBody body, HttpContext ctx, CancellationToken ct) =>
        {
            await Store(ctx).ForgetDeviceAsync(body.PlayerId ?? "", body.DeviceSecret ?? "", ct);
            return TypedResults.NoContent();
        });

        // The token returned here belongs to the account, not to a player: it is later sent in the
        // body of /sessions/link or /sessions/account, not in the Authorization header.
        v1.MapPost("/accounts", async Task<Created<AccountTokenBody>> (CredentialsBody body, HttpContext ctx, CancellationToken ct) =>
        {
            var t = await Store(ctx).CreateAccountAsync(body.Name ?? "", body.Password ?? "", ct);
            return TypedResults.Created("/v1/accounts", new AccountTokenBody(t.Token, t.ExpiresAt));
        });
        v1.MapPost("/accounts/sign-in", async Task<Ok<AccountTokenBody>> (CredentialsBody body, HttpContext ctx, CancellationToken ct) =>
        {
            var t = await Store(ctx).SignInAccountAsync(body.Name ?? "", body.Password ?? "", ct);
            return TypedResults.Ok(new AccountTokenBody(t.Token, t.ExpiresAt));
        });

        // Takes two tokens at once: the player's in the Authorization header and the account's in
        // the body. The store needs both to tie one to the other.
        v1.MapPost("/sessions/link", async Task<Ok<PlayerBody>> (AccountTokenRequest body, HttpContext ctx, CancellationToken ct) =>
            TypedResults.Ok(Wire.ToBody(await Store(ctx).LinkAccountAsync(Bearer(ctx), body.AccountToken ?? "", ct))));
        // Reads no bearer token: the account token alone is enough to obtain a full device grant,
        // secret included, for a device that has no player token yet.
        v1.MapPost("/sessions/account", async Task<Ok<DeviceGrantBody>> (AccountTokenRequest body, HttpContext ctx, CancellationToken ct) =>
        {
            var g = await Store(ctx).SignInWithAccountAsync(body.AccountToken ?? "", ct);
            return TypedResults.Ok(new DeviceGrantBody(g.PlayerId, g.DeviceSecret, g.Access.Token, g.Access.ExpiresAt));
        });
        v1.MapPost("/sessions/refresh", async Task<Ok<TokenBody>> (HttpContext ctx, CancellationToken ct) =>
            Token(await Store(ctx).RefreshAsync(Bearer(ctx), ct)));
        v1.MapPost("/sessions/sign-out", async Task<NoContent> (HttpContext ctx, CancellationToken ct) =>
        {
            await Store(ctx).SignOutAsync(Bearer(ctx), ct);
            return TypedResults.NoContent();
        });

        v1.MapGet("/players/me", async Task<Ok<PlayerBody>> (HttpContext ctx, CancellationToken ct) =>
            TypedResults.Ok(Wire.ToBody(await Store(ctx).GetPlayerAsync(Bearer(ctx), ct))));

        // The version goes out as the ETag, and a client sends it back in If-Match when it patches
        // the record.
        v1.MapGet("/players/{id}/record", async Task<Ok<RecordBody>> (string id, HttpContext ctx, CancellationToken ct) =>
        {
            var record = await Store(ctx).ReadRecordAsync(Bearer(ctx), id, ct);
            ctx.Response.Headers.ETag = Wire.ETag(record.Version);
            return TypedResults.Ok(Body(record));
        });

        // The header checks run before the token is read, so a call without If-Match gets 428 even
        // when it has no token either. Only when both headers pass does the store see the write.
        v1.MapPatch("/players/{id}/record", async Task<Results<Ok<RecordBody>, JsonHttpResult<RecordBody>, ProblemHttpResult>> (
            string id, RecordWriteBody body, HttpContext ctx, CancellationToken ct) =>
        {
            var ifMatch = ctx.Request.Headers[HeaderNames.IfMatch].ToString();
            if (ifMatch.Length == 0)
                return ServerApp.Problem(ctx, "precondition-required", 428, "A write names the version it was read at in If-Match (or \"*\").");
            // Parsing yields the expected version that the store compares with its own; text that
            // is neither one version nor "*" stops here with 400.
            if (!Wire.TryParseIfMatch(ifMatch, out var expected))
                return ServerApp.Problem(ctx, "invalid-if-match", 400, "If-Match holds one version as read from ETag, or \"*\".");
            var key = ctx.Request.Headers["Idempotency-Key"].ToString();
            if (key.Length == 0) return ServerApp.Problem(ctx, "idempotency-key-required", 400, "Every write carries an Idempotency-Key.");
            var outcome = await Store(ctx).WriteRecordAsync(Bearer(ctx), id, expected, Wire.FromValues(body.Values), key, ct);
            // Set for both outcomes: after a refused write the client gets the record's version
            // together with its body, and can merge and retry without another GET.
            ctx.Response.Headers.ETag = Wire.ETag(outcome.Record.Version);
            return outcome.Applied
                ? TypedResults.Ok(Body(outcome.Record))
                : TypedResults.Json(Body(outcome.Record), WireJson.Default.RecordBody, statusCode: StatusCodes.Status412PreconditionFailed);
        });

        MapRooms(v1);
    }

    /// <summary>Rooms: a host lists its match under a short code, friends look the code up; all behind a player's token.</summary>
    private static void MapRooms(RouteGroupBuilder v1)
    {
        v1.MapPost("/rooms", async Task<Created<RoomBody>> (RoomOpenBody body, HttpContext ctx, CancellationToken ct) =>
        {
            var room = await Store(ctx).OpenRoomAsync(Bearer(ctx), body.Address ?? "", body.Name ?? "", body.FreeSeats, ct);
            return TypedResults.Created("/v1/rooms/" + room.Code, Wire.ToBody(room));
        });
        v1.MapGet("/rooms/{code}", async Task<Ok<RoomBody>> (string code, HttpContext ctx, CancellationToken ct) =>
            TypedResults.Ok(Wire.ToBody(await Store(ctx).FindRoomAsync(Bearer(ctx), code, ct))));
        // Only the free seats can change here; the address and name are given once, when the room
        // is opened.
        v1.MapPut("/rooms/{code}", async Task<Ok<RoomBody>> (string code, RoomRefreshBody body, HttpContext ctx, CancellationToken ct) =>
            TypedResults.Ok(Wire.ToBody(await Store(ctx).RefreshRoomAsync(Bearer(ctx), code, body.FreeSeats, ct))));
        v1.MapDelete("/rooms/{code}", async Task<NoContent> (string code, HttpContext ctx, CancellationToken ct) =>
        {
            await Store(ctx).CloseRoomAsync(Bearer(ctx), code, ct);
            return TypedResults.NoContent();
        });
    }

    private static Ok<TokenBody> Token(PlayerToken t) => TypedResults.Ok(new TokenBody(t.Token, t.ExpiresAt));

    /// <summary>
    /// The version is repeated in the body, so it matches the ETag header set from the same record.
    /// </summary>
    private static RecordBody Body(CloudRecordView r) => new(r.Version, Wire.ToValues(r.Values));

    /// <summary>A store for this request: stateless, it only knows where the request came from.</summary>
    private static CloudStore Store(HttpContext ctx) =>
        new(ctx.RequestServices.GetRequiredService<CloudDatabase>(), ctx.RequestServices.GetRequiredService<CloudSettings>())
        {
            Address = ServerApp.AddressOf(ctx),
        };

    /// <summary>
    /// The scheme is matched without regard to case, so "bearer abc" gives "abc". A missing header
    /// reads as empty text, fails the prefix test and throws, which Refusals answers with 401. The
    /// token itself is not checked here; the store does that.
    /// </summary>
    private static string Bearer(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            throw new AuthenticationException(AuthenticationErrorCodes.NotSignedIn, "This call needs a player's bearer token.");
        return header[scheme.Length..].Trim();
    }

    /// <summary>
    /// Wraps the handler call alone. Parameters are bound before filters run, so a malformed JSON
    /// body does not reach these catches, and exceptions of other types pass through to the host.
    /// </summary>
    private static async ValueTask<object?> Refusals(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var ctx = context.HttpContext;
        try { return await next(context); }
        catch (AuthenticationException e)
        {
            // Each error code maps to a stable kind and a status: 401 for a bad token or
            // credentials, 409 for a clash with existing data, 400 for the rest. A code not listed
            // falls to the last arm, so a new one that deserves another status needs its own line.
            var (kind, status) = e.ErrorCode switch
            {
                AuthenticationErrorCodes.NotSignedIn or AuthenticationErrorCodes.InvalidToken => ("invalid-token", 401),
                AuthenticationErrorCodes.InvalidCredentials => ("invalid-credentials", 401),
                AuthenticationErrorCodes.AccountNameTaken => ("account-name-taken", 409),
                AuthenticationErrorCodes.AccountAlreadyLinked => ("account-already-linked", 409),
                AuthenticationErrorCodes.PlayerAlreadyLinked => ("player-already-linked", 409),
                AuthenticationErrorCodes.InvalidAccountName => ("invalid-account-name", 400),
                AuthenticationErrorCodes.InvalidPassword => ("invalid-password", 400),
                _ => ("authentication-failed", 400),
            };
            // HTTP asks a 401 answer to name the scheme it expects, so both 401 kinds get this
            // header.
            if (status == 401) ctx.Response.Headers.WWWAuthenticate = "Bearer";
            return ServerApp.Problem(ctx, kind, status, e.Message, e.ErrorCode);
        }
        catch (CloudRefusedException e)
        {
            // This exception brings its own kind, status and optional wait, so a new refusal of
            // this sort needs no change here. It has no numeric code, hence the null.
            return ServerApp.Problem(ctx, e.Kind, e.Status, e.Message, null, e.RetryAfter);
        }
        catch (DbException)
        {
            // the database's own words may name tables and values: they stay in the server
            return ServerApp.Problem(ctx, "storage-unavailable", 503, "The store is not answering; try again.", null, TimeSpan.FromSeconds(1));
        }
    }
}
