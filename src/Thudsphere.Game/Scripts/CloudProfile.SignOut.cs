using Thudsphere.Engine;
using Thudsphere.Engine.Services;

namespace Thudsphere.Game.Scripts;

// The profile on the device always belongs to the player signed in. It changes hands only once everything it holds for
// the old player is in that player's record: then it starts from nothing and the new player's record fills it. So the
// account's balance stays with the account, the device's anonymous player keeps its own, and a save never reaches the
// other one. Signing out therefore waits for the marked saves and is refused while they cannot get through.

public sealed partial class CloudProfile
{
    /// <summary>How long signing out (and a sign-in that changes player) waits for the saves of the player before.</summary>
    public const float HandOverWaitSeconds = 5f;

    public const string SignOutUnsaved = "Could not sign out: your diamonds are not saved to your account yet. Check the connection and try again.";
    public const string SignedOut = "Signed out. Your account keeps its diamonds.";

    // bumped when the profile changes hands: a load or save begun for the player before applies nothing
    private int _owner;
    private bool _handingOver;
    private bool _signingOut;

    // after a sign-out the device's anonymous player signs in again, tried on the game clock until it gets through
    private bool _needsPlayer, _settlingPlayer;
    private double _playerRetryAt;
    private float _playerRetryWait = FirstRetrySeconds;

    /// <summary>Nothing is marked and no save is out: the record holds all the profile does.</summary>
    public bool IsSynced => IsIdle && !TheVariables.SaveMoney && !TheVariables.SaveContent;

    /// <summary>A sign-out is under way.</summary>
    public bool IsSigningOut => _signingOut;

    /// <summary>
    /// Saves what is marked for the player signed in, waiting a few seconds at most; true when nothing is left unsaved.
    /// Saves started meanwhile for the player are not blocked; only the hand-over itself is.
    /// </summary>
    public async Task<bool> FlushForHandOver()
    {
        await WhenIdle(HandOverWaitSeconds);
        return IsSynced;
    }

    /// <summary>
    /// Signs the account out once its saves are in, then signs the device's anonymous player in and loads its record.
    /// False, with a notice, when the saves could not get through: the account stays signed in and keeps them.
    /// Offline with nothing unsaved it signs out at once; the anonymous player follows when the services answer.
    /// </summary>
    public async Task<bool> SignOutAsync()
    {
        if (_signingOut) return false;
        _signingOut = true;
        try
        {
            if (!await FlushForHandOver())
            {
                Log.Warning("Sign-out refused: the account's diamonds are not saved yet.");
                ScreenNotice.Show(World, SignOutUnsaved);
                return false;
            }
            // the profile is written empty before the session changes, so a crash between the two never shows one
            // player's unlocks to the other
            _handingOver = true;
            StartAfresh();
            try { await World.Prefs.WhenWritten(); }
            finally { _handingOver = false; }
            World.RequireService<IAuthenticationService>().SignOut(clearCredentials: true);
            World.GetService<Services.PlatformServices>()?.PlayerAccounts.Forget();
            TheVariables.userlogged = false;
            ProfileEvents.SignIn(World, ProfileEvents.SignOut, ok: true, null);
            Log.Info("Signed out of the player account.");
            ScreenNotice.Show(World, SignedOut);
        }
        finally { _signingOut = false; }
        _needsPlayer = true;
        _playerRetryAt = 0;
        _playerRetryWait = FirstRetrySeconds;
        SettleDevicePlayer();
        return true;
    }

    /// <summary>
    /// A sign-in that changes player (the fallback to an account's own player): the saves of the player before go first,
    /// none goes out while <paramref name="signIn"/> runs, and the profile then starts afresh for the new player. False
    /// when the saves could not get through: nothing was signed in. Anything changed after the saves (while the sign-in
    /// was under way) stays on top, as any change not yet saved does at a load.
    /// </summary>
    public async Task<bool> ChangePlayerAsync(Func<Task> signIn)
    {
        if (!await FlushForHandOver()) return false;
        _handingOver = true;
        try
        {
            await signIn();
            _needsPlayer = false;
            StartAfresh();
        }
        finally { _handingOver = false; }
        return true;
    }

    /// <summary>Saves wait while the profile changes hands; their marks stay and are saved for the new player.</summary>
    private bool HoldsSaves => _handingOver;

    /// <summary>Empties the profile for the next player, keeping only a change made after the last save.</summary>
    private void StartAfresh()
    {
        _owner++;
        var prefs = World.Prefs;
        TheVariables.diamonds -= _baseDiamonds;
        _baseDiamonds = 0;
        TheVariables.coins = 0;
        if (!TheVariables.SaveContent)
        {
            foreach (var item in Content.Catalogue.Current.Unlocks)
            {
                item.SetRights(0);
                prefs.SetInt(item.ProfileKey, 0);
            }
        }
        _sending = null;
        prefs.Remove(SendingDiamondsKey);
        PersistLocal();
    }

    private void SettleDevicePlayer()
    {
        if (!_needsPlayer || _settlingPlayer) return;
        if (TheVariables.userlogged)
        {
            // an account signed in meanwhile and loaded its own record
            _needsPlayer = false;
            return;
        }
        if (World.Time.UnscaledTime < _playerRetryAt) return;
        _settlingPlayer = true;
        RunAsync(SettleDevicePlayerAsync, nameof(SignOutAsync));
    }

    private async Task SettleDevicePlayerAsync()
    {
        int owner = _owner;
        try
        {
            await World.RequireService<IPlatformServices>().StartAsync();
            var auth = World.RequireService<IAuthenticationService>();
            if (!auth.IsSignedIn)
            {
                await auth.SignInAnonymouslyAsync();
                ProfileEvents.SignIn(World, ProfileEvents.Anonymous, ok: true, auth.PlayerId);
                Log.Info("👤 Signed in anonymously: " + auth.PlayerId);
            }
            if (owner == _owner && !TheVariables.userlogged) await LoadAllAsync();
            _needsPlayer = false;
        }
        catch
        {
            _playerRetryAt = World.Time.UnscaledTime + _playerRetryWait;
            _playerRetryWait = MathF.Min(_playerRetryWait * 2f, LongestRetrySeconds);
            throw;
        }
        finally { _settlingPlayer = false; }
    }
}
