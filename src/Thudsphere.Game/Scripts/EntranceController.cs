using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;

namespace Thudsphere.Game.Scripts;

/// <summary>The entrance: the splash while the boot runs, and the one way out of it to the main menu.</summary>
public sealed class EntranceController : Component
{
    public const float DefaultSplashSeconds = 3.0f;

    public float splashDuration = DefaultSplashSeconds;

    /// <summary>The loading dots, turned in a ring by the per-frame step.</summary>
    public UIImage[] LoadingDots = [];

    /// <summary>The team badges that bob under the title.</summary>
    public UIRect[] Badges = [];

    private Vector2[] _badgeRest = [];
    private Color[] _dotColors = [];
    private CloudSaving? _boot;
    private CloudData? _loader;
    private bool _found, _requested, _closed;

    /// <summary>Main has been asked for (once).</summary>
    public bool Closed => _closed;

    protected override void OnStart()
    {
        TheVariables.currentscene = "Entrance";
        _badgeRest = new Vector2[Badges.Length];
        for (int i = 0; i < Badges.Length; i++) _badgeRest[i] = Badges[i].Offset;
        _dotColors = new Color[LoadingDots.Length];
        for (int i = 0; i < LoadingDots.Length; i++) _dotColors[i] = LoadingDots[i].Color;
    }

    /// <summary>
    /// Loads "Main", once. Both boot components ask for it; it goes when every one of them on the entrance has moved
    /// on or finished (a failed one does not hold the user on the splash), so "Main" starts with the merged profile.
    /// </summary>
    public void CloseEntrance()
    {
        _requested = true;
        TryClose();
    }

    protected override void OnUpdate()
    {
        Animate((float)Time.UnscaledTime);
        if (_requested && !_closed) TryClose();
    }

    private void TryClose()
    {
        // the entrance was left another way (a match started from the command line): nothing pulls the player out of it
        if (_closed || IsDestroyed) return;
        if (!_found)
        {
            _found = true;
            _boot = World.FindComponent<CloudSaving>();
            _loader = World.FindComponent<CloudData>();
        }
        // the boot controller moves on only once the splash time is over
        if (_boot is not null && !_boot.MovedOn) return;
        if (_loader is not null && !_loader.Settled) return;
        _closed = true;
        World.LoadScene("Main");
    }

    private void Animate(float t)
    {
        int n = LoadingDots.Length;
        for (int i = 0; i < n; i++)
        {
            // a bright head runs round the ring, the others fade behind it
            float phase = t * 1.2f - (float)i / n;
            float lit = 1f - (phase - MathF.Floor(phase));
            var c = _dotColors[i];
            LoadingDots[i].Color = c.WithAlpha((byte)(c.A * (0.2f + 0.8f * lit * lit)));
        }
        for (int i = 0; i < Badges.Length; i++)
            Badges[i].Offset = _badgeRest[i] + new Vector2(0, MathF.Sin(t * 3f + i * 0.9f) * 9f);
    }
}
