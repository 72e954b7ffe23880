/*
 * Drives the account sign-in dialog in a headless world with typed characters, key taps and
 * clicks, and checks the token, the text it shows and when it closes. The constructor builds the
 * world, its log sink, the host and the installed services over a data directory of the instance's
 * own, and waits for the services to start. A typical test calls Open, acts on the dialog and
 * hands the pending sign-in task to Finish, which runs frames until it ends. The tests block on
 * tasks only after they have completed, because the frames that move the work forward run on the
 * test's own thread.
 */
using System.Numerics;
using Microsoft.Data.Sqlite;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Engine.Services;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Scripts;
using Thudsphere.Game.Services;

namespace Thudsphere.Tests.Services;

/// <summary>The sign-in dialog and the services driven frame by frame in a headless world, as the game uses them.</summary>
public sealed class SignInDialogTests : IDisposable
{
    /// <summary>
    /// The masking test looks for the middle word of this value in the shown text, so changing the
    /// value here alone would leave that check passing without testing anything.
    /// </summary>
    private const string Password = "Correct-Horse-42";
    /// <summary>
    /// xUnit makes a new instance for each test, so the fresh GUID gives each test an empty store
    /// and the same account name can be created in several of them.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "thud-dialog-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();
    private readonly World _world;
    private readonly HeadlessHost _host;
    private readonly PlatformServices _services;

    public SignInDialogTests()
    {
        var log = new Log();
        log.AddSink(_log);
        _world = new World(log: log);
        // The scene is empty; its name is registered so that a test can load it again while a
        // dialog is open.
        _world.Scenes.Register("Menu", static _ => { });
        _world.LoadSceneNow("Menu");
        _host = new HeadlessHost(_world);
        _services = PlatformServices.Install(_world, new ServiceSettings { DataDir = _dataDir, PasswordIterations = 1000 });
        // Needs the host, which runs the frames, so it comes last; the tests then begin with
        // services that have started.
        Finish(_services.Core.StartAsync());
    }

    public void Dispose()
    {
        // The order matters: a pooled SQLite connection can keep the database file open after the
        // world has gone, and on Windows an open file blocks the deletion of its directory.
        _world.Dispose();
        SqliteConnection.ClearAllPools();
        // A directory that is still in use is left behind instead of failing the test; other kinds
        // of exception still get out.
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }

    // each frame lets the store work of the one before finish, so a call is back within a frame or two
    private const int CallFrames = 3;

    /// <summary>
    /// IsCompleted is also true for a faulted or cancelled task, so GetResult follows to rethrow
    /// the failure, unwrapped, in the test that caused it.
    /// </summary>
    private void Finish(Task task)
    {
        _host.RunUntil(() => task.IsCompleted, CallFrames, "the task completes");
        task.GetAwaiter().GetResult();
    }

    private void RunUntil(Func<bool> condition) => _host.RunUntil(condition, CallFrames, "the condition");

    /// <summary>
    /// Starts a sign-in without awaiting it and returns the pending task with its dialog. The
    /// dialog is read before a frame has run, so StartSignInAsync has to create it before it
    /// returns.
    /// </summary>
    private (Task SignIn, SignInDialog Dialog) Open()
    {
        var task = _services.PlayerAccounts.StartSignInAsync();
        var dialog = _services.PlayerAccounts.Dialog!;
        Assert.NotNull(dialog);
        _host.RunFrames(2);
        return (task, dialog);
    }

    private void Click(UIButton button) => _host.ClickCentre(button.GameObject);

    /// <summary>
    /// Press and release get a frame each, so the key is seen down once and is up again before the
    /// next tap.
    /// </summary>
    private void Tap(Key key)
    {
        _world.Input.Press(key);
        _host.RunFrames(1);
        _world.Input.Release(key);
        _host.RunFrames(1);
    }

    /// <summary>
    /// Queues the whole text and lets one frame take it in. The characters go to the field that has
    /// the focus, so a caller must have focused the right one first.
    /// </summary>
    private void Type(string text)
    {
        foreach (var c in text) _world.Input.AddTyped(c);
        _host.RunFrames(1);
    }

    /// <summary>
    /// Goes through Submit instead of the keyboard and leaves the account signed in, so a test that
    /// needs a signed-out state has to open a new sign-in.
    /// </summary>
    private void CreateAccount(string name)
    {
        var (task, dialog) = Open();
        dialog.Submit(name, Password, createAccount: true);
        Finish(task);
    }

    [Fact]
    public void Typing_tabbing_and_pressing_create_account_yields_a_token_and_closes_the_dialog()
    {
        var (task, dialog) = Open();
        Assert.NotNull(_world.Find(SignInDialog.ObjectName));
        Assert.Equal(dialog.NameField, _world.UI.Focused);

        Type("Rosa");
        Tap(Key.Tab);
        Assert.Equal(SignInDialog.Field.Password, dialog.ActiveField);
        // One character too many, then Backspace: 17 typed characters become the 16 of the
        // password, and the field must show 16 mask characters and a trailing underscore.
        Type(Password + "x");
        Tap(Key.Backspace);

        Assert.Equal("Rosa", dialog.AccountName);
        Assert.Equal(new string(SignInDialog.MaskChar, Password.Length) + "_", dialog.PasswordText.Text);
        Assert.DoesNotContain("Horse", dialog.PasswordText.Text);

        Click(dialog.CreateAccountButton);
        Finish(task);

        Assert.NotEqual("", _services.PlayerAccounts.AccessToken);
        Assert.Null(_world.Find(SignInDialog.ObjectName));
        Assert.Null(_services.PlayerAccounts.Dialog);
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(Password) || e.Message.Contains(_services.PlayerAccounts.AccessToken));
    }

    [Fact]
    public void Cancel_completes_the_sign_in_with_no_token()
    {
        var (task, dialog) = Open();
        Type("Rosa");

        Click(dialog.CancelButton);
        // Finish would rethrow a cancellation, so this also checks that a cancelled dialog ends
        // its task normally and reports the outcome through the empty token.
        Finish(task);

        Assert.Equal("", _services.PlayerAccounts.AccessToken);
        Assert.Null(_world.Find(SignInDialog.ObjectName));
    }

    [Fact]
    public void A_new_sign_in_starts_with_no_token_and_a_scene_load_ends_it_as_a_cancel()
    {
        CreateAccount("Rosa");
        Assert.NotEqual("", _services.PlayerAccounts.AccessToken);

        var (task, _) = Open();
        // The earlier token is dropped when the new sign-in opens, not when it ends, so a cancel
        // cannot leave the old one in place.
        Assert.Equal("", _services.PlayerAccounts.AccessToken);
        _world.LoadScene("Menu");
        Finish(task);

        Assert.Equal("", _services.PlayerAccounts.AccessToken);
    }

    [Fact]
    public void A_wrong_password_shows_the_error_line_and_keeps_the_dialog_open_until_the_right_one()
    {
        CreateAccount("Rosa");
        var (task, dialog) = Open();

        Type("Rosa");
        Click(dialog.PasswordField);
        Assert.Equal(SignInDialog.Field.Password, dialog.ActiveField);
        Type("Wrong-Horse-42");
        Tap(Key.Enter);
        // Waiting for a non-empty line is not enough: a text ending in dots may stand there while
        // the call runs, so the wait goes on until the final message.
        RunUntil(() => !dialog.IsBusy && dialog.ErrorText.Text.Length > 0 && !dialog.ErrorText.Text.EndsWith("...", StringComparison.Ordinal));

        Assert.Equal("Wrong account name or password.", dialog.ErrorText.Text);
        // Only the password is emptied by the failed try. The name and the focus stay, which is
        // why typing the password alone is enough for the second try.
        Assert.Equal(0, dialog.PasswordLength);
        Assert.False(task.IsCompleted);
        Assert.Equal("", _services.PlayerAccounts.AccessToken);

        Type(Password);
        Click(dialog.SignInButton);
        Finish(task);
        Assert.NotEqual("", _services.PlayerAccounts.AccessToken);
    }

    [Fact]
    public void A_taken_name_is_shown_on_the_error_line()
    {
        CreateAccount("Rosa");
        var (task, dialog) = Open();

        // The lower-case spelling must collide with the existing "Rosa", so names are compared
        // without regard to case.
        dialog.Submit("rosa", Password, createAccount: true);
        RunUntil(() => !dialog.IsBusy);

        Assert.Equal("That account name is taken.", dialog.ErrorText.Text);
        Assert.False(task.IsCompleted);
    }

    /// <summary>
    /// Gives the button a method to bind to by name; the presses are counted by the button itself,
    /// so the method has nothing to do.
    /// </summary>
    private sealed class Target : Component
    {
        public void Hit() { }
    }

    [Fact]
    public void The_dialog_takes_the_pointer_so_controls_behind_it_cannot_be_pressed()
    {
        var behind = _world.CreateObject("Behind");
        var rect = behind.AddComponent<UIRect>();
        rect.Anchor = new Vector2(0.05f, 0.05f);
        rect.Size = new Vector2(80, 40);
        var button = behind.AddComponent<UIButton>().Bind(behind.AddComponent<Target>(), nameof(Target.Hit));
        // Proves that the button can be hit at this spot, so the unchanged count after the second
        // click is down to the dialog.
        Click(button);
        Assert.Equal(1, button.Presses);
        var (task, _) = Open();

        Click(button);

        Assert.Equal(1, button.Presses);
        Assert.False(task.IsCompleted);
    }

    [Fact]
    public void The_whole_smart_sign_in_resumes_on_the_game_thread_and_links_the_account()
    {
        var auth = _world.RequireService<IAuthenticationService>();
        var accounts = _world.RequireService<IPlayerAccountService>();
        var resumedOnGameThread = new List<bool>();

        // Records after each await whether the continuation came back on the game thread, giving
        // three entries for three calls.
        async Task Flow()
        {
            await auth.SignInAnonymouslyAsync();
            resumedOnGameThread.Add(_world.Sync.IsGameThread);
            await accounts.StartSignInAsync();
            resumedOnGameThread.Add(_world.Sync.IsGameThread);
            await auth.LinkWithPlayerAccountAsync(accounts.AccessToken);
            resumedOnGameThread.Add(_world.Sync.IsGameThread);
        }

        var flow = Flow();
        // The dialog opens only once the anonymous sign-in before it has finished, which takes
        // frames, so it cannot be read straight after Flow returns.
        RunUntil(() => _services.PlayerAccounts.Dialog is not null);
        _host.RunFrames(1);
        _services.PlayerAccounts.Dialog!.Submit("Rosa", Password, createAccount: true);
        Finish(flow);

        Assert.Equal(new[] { true, true, true }, resumedOnGameThread);
        Assert.True(auth.PlayerInfo!.HasIdentity(IdentityTypes.PlayerAccount));
    }
}
