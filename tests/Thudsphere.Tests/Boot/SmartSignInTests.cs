/*
 * Presses the main menu's sign-in button with an anonymous player and follows each way it can end.
 * An account already linked stops early; otherwise the code signs in, polls for a token and links
 * it, and falls back to a direct sign-in if the account belongs to another player. Every test
 * starts from the constructor's state, with Main running, and sets up the service's answers before
 * the press. Afterwards the log, the button and userlogged show the outcome.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.Services;
using Thudsphere.Game.Scripts;
using Thudsphere.Tests.Cloud;

namespace Thudsphere.Tests.Boot;

/// <summary>The main menu's sign-in button: already linked, the token retries, the link, the fallback and each failure's line.</summary>
public sealed class SmartSignInTests : IDisposable
{
    private readonly CloudWorld _w = new();

    public SmartSignInTests()
    {
        TheVariables.SetInitialValues();
        // The player is set before Main starts, so the menu opens with somebody signed in but no
        // account linked, and the button is shown.
        _w.Services.CurrentPlayer = "anon-1";
        _w.Start("Main");
        _w.Frames();
    }

    public void Dispose() => _w.Dispose();

    private bool ButtonShown => _w.Object("LoginBtn").ActiveSelf;

    private double PressSignIn()
    {
        // Taken before the click, so a caller can measure the whole wait from the press.
        double at = _w.World.Time.UnscaledTime;
        _w.Click("LoginBtn");
        return at;
    }

    [Fact]
    public void A_player_already_linked_gets_one_line_and_nothing_else_changes()
    {
        _w.Services.IdentitiesOf("anon-1").Add(new PlayerIdentity(IdentityTypes.PlayerAccount, "rosa"));
        int lines = _w.LogSink.Entries.Count;

        PressSignIn();
        _w.Host.RunSeconds(2f);

        // Skipping the lines from before the press leaves just the new ones, so a second message
        // of any level fails the test.
        var line = Assert.Single(_w.LogSink.Entries.Skip(lines));
        Assert.Equal(new LogEntry(LogLevel.Information, "🔐 Account already linked. Auto sign-in complete."), line);
        // The link is recognised from the player's identities, so no interactive sign-in is
        // started.
        Assert.Equal(0, _w.Services.InteractiveSignIns);
        Assert.True(ButtonShown);
        Assert.False(TheVariables.userlogged);
    }

    [Fact]
    public void A_token_that_comes_450_ms_after_the_sign_in_is_linked_after_the_fifth_wait()
    {
        // Reads come 0.1 seconds apart: those at 0 to 0.4 seconds find nothing and the one at 0.5
        // succeeds, which makes six.
        _w.Services.TokenDelay = 0.45;
        _w.Services.RecordOf("anon-1")["d"] = CloudValue.Of(12);

        PressSignIn();
        _w.Host.RunUntil(() => TheVariables.userlogged, 120, "linked");
        _w.Frames(2);

        Assert.Equal(["token-1"], _w.Services.Links);
        Assert.Equal(6, _w.Services.TokenReadsAtLink); // the first read and five after waiting
        Assert.True(_w.Logged(LogLevel.Information, "✅ Account successfully linked! Player ID: anon-1"));
        Assert.False(ButtonShown);
        // The value comes from the record prepared above, so a successful link must be followed by
        // a load.
        Assert.Equal(12, TheVariables.diamonds);
        var signIn = Assert.Single(_w.Events("signin"));
        Assert.Equal(("link", true, "anon-1"), (signIn.GetProperty("kind").GetString(), signIn.GetProperty("ok").GetBoolean(), signIn.GetProperty("player").GetString()));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_token_that_never_comes_gets_ten_waits_then_the_error_line_and_no_link()
    {
        // Null means that the token never arrives.
        _w.Services.TokenDelay = null;
        const string line = "❌ Access token still not available after retries.";

        double pressed = PressSignIn();
        _w.Host.RunUntil(() => _w.Logged(LogLevel.Error, line), 200, "the error line");
        double waited = _w.World.Time.UnscaledTime - pressed;
        _w.Host.RunSeconds(2f);

        // One read at once and one after each of ten waits. Ten times 0.1 is the lower bound of
        // 1.0 seconds; the upper one leaves 0.02 per wait, a little over a frame, for rounding up
        // to whole frames.
        Assert.Equal(11, _w.Services.TokenReads);
        Assert.InRange(waited, 1.0, 1.2);
        Assert.Empty(_w.Services.Links);
        Assert.True(ButtonShown);
        Assert.False(TheVariables.userlogged);
    }

    [Fact]
    public void An_account_linked_elsewhere_falls_back_to_signing_in_as_its_player_and_loads_that_record()
    {
        // This error code alone leads to the fallback; other codes end in an error line, as the
        // failure cases below show.
        _w.Services.LinkFailure = new AuthenticationException(AuthenticationErrorCodes.AccountAlreadyLinked, "Already linked to another player.");
        _w.Services.AccountOwner = "acct-7";
        _w.Services.RecordOf("acct-7")["d"] = CloudValue.Of(40);
        _w.Services.RecordOf("acct-7")["oc"] = CloudValue.Of(["2"]);
        TheVariables.diamonds = 3;

        PressSignIn();
        _w.Host.RunUntil(() => TheVariables.userlogged, 120, "signed in");
        _w.Frames(2);

        Assert.True(_w.Logged(LogLevel.Information, "⚠️ Account already linked elsewhere. Falling back to direct sign-in..."));
        Assert.Equal([false], _w.Services.SignOuts);
        // The token fetched for the failed link is used again for the direct sign-in, with no
        // second one requested.
        Assert.Equal(["token-1"], _w.Services.AccountSignIns);
        Assert.Equal("acct-7", _w.Services.CurrentPlayer);
        // The 40 diamonds replace the 3 of the previous player, and the "2" in the record's list
        // turns into DragonsRights = 1.
        Assert.Equal((40, 1), (TheVariables.diamonds, TheVariables.DragonsRights));
        Assert.Contains(_w.LogSink.Entries, e => e.Level == LogLevel.Information && e.Message.StartsWith('✅') && e.Message.EndsWith("Player ID: acct-7", StringComparison.Ordinal));
        Assert.False(ButtonShown);
        // The failed link is recorded as an event too, ahead of the fallback that followed it.
        Assert.Equal(["link", "fallback"], _w.Events("signin").Select(e => e.GetProperty("kind").GetString()));
        Assert.Empty(_w.Errors);
    }

    /// <summary>
    /// Pairs each kind of failure with the start of its log line. The last kind has no line of its
    /// own and ends in the general handler, which also names the exception type.
    /// </summary>
    public static TheoryData<string, string> Failures() => new()
    {
        { "auth", "❌ Auth error during linking: nope" },
        { "request", "❌ Request failed during linking: nope" },
        { "fallback", "❌ Fallback sign-in failed: nope" },
        { "other", "Unhandled exception in MainController.HandleSmartSignInAsync: System.InvalidOperationException: nope" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failure_logs_the_line_of_its_kind_and_leaves_the_button_for_another_try(string kind, string expected)
    {
        _w.Services.LinkFailure = kind switch
        {
            "auth" => new AuthenticationException(AuthenticationErrorCodes.InvalidToken, "nope"),
            "request" => new RequestFailedException(RequestErrorCodes.NetworkUnavailable, "nope"),
            "fallback" => new AuthenticationException(AuthenticationErrorCodes.AccountAlreadyLinked, "linked"),
            _ => new InvalidOperationException("nope"),
        };
        // Set for every kind but met only on the fallback path. If another kind tried the direct
        // sign-in as well, its extra error would break the single-error check.
        _w.Services.AccountSignInFailure = new RequestFailedException(RequestErrorCodes.NetworkUnavailable, "nope");

        PressSignIn();
        _w.Host.RunSeconds(1f);

        // Compares the start only, as the text of an unexpected exception can go on after its
        // message.
        Assert.Contains(_w.Errors, e => e.Message.StartsWith(expected, StringComparison.Ordinal));
        Assert.Single(_w.Errors);
        Assert.True(ButtonShown);
        Assert.False(TheVariables.userlogged);
    }
}
