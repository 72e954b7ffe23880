using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;
using Thudsphere.Game.Services.Advertising;
using Thudsphere.Tests.Cloud;

namespace Thudsphere.Tests.Settings;

/// <summary>A player with a gamepad alone: the focus moves with the D-pad, A presses, B closes.</summary>
public sealed class GamepadFlowTests : IDisposable
{
    private readonly DataDir _dir = new();

    /// <summary>Frames for a whole match between the game's own players: three minutes, some three times what one takes.</summary>
    private const int MatchBudget = 180 * 60;

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_gamepad_alone_goes_from_the_entrance_through_a_finished_match_and_back_to_the_main_menu()
    {
        using var run = new GameRun(_dir.Path);
        var input = run.World.Input;
        input.PointerPresent = false;
        input.GamepadConnected = true;
        run.UntilMain();

        // the settings open and close from the pad too
        PadPress(run, nameof(SettingsMenu.Open));
        var settings = run.World.FindComponent<SettingsMenu>()!;
        Assert.True(settings.IsOpen);
        Tap(run, PadButton.East);
        Assert.False(settings.IsOpen);

        PadPress(run, nameof(MainController.GoingToOptions));
        run.Until(() => run.World.CurrentScene == "Options", "the options screen");
        PadPress(run, nameof(OptionsController.GoingToPlay));
        run.Until(() => run.World.FindComponent<GameController>() is { StartPopup.ActiveSelf: true }, "the start pop-up");
        var game = run.World.FindComponent<GameController>()!;
        Tap(run, PadButton.South);
        Assert.Equal(MatchStatus.Playing, TheVariables.status);

        // the game's own players settle it (the pad's player stands still); the ending comes 9.5 s after the last one out
        run.Host.RunUntil(() => game.EndingPopup.ActiveInHierarchy, MatchBudget, "the ending pop-up");
        PadPress(run, nameof(GameController.GiveUp));
        run.Until(() => { CloseAdvertWithB(run); return run.World.CurrentScene == "Main"; }, "back to the main menu");

        // the house adverts may have no fill now and then; nothing else may go wrong
        Assert.DoesNotContain(run.Errors, e => !e.Message.Contains("No fill", StringComparison.Ordinal));
        Assert.All(Enum.GetValues<Key>()[..^1], k => Assert.False(input.IsDown(k)));
    }

    private static void CloseAdvertWithB(GameRun run)
    {
        if (run.World.FindComponent<AdvertOverlay>() is { CloseButton: { } close } && close.GameObject.ActiveInHierarchy && run.World.UI.IsEligible(close))
            Tap(run, PadButton.East);
    }

    private static void Tap(GameRun run, PadButton button)
    {
        run.World.Input.SetPad(button, true);
        run.Host.RunFrames(1);
        run.World.Input.SetPad(button, false);
        run.Host.RunFrames(1);
    }

    /// <summary>Moves the focus with the D-pad to the shown control bound to the operation, then presses A.</summary>
    internal static void PadPress(GameRun run, string operation)
    {
        var ui = run.World.UI;
        UIButton? target = null;
        run.Until(() => (target = Shown(run, operation)) is not null, operation);
        for (int step = 0; step < 40; step++)
        {
            if (ui.Focused == target)
            {
                Tap(run, PadButton.South);
                return;
            }
            if (ui.Focused is null)
            {
                Tap(run, PadButton.DPadDown);
                continue;
            }
            var d = Centre(target!) - Centre(ui.Focused);
            var before = ui.Focused;
            Tap(run, MathF.Abs(d.Y) >= MathF.Abs(d.X) ? (d.Y > 0 ? PadButton.DPadDown : PadButton.DPadUp) : (d.X > 0 ? PadButton.DPadRight : PadButton.DPadLeft));
            if (ui.Focused == before)
                Tap(run, MathF.Abs(d.Y) < MathF.Abs(d.X) ? (d.Y > 0 ? PadButton.DPadDown : PadButton.DPadUp) : (d.X > 0 ? PadButton.DPadRight : PadButton.DPadLeft));
        }
        Assert.Fail($"The D-pad never reached the control of {operation}.");
    }

    private static UIButton? Shown(GameRun run, string operation)
    {
        var buttons = new List<UIButton>();
        run.World.FindComponents(buttons);
        return buttons.Find(b => b.Operation == operation && b.GameObject.ActiveInHierarchy && run.World.UI.IsEligible(b));
    }

    private static Vector2 Centre(UIButton b)
    {
        var (min, size) = b.GameObject.GetComponent<UIRect>()!.ScreenRect;
        return min + size * 0.5f;
    }
}
