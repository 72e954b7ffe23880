/*
 * Defines the JSON bodies of the cloud API and converts between them and the engine's types.
 * WireJson generates the serialisation code under web defaults, so a record's parameter names
 * become camel-case JSON names (ExpiresAt travels as expiresAt) and renaming one changes the
 * protocol. Wire holds stateless conversions: ToBody and ToValues go out to the wire, FromBody and
 * FromValues come back, and only FromValues checks what it reads. ETag and TryParseIfMatch are a
 * pair that carries a record's version in HTTP headers.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Thudsphere.Engine.Services;

namespace Thudsphere.Cloud;

// The HTTP API's bodies, shared by the server and the game's client so the two cannot drift apart.

public sealed record DeviceGrantBody(string PlayerId, string DeviceSecret, string AccessToken, DateTimeOffset ExpiresAt);
public sealed record DeviceSignInBody(string PlayerId, string DeviceSecret);
public sealed record TokenBody(string AccessToken, DateTimeOffset ExpiresAt);
public sealed record CredentialsBody(string Name, string Password);
public sealed record AccountTokenBody(string AccountToken, DateTimeOffset ExpiresAt);
public sealed record AccountTokenRequest(string AccountToken);
/// <summary>
/// Has no entry of its own in WireJson; it is covered because PlayerBody, which has one, holds a
/// list of it.
/// </summary>
public sealed record IdentityBody(string Type, string UserId);
public sealed record PlayerBody(string Id, DateTimeOffset CreatedAt, List<IdentityBody> Identities);
public sealed record RecordBody(long Version, Dictionary<string, JsonElement> Values);
/// <summary>
/// Carries no version: the expected one can be named by an If-Match header, which TryParseIfMatch
/// reads.
/// </summary>
public sealed record RecordWriteBody(Dictionary<string, JsonElement> Values);
public sealed record RoomOpenBody(string? Address, string? Name, int FreeSeats);
public sealed record RoomRefreshBody(int FreeSeats);
public sealed record RoomBody(string Code, string Address, string Name, int FreeSeats, DateTimeOffset ExpiresAt);

/// <summary>The fields of a problem answer that the client reads back.</summary>
public sealed record ProblemBody(string? Type, string? Title, int? Status, string? Detail, int? Code);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(DeviceGrantBody))]
[JsonSerializable(typeof(DeviceSignInBody))]
[JsonSerializable(typeof(TokenBody))]
[JsonSerializable(typeof(CredentialsBody))]
[JsonSerializable(typeof(AccountTokenBody))]
[JsonSerializable(typeof(AccountTokenRequest))]
[JsonSerializable(typeof(PlayerBody))]
[JsonSerializable(typeof(RecordBody))]
[JsonSerializable(typeof(RecordWriteBody))]
[JsonSerializable(typeof(ProblemBody))]
[JsonSerializable(typeof(RoomOpenBody))]
[JsonSerializable(typeof(RoomRefreshBody))]
[JsonSerializable(typeof(RoomBody))]
public sealed partial class WireJson : JsonSerializerContext;

/// <summary>Between the domain's types and the wire's.</summary>
public static class Wire
{
    public const string ProblemTypePrefix = "https://thudsphere.invalid/problems/";

    public static PlayerBody ToBody(PlayerInfo p)
    {
        var ids = new List<IdentityBody>(p.Identities.Count);
        foreach (var i in p.Identities) ids.Add(new IdentityBody(i.TypeId, i.UserId));
        return new PlayerBody(p.Id, p.CreatedAt, ids);
    }

    public static PlayerInfo FromBody(PlayerBody b)
    {
        // Identities can be null despite its type, since the deserialiser leaves a property
        // missing from the JSON at null. That yields a player with no identities.
        var ids = new List<PlayerIdentity>(b.Identities?.Count ?? 0);
        if (b.Identities is not null) foreach (var i in b.Identities) ids.Add(new PlayerIdentity(i.Type, i.UserId));
        return new PlayerInfo(b.Id, b.CreatedAt, ids);
    }

    public static Dictionary<string, JsonElement> ToValues(IReadOnlyDictionary<string, CloudValue> values)
    {
        var map = new Dictionary<string, JsonElement>(values.Count, StringComparer.Ordinal);
        // Every kind other than Integer is written as a string list, so a new CloudValueKind needs
        // its own branch here and in FromValues.
        foreach (var (key, value) in values)
            map[key] = value.Kind == CloudValueKind.Integer
                ? JsonSerializer.SerializeToElement(value.AsInt(), CloudJson.Default.Int32)
                : JsonSerializer.SerializeToElement(value.AsStringList(), CloudJson.Default.IReadOnlyListString);
        return map;
    }

    /// <summary>Integers (32-bit) and lists of strings; anything else is refused as not a record.</summary>
    public static Dictionary<string, CloudValue> FromValues(Dictionary<string, JsonElement>? values)
    {
        if (values is null) throw new CloudRefusedException(CloudRefusedException.InvalidRecord, 400, "A record has values.");
        // Ordinal comparison keeps keys that differ only in case as separate values, matching
        // ToValues.
        var map = new Dictionary<string, CloudValue>(values.Count, StringComparer.Ordinal);
        foreach (var (key, e) in values)
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number. A
            // number such as 2147483648 or 1.5 fails the parse and falls through to the refusal at
            // the end of the loop.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i)) { map[key] = CloudValue.Of(i); continue; }
            if (e.ValueKind == JsonValueKind.Array)
            {
                var list = new List<string>(e.GetArrayLength());
                foreach (var item in e.EnumerateArray())
                {
                    // A JSON null inside a list is refused here too, which is why GetString below
                    // cannot return null. An empty array passes and gives an empty list.
                    if (item.ValueKind != JsonValueKind.String)
                        throw new CloudRefusedException(CloudRefusedException.InvalidRecord, 400, $"The list \"{key}\" holds a value that is not a string.");
                    list.Add(item.GetString()!);
                }
                map[key] = CloudValue.Of(list);
                continue;
            }
            throw new CloudRefusedException(CloudRefusedException.InvalidRecord, 400, $"The value \"{key}\" is neither a 32-bit integer nor a list of strings.");
        }
        return map;
    }

    public static RoomBody ToBody(RoomListing r) => new(r.Code, r.Address, r.Name, r.FreeSeats, r.ExpiresAt);

    public static RoomListing FromBody(RoomBody b) => new(b.Code, b.Address, b.Name, b.FreeSeats, b.ExpiresAt);

    /// <summary>
    /// Version 7 becomes "7" with the quotes included, as HTTP entity tags require; TryParseIfMatch
    /// expects this form.
    /// </summary>
    public static string ETag(long version) => "\"" + version.ToString(CultureInfo.InvariantCulture) + "\"";

    /// <summary>The version an If-Match names: null for "*", or false when it is not one of ours.</summary>
    public static bool TryParseIfMatch(string header, out long? version)
    {
        // Stays null both for "*" and for a header that fails to parse, so callers must look at
        // the return value before reading null as "any version".
        version = null;
        header = header.Trim();
        if (header == "*") return true;
        // Length 3 is two quotes around at least one digit. NumberStyles.None admits digits only,
        // so "7" in quotes gives 7, while "-1", a weak tag such as W/"7" and a list of tags all
        // return false.
        if (header.Length >= 3 && header[0] == '"' && header[^1] == '"'
            && long.TryParse(header.AsSpan(1, header.Length - 2), NumberStyles.None, CultureInfo.InvariantCulture, out long v))
        {
            version = v;
            return true;
        }
        return false;
    }
}
