using Thudsphere.Engine;

namespace Thudsphere.Game.Content;

/// <summary>The match's rebindable actions, beside the character's movement, with their default keys and buttons.</summary>
public static class MatchActions
{
    public const string Start = "StartMatch";
    public const string Pause = "Pause";
    public const string ChangeView = "ChangeView";
    public const string Restart = "Restart";
    public const string PreviousPlayer = "PreviousPlayer";
    public const string NextPlayer = "NextPlayer";
    public static readonly string[] Players = ["Player1", "Player2", "Player3", "Player4", "Player5"];

    /// <summary>Adds the match's actions once; the movement's come with the bindings themselves.</summary>
    public static InputBindings Register(InputBindings bindings)
    {
        if (bindings.Find(Start) is not null) return bindings;
        bindings.Add(Start, "Start the match", Key.Enter, Key.Space, PadButton.South);
        bindings.Add(Pause, "Pause and resume", Key.Escape, Key.P, PadButton.Start);
        bindings.Add(ChangeView, "Near / far view", Key.V, Key.None, PadButton.North);
        bindings.Add(Restart, "Play again", Key.R, Key.None, PadButton.West);
        bindings.Add(PreviousPlayer, "Previous team mate", Key.Q, Key.None, PadButton.LeftShoulder);
        bindings.Add(NextPlayer, "Next team mate", Key.E, Key.None, PadButton.RightShoulder);
        for (int i = 0; i < Players.Length; i++) bindings.Add(Players[i], $"Team mate {i + 1}", Key.D1 + i);
        return bindings;
    }

    /// <summary>The world's bindings with the match's actions in them.</summary>
    public static InputBindings Of(World world) => Register(SettingsStore.For(world).Bindings);

    public static InputAction Get(World world, string id) => Of(world).Get(id);
}
