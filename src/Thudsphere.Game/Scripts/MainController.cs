using System.Globalization;
using Thudsphere.Engine;
using Thudsphere.Engine.Services;
using Thudsphere.Engine.UI;

namespace Thudsphere.Game.Scripts;

/// <summary>The main menu: play, credits, the smart sign-in that upgrades the anonymous player, signing out, and quit.</summary>
public sealed class MainController : Component
{
    public const int TokenRetries = 10;
    public const float TokenRetrySeconds = 0.1f;

    /// <summary>How long quitting waits for the cloud saves still out.</summary>
    public const float QuitWaitSeconds = 5f;

    public GameObject LoadingTxt = null!;
    public GameObject LoginBtn = null!;
    public AudioSource GameEffect = null!;

    /// <summary>The balance on the menu, refreshed when a load changes it.</summary>
    public UIText? Gemscount;

    /// <summary>Who is signed in, shown once the sign-in button has gone; the buttons below it move up into its place.</summary>
    public UIText? AccountTxt;

    /// <summary>Shown with <see cref="AccountTxt"/>: signs the account out and goes back to the device's anonymous player.</summary>
    public GameObject? LogoutBtn;
    public List<UIRect> BelowLogin = new();
    public UIRect? MenuPanel;
    public float LoginSlot;

    private int _loginShown = -1;

    private int _shownDiamonds = int.MinValue;
    private bool _quitting;

    protected override void OnStart()
    {
        TheVariables.currentscene = "Main";
        LoadingTxt.SetActive(false);
        if (TheVariables.userlogged) LoginBtn.SetActive(false);
        ShowBalance();
        ProfileEvents.Profile(World);
    }

    protected override void OnUpdate()
    {
        // a sign-out gives the button back, also when it finished while another screen was shown
        if (!TheVariables.userlogged && !LoginBtn.ActiveSelf) LoginBtn.SetActive(true);
        ShowBalance();
        ShowAccount();
    }

    /// <summary>Lays the menu out for the sign-in button's presence; runs only when that changes.</summary>
    private void ShowAccount()
    {
        int shown = LoginBtn.ActiveSelf ? 1 : 0;
        if (shown == _loginShown) return;
        float shift = _loginShown < 0 ? (shown == 1 ? 0 : -LoginSlot) : (shown == 1 ? LoginSlot : -LoginSlot);
        _loginShown = shown;
        for (int i = 0; i < BelowLogin.Count; i++) BelowLogin[i].Offset.Y += shift;
        if (MenuPanel is not null) MenuPanel.Size.Y += shift;
        LogoutBtn?.SetActive(shown == 0);
        if (AccountTxt is null) return;
        AccountTxt.GameObject.SetActive(shown == 0);
        if (shown == 0) AccountTxt.Text = SignedInText(World.GetService<IPlayerAccountService>()?.AccountName);
    }

    /// <summary>The account's name once this run signed in to it; a session remembered from an earlier run knows none.</summary>
    public static string SignedInText(string? accountName) =>
        string.IsNullOrEmpty(accountName) ? "Signed in with your player account" : "Signed in as " + accountName;

    public void GoingToOptions()
    {
        LoadingTxt.SetActive(true);
        Invoke(nameof(GoToOptions), 1.0f);
        GameEffect.Play();
    }

    public void GoToOptions() => World.LoadScene("Options");

    public void GoingToAuthor()
    {
        Invoke(nameof(GoToAuthor), 1.0f);
        GameEffect.Play();
    }

    public void GoToAuthor() => World.LoadScene("Author");

    public void GoingToOnline()
    {
        GameEffect.Play();
        Invoke(nameof(GoToOnline), 1.0f);
    }

    public void GoToOnline() => World.LoadScene("Online");

    /// <summary>The full load for the player now signed in.</summary>
    public void LoadCloudData2() => RunAsync(CloudProfile.Of(World).LoadAllAsync, nameof(LoadCloudData2));

    /// <summary>Ends the run once the cloud saves still out have completed (or the wait ran out).</summary>
    public void QuitGame()
    {
        if (_quitting) return;
        _quitting = true;
        GameEffect.Play();
        RunAsync(QuitAsync, nameof(QuitGame));
    }

    private async Task QuitAsync()
    {
        try { await CloudProfile.Of(World).WhenIdle(QuitWaitSeconds); }
        finally { World.Quit(0); }
    }

    /// <summary>Signs the account out once its diamonds are saved to it (see <see cref="CloudProfile.SignOutAsync"/>).</summary>
    public void SignOut()
    {
        if (!TheVariables.userlogged || CloudProfile.Of(World).IsSigningOut) return;
        GameEffect.Play();
        RunAsync(CloudProfile.Of(World).SignOutAsync, nameof(SignOut));
    }

    public const string SignInFailed = "Could not sign in. Please try again.";
    public const string SignInUnreachable = "Could not sign in: the account service could not be reached. Check the connection and try again.";

    public async Task HandleSmartSignInAsync()
    {
        var auth = World.RequireService<IAuthenticationService>();
        if (auth.PlayerInfo is { } known && known.HasIdentity(IdentityTypes.PlayerAccount))
        {
            Log.Info("🔐 Account already linked. Auto sign-in complete.");
            return;
        }
        var accounts = World.RequireService<IPlayerAccountService>();
        try
        {
            Log.Info("Starting the player account sign-in...");
            await accounts.StartSignInAsync();
            string token = accounts.AccessToken;
            int retryCount = 0;
            while (string.IsNullOrEmpty(token) && retryCount < TokenRetries)
            {
                await World.DelayUnscaled(TokenRetrySeconds);
                token = accounts.AccessToken;
                retryCount++;
            }
            if (string.IsNullOrEmpty(token))
            {
                Log.Error("❌ Access token still not available after retries.");
                ScreenNotice.Show(World, SignInFailed);
                return;
            }
            // nobody is signed in after a boot or a sign-out that could not reach the services: the device's player first
            if (!auth.IsSignedIn) await auth.SignInAnonymouslyAsync();
            try { await auth.LinkWithPlayerAccountAsync(token); }
            catch
            {
                ProfileEvents.SignIn(World, ProfileEvents.Link, ok: false, auth.PlayerId);
                throw;
            }
            ProfileEvents.SignIn(World, ProfileEvents.Link, ok: true, auth.PlayerId);
            LoadCloudData2();
            Log.Info("✅ Account successfully linked! Player ID: " + auth.PlayerId);
            TheVariables.userlogged = true;
            LoginBtn.SetActive(false);
        }
        catch (AuthenticationException e) when (e.ErrorCode == AuthenticationErrorCodes.AccountAlreadyLinked)
        {
            Log.Info("⚠️ Account already linked elsewhere. Falling back to direct sign-in...");
            await FallBackToAccountSignIn(auth, accounts);
        }
        catch (AuthenticationException e)
        {
            Log.Error("❌ Auth error during linking: " + e.Message);
            ScreenNotice.Show(World, SignInFailed);
        }
        catch (RequestFailedException e)
        {
            Log.Error("❌ Request failed during linking: " + e.Message);
            ScreenNotice.Show(World, SignInUnreachable);
        }
    }

    private async Task FallBackToAccountSignIn(IAuthenticationService auth, IPlayerAccountService accounts)
    {
        try
        {
            // the profile changes hands: what it holds for the player now signed in is saved to that player first
            bool changed = await CloudProfile.Of(World).ChangePlayerAsync(async () =>
            {
                auth.SignOut(clearCredentials: false);
                await auth.SignInWithPlayerAccountAsync(accounts.AccessToken);
            });
            if (!changed)
            {
                ProfileEvents.SignIn(World, ProfileEvents.Fallback, ok: false, auth.PlayerId);
                Log.Error("❌ Fallback sign-in failed: the diamonds on this device could not be saved first.");
                ScreenNotice.Show(World, SignInUnreachable);
                return;
            }
            ProfileEvents.SignIn(World, ProfileEvents.Fallback, ok: true, auth.PlayerId);
            LoadCloudData2();
            Log.Info("✅ Signed in with the player account! Player ID: " + auth.PlayerId);
            TheVariables.userlogged = true;
            LoginBtn.SetActive(false);
        }
        catch (Exception e)
        {
            ProfileEvents.SignIn(World, ProfileEvents.Fallback, ok: false, auth.PlayerId);
            Log.Error("❌ Fallback sign-in failed: " + e.Message);
            ScreenNotice.Show(World, e is RequestFailedException ? SignInUnreachable : SignInFailed);
        }
    }

    private void ShowBalance()
    {
        if (Gemscount is null || _shownDiamonds == TheVariables.diamonds) return;
        _shownDiamonds = TheVariables.diamonds;
        Gemscount.Text = _shownDiamonds.ToString(CultureInfo.InvariantCulture);
    }
}
