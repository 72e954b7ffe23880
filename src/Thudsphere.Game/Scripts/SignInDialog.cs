/*
 * Shows a modal sign-in form that is built entirely in code and hands the resulting token to the
 * account service. Open assembles the controls, adds them to the world and returns the dialog,
 * whose Completion the caller can await. OnUpdate moves typed characters into two fixed buffers,
 * and the buttons, Enter and scripted calls all meet in the private Submit, which starts
 * SubmitAsync. A failed request reopens the form with a message; success, Cancel and outside
 * destruction each set _closed, wipe the password buffer and complete the task.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.Services;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Content.Ui;
using Thudsphere.Game.Services;

namespace Thudsphere.Game.Scripts;

/// <summary>
/// The player-account sign-in over a dimmed screen; Enter signs in, Escape or a scene load cancels.
/// </summary>
public sealed class SignInDialog : Component
{
    public enum Field { Name, Password }

    public const string ObjectName = "SignInDialog";
    public const string Unreachable = "The account service could not be reached.";
    public const char MaskChar = '*';


    /// <summary>
    /// Only the first _nameLength characters count; what lies behind them may be left over from
    /// earlier typing.
    /// </summary>
    private readonly char[] _name = new char[Cloud.Credentials.MaxNameLength];
    /// <summary>
    /// A char array can be overwritten in place once it is no longer needed, which a string cannot.
    /// </summary>
    private readonly char[] _password = new char[Cloud.Credentials.MaxPasswordLength];
    /// <summary>
    /// Continuations run asynchronously so that the awaiting code does not execute inside Close or
    /// OnDestroy.
    /// </summary>
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private EmbeddedPlayerAccountService _accounts = null!;
    private int _nameLength, _passwordLength;
    private bool _focusedOnce, _closed;

    /// <summary>
    /// Tells only that the dialog has ended: a cancel completes it just as a successful sign-in
    /// does.
    /// </summary>
    public Task Completion => _done.Task;
    public bool IsOpen => !_closed;
    /// <summary>
    /// True while a request runs. It stops typing, Enter, Escape and further submits, but not the
    /// Cancel button.
    /// </summary>
    public bool IsBusy { get; private set; }
    public Field ActiveField { get; private set; }

    public UIButton NameField { get; private set; } = null!;
    public UIButton PasswordField { get; private set; } = null!;
    public UIButton SignInButton { get; private set; } = null!;
    public UIButton CreateAccountButton { get; private set; } = null!;
    public UIButton CancelButton { get; private set; } = null!;
    public UIText NameText { get; private set; } = null!;
    public UIText PasswordText { get; private set; } = null!;
    public UIText ErrorText { get; private set; } = null!;

    public string AccountName => new(_name, 0, _nameLength);
    public int PasswordLength => _passwordLength;

    /// <summary>
    /// Builds the controls before adding the root to the world, so OnUpdate finds them in place.
    /// The unreachable message has to follow Build, which creates ErrorText.
    /// </summary>
    internal static SignInDialog Open(World world, EmbeddedPlayerAccountService accounts, bool unreachable = false)
    {
        var root = new GameObject(ObjectName);
        var screen = root.AddComponent<UIRect>();
        screen.Size = new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight);
        // the dim covers the whole window whatever its shape; the panel stays centred on it
        screen.FillsWindow = true;
        screen.Layer = 1000;
        screen.Modal = true;
        screen.BlocksPointer = true;
        root.AddComponent<UIImage>().Color = new Color(0, 0, 0, 170);
        var dialog = root.AddComponent<SignInDialog>();
        dialog._accounts = accounts;
        dialog.Build(root);
        if (unreachable) dialog.ErrorText.Text = Unreachable;
        world.Add(root);
        return dialog;
    }

    private void Build(GameObject root)
    {
        var panel = Box(root, "Panel", new Vector2(0, 0), new Vector2(600, 450), Theme.DialogPanel, Theme.DialogBorder);
        // Box hangs its piece from the parent's top edge; the panel itself belongs in the middle
        // of the screen, so its anchor is replaced.
        panel.GetComponent<UIRect>()!.Anchor = new Vector2(0.5f, 0.5f);
        Label(panel, "Title", "Player account", 45, 40, TextAlign.Center);
        Label(panel, "NameLabel", "Account name", 98, 24, TextAlign.Left);
        (NameField, NameText) = InputBox(panel, "NameField", 140, nameof(FocusNameField));
        Label(panel, "PasswordLabel", "Password", 200, 24, TextAlign.Left);
        (PasswordField, PasswordText) = InputBox(panel, "PasswordField", 242, nameof(FocusPasswordField));
        ErrorText = Label(panel, "Error", "", 300, 22, TextAlign.Center);
        ErrorText.Color = Theme.ErrorText;
        // The three buttons are 175 wide with centres 190 apart, which leaves gaps of 15 between
        // them.
        SignInButton = Button(panel, "SignInButton", "Sign in", -190, Theme.SignInFill, nameof(SignIn));
        CreateAccountButton = Button(panel, "CreateAccountButton", "Create account", 0, Theme.CreateFill, nameof(CreateAccount));
        CancelButton = Button(panel, "CancelButton", "Cancel", 190, Theme.CancelFill, nameof(Cancel));
        // the gamepad's B cancels; Escape is read below, while a field takes the typing
        CancelButton.PadShortcut = PadButton.East;
        // Gives the fields their caret and borders before the first update.
        RefreshFields();
    }

    // the dialog's pieces hang from its top edge by their centres
    private static readonly Vector2 TopEdge = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The offset leads from the middle of the parent's top edge to the piece's centre: a field at
    /// y 140 and 50 high covers 115 to 165.
    /// </summary>
    private static GameObject Box(GameObject parent, string name, Vector2 offset, Vector2 size, Color fill, Color? border)
    {
        var o = UiKit.Rect(parent, name, TopEdge, offset, size, Centre);
        UiKit.Image(o, fill, ImageShape.Rounded).Border = border;
        return o;
    }

    private static UIText Label(GameObject parent, string name, string text, float y, float size, TextAlign align) =>
        UiKit.Text(parent, name, text, size, TopEdge, new Vector2(0, y), new Vector2(480, size + 12), Color.White, align, Centre);

    private (UIButton, UIText) InputBox(GameObject panel, string name, float y, string focusOperation)
    {
        var box = Box(panel, name, new Vector2(0, y), new Vector2(480, 50), Theme.FieldFill, Theme.FieldIdle);
        var button = box.AddComponent<UIButton>().Bind(this, focusOperation);
        var text = Label(box, "Text", "", 25, 26, TextAlign.Left);
        // Narrower than the 480 wide box, which leaves a margin of 12 on either side of the typed
        // text.
        text.GameObject.GetComponent<UIRect>()!.Size = new Vector2(456, 38);
        return (button, text);
    }

    /// <summary>
    /// The operation is the name of a public method of this dialog, passed with nameof so that a
    /// rename carries over.
    /// </summary>
    private UIButton Button(GameObject panel, string name, string caption, float x, Color fill, string operation)
    {
        var o = Box(panel, name, new Vector2(x, 385), new Vector2(175, 56), fill, null);
        Label(o, "Caption", caption, 28, 22, TextAlign.Center).GameObject.GetComponent<UIRect>()!.Size = new Vector2(170, 34);
        return o.AddComponent<UIButton>().Bind(this, operation);
    }

    protected override void OnUpdate()
    {
        if (_closed) return;
        var ui = World.UI;
        // Waits for the first update because FocusButton needs World.UI, and Build runs before the
        // dialog is in the world.
        if (!_focusedOnce)
        {
            _focusedOnce = true;
            FocusButton(NameField);
        }
        // The active field follows the focus even during a request. With the focus on a button or
        // nowhere, the last active field stays.
        if (ui.Focused == NameField) SetActive(Field.Name);
        else if (ui.Focused == PasswordField) SetActive(Field.Password);
        if (IsBusy) return;
        if (Input.WasPressed(Key.Escape))
        {
            Cancel();
            return;
        }
        // typing goes to the active field unless one of the dialog's buttons holds the focus
        bool onField = ui.Focused is null || ui.Focused == NameField || ui.Focused == PasswordField;
        // Also skips Enter, so pressing it with Cancel focused does not start a sign-in.
        if (!onField) return;
        bool changed = false;
        var typed = Input.Typed;
        // Control characters are dropped, so Backspace or Enter cannot land in a buffer as text.
        // The |= evaluates Append for each remaining character, even once changed is true.
        for (int i = 0; i < typed.Length; i++)
            if (!char.IsControl(typed[i])) changed |= Append(typed[i]);
        if (Input.WasPressed(Key.Backspace)) changed |= Backspace();
        if (changed) RefreshFields();
        // Comes after the typing, so characters that arrived in the same frame as Enter are
        // submitted too.
        if (Input.WasPressed(Key.Enter)) SignIn();
    }

    public void FocusNameField()
    {
        // Set directly as well, because FocusButton does nothing when the control is not eligible
        // for focus.
        SetActive(Field.Name);
        FocusButton(NameField);
    }

    public void FocusPasswordField()
    {
        SetActive(Field.Password);
        FocusButton(PasswordField);
    }

    public void SignIn() => Submit(createAccount: false);
    public void CreateAccount() => Submit(createAccount: true);

    /// <summary>
    /// Works during a request too: the dialog closes at once and SubmitAsync discards the late
    /// answer when it sees _closed.
    /// </summary>
    public void Cancel()
    {
        if (_closed) return;
        Close();
    }

    /// <summary>Fills both fields and submits them, as a user typing and pressing the button would (scripted sign-ins).</summary>
    public void Submit(string accountName, string password, bool createAccount)
    {
        if (_closed || IsBusy) return;
        // Text longer than the buffer is cut to fit without an error.
        _nameLength = Math.Min(accountName.Length, _name.Length);
        accountName.AsSpan(0, _nameLength).CopyTo(_name);
        // Clears the whole buffer first, so an 8 character password leaves no tail of an earlier
        // 12 character one.
        Array.Clear(_password);
        _passwordLength = Math.Min(password.Length, _password.Length);
        password.AsSpan(0, _passwordLength).CopyTo(_password);
        RefreshFields();
        Submit(createAccount);
    }

    private void Submit(bool createAccount)
    {
        if (_closed || IsBusy) return;
        World.RunAsync(() => SubmitAsync(createAccount), nameof(SignInDialog));
    }

    private async Task SubmitAsync(bool createAccount)
    {
        IsBusy = true;
        SetInteractable(false);
        ErrorText.Text = createAccount ? "Creating the account..." : "Signing in...";
        string token;
        try
        {
            // Sends a copy cut to the typed length. Close may wipe _password while the request is
            // running, and the copy is not affected by that.
            token = await _accounts.RequestTokenAsync(AccountName, _password.AsSpan(0, _passwordLength).ToArray(), createAccount);
        }
        catch (Exception e)
        {
            // Logged even if the dialog was closed meanwhile, so an unexpected error is not lost.
            if (e is not RequestFailedException) World.Log.Unhandled(nameof(SignInDialog), e);
            // After a cancel the controls are already destroyed, so there is no message to show.
            if (_closed) return;
            IsBusy = false;
            SetInteractable(true);
            // only the account service's own messages are written for the user; none holds what was typed
            ErrorText.Text = e switch
            {
                AuthenticationException => e.Message,
                RequestFailedException => Unreachable,
                _ => "Something went wrong. Please try again.",
            };
            // Only a refused password is emptied, with the name kept. After other failures, such
            // as a taken name or no connection, both fields stay for another try.
            if (e is AuthenticationException { ErrorCode: AuthenticationErrorCodes.InvalidCredentials or AuthenticationErrorCodes.InvalidPassword })
                ClearPassword();
            return;
        }
        // A cancel during the request wins: the token is dropped and not accepted. Otherwise
        // AccountName is still the name that was sent, since no edits get through while busy.
        if (_closed) return;
        _accounts.Accept(token, AccountName);
        Close();
    }

    /// <summary>
    /// Returns whether the buffer changed; a character typed into a full field is ignored.
    /// </summary>
    private bool Append(char c)
    {
        if (ActiveField == Field.Name)
        {
            if (_nameLength == _name.Length) return false;
            _name[_nameLength++] = c;
        }
        else
        {
            if (_passwordLength == _password.Length) return false;
            _password[_passwordLength++] = c;
        }
        return true;
    }

    private bool Backspace()
    {
        if (ActiveField == Field.Name)
        {
            if (_nameLength == 0) return false;
            _nameLength--;
        }
        else
        {
            if (_passwordLength == 0) return false;
            // The removed password character is overwritten, not just left behind the length.
            _password[--_passwordLength] = '\0';
        }
        return true;
    }

    private void SetActive(Field field)
    {
        // OnUpdate calls this every frame a field has the focus, so the early return avoids
        // rebuilding the texts each time.
        if (ActiveField == field) return;
        ActiveField = field;
        RefreshFields();
    }

    private void ClearPassword()
    {
        Array.Clear(_password);
        _passwordLength = 0;
        RefreshFields();
    }

    /// <summary>Rebuilds the shown texts; runs only when a field or the active field changed.</summary>
    private void RefreshFields()
    {
        bool onName = ActiveField == Field.Name;
        // The underscore acts as the caret: with the name active, "Ann" shows as "Ann_" and a
        // three character password as "***".
        NameText.Text = onName ? AccountName + "_" : AccountName;
        PasswordText.Text = new string(MaskChar, _passwordLength) + (onName ? "" : "_");
        NameField.GameObject.GetComponent<UIImage>()!.Border = onName ? Theme.FieldActive : Theme.FieldIdle;
        PasswordField.GameObject.GetComponent<UIImage>()!.Border = onName ? Theme.FieldIdle : Theme.FieldActive;
    }

    /// <summary>
    /// Cancel is left out so that the user can still back out of a running request.
    /// </summary>
    private void SetInteractable(bool on)
    {
        SignInButton.Interactable = on;
        CreateAccountButton.Interactable = on;
    }

    /// <summary>Moves the screen's keyboard focus onto one of the dialog's controls.</summary>
    private void FocusButton(UIButton target)
    {
        var ui = World.UI;
        if (!ui.IsEligible(target)) return;
        // Focus can only be stepped here, so it moves forward until the target is reached. The
        // limit of 16 ends the loop if it never is.
        for (int i = 0; i < 16 && ui.Focused != target; i++) ui.MoveFocusInOrder(1);
    }

    private void Close()
    {
        // Set before Destroy so that OnDestroy returns early and leaves the clean-up to this
        // method.
        _closed = true;
        Array.Clear(_password);
        _passwordLength = 0;
        World.Destroy(GameObject);
        _done.TrySetResult();
    }

    /// <summary>
    /// Reached with the dialog still open when something else destroys it, such as a scene load.
    /// Completing the task here keeps awaiting code from hanging.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_closed) return;
        _closed = true;
        Array.Clear(_password);
        _done.TrySetResult();
    }
}
