using System.Globalization;
using System.Net;

namespace Thudsphere.Game.Online;

/// <summary>How a run plays online: hosting on an address, or joining one, and the network conditions to simulate.</summary>
public sealed record OnlineOptions
{
    public IPEndPoint? Host { get; init; }
    public IPEndPoint? Join { get; init; }

    /// <summary>Joins the match listed under this room code on the cloud (instead of an address).</summary>
    public string? RoomCode { get; init; }

    /// <summary>With no server, where a room code is asked for: null asks the local network on the lobby's port.</summary>
    public IPEndPoint? RoomProbe { get; init; }

    /// <summary>Hosting: lists the match on the cloud under a room code (the lobby's host always does).</summary>
    public bool OpenRoom { get; init; }

    /// <summary>The host starts the match once this many clients have joined and are ready.</summary>
    public int Players { get; init; } = 1;

    /// <summary>Simulated one-way delay, its spread and the share of packets lost (LiteNetLib's simulation).</summary>
    public int LatencyMs { get; init; }
    public int JitterMs { get; init; }
    public int LossPercent { get; init; }

    /// <summary>
    /// What --join names: an address always has a colon before its port, a room code never has one, so neither is
    /// taken for the other.
    /// </summary>
    public static bool TryParseJoin(string text, out IPEndPoint? endPoint, out string? roomCode, out string? problem)
    {
        roomCode = null;
        if (text.Contains(':', StringComparison.Ordinal)) return TryParseEndPoint(text, true, out endPoint, out problem);
        endPoint = null;
        if (Cloud.RoomCode.TryNormalise(text, out var code))
        {
            roomCode = code;
            problem = null;
            return true;
        }
        problem = $"\"{text}\" is neither ADDRESS:PORT nor a room code. " + Cloud.RoomCode.Malformed;
        return false;
    }

    /// <summary>Reads "[ADDRESS:]PORT"; a bare port means every address.</summary>
    public static bool TryParseEndPoint(string text, bool addressRequired, out IPEndPoint? endPoint, out string? problem)
    {
        endPoint = null;
        problem = null;
        string address = addressRequired ? "" : "0.0.0.0";
        string port = text;
        int colon = text.LastIndexOf(':');
        if (colon >= 0)
        {
            address = text[..colon].Trim('[', ']');
            port = text[(colon + 1)..];
        }
        if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p is < 1 or > 65535)
        {
            problem = $"\"{text}\" needs a port from 1 to 65535";
            return false;
        }
        if (address == "localhost") address = "127.0.0.1";
        if (!IPAddress.TryParse(address, out var ip))
        {
            problem = addressRequired ? $"\"{text}\" must be ADDRESS:PORT" : $"\"{text}\" must be [ADDRESS:]PORT";
            return false;
        }
        endPoint = new IPEndPoint(ip, p);
        return true;
    }
}
