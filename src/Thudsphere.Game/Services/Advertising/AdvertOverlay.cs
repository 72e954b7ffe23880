/*
 * Builds the full-screen advert in code and runs its life from countdown to close.
 * HouseAdvertService calls Show, keeps the result as its OnScreen, and hears back through
 * OverlayClicked, OverlayRewarded and OverlayClosed, which queue events instead of raising them on
 * the spot. OnUpdate counts down to _endsAt, FinishCountdown then reveals the close control, and
 * Close leads to Dismiss. CountdownDone and IsClosed only go from false to true, which holds this
 * class to one reward and one close report per overlay.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;

namespace Thudsphere.Game.Services.Advertising;

/// <summary>The advert on screen: over the whole window, a countdown on unscaled time, then the close control.</summary>
public sealed class AdvertOverlay : Component
{
    /// <summary>Above every screen's pop-ups.</summary>
    public const int OverlayLayer = 100_000;

    private HouseAdvertService _service = null!;
    /// <summary>
    /// Indexed by whole seconds left and built once in Show, so OnUpdate swaps ready strings
    /// instead of joining new ones.
    /// </summary>
    private string[] _countdownTexts = [];
    private double _endsAt;
    /// <summary>
    /// Starts at -1, which matches no index, so the first counting update writes its text.
    /// </summary>
    private int _shownSeconds = -1;

    public HouseAdvert Advert { get; private set; } = null!;
    public AdInfo Info { get; private set; } = null!;
    public HouseCreative Creative { get; private set; } = null!;
    public UIButton Body { get; private set; } = null!;
    public UIButton CloseButton { get; private set; } = null!;
    public UIText CountdownText { get; private set; } = null!;

    public bool CountdownDone { get; private set; }
    public bool IsClosed { get; private set; }

    /// <summary>
    /// The service calls this only after checking that OnScreen is null. The fields are filled
    /// before world.Add, because OnUpdate reads the service, the texts and the end time without
    /// null checks.
    /// </summary>
    internal static AdvertOverlay Show(World world, HouseAdvertService service, HouseAdvert ad, AdInfo info, HouseCreative creative)
    {
        var root = new GameObject("AdvertOverlay");
        var overlay = root.AddComponent(new AdvertOverlay());
        overlay._service = service;
        overlay.Advert = ad;
        overlay.Info = info;
        overlay.Creative = creative;
        bool rewarded = ad is HouseRewardedAd;

        // three screens' worth, so a window of another shape than the reference screen is covered too
        var backdrop = root.AddComponent<UIRect>();
        backdrop.Size = new Vector2(UIRect.ReferenceWidth * 3, UIRect.ReferenceHeight * 3);
        backdrop.Layer = OverlayLayer;
        backdrop.Modal = true;
        backdrop.BlocksPointer = true;
        root.AddComponent(new UIImage { Color = Color.Rgb(0x0b1020, 242) });

        var screen = root.AddChild("AdvertScreen");
        screen.AddComponent(new UIRect { Size = new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight) });

        Label(screen, "AdvertTag", rewarded ? "Rewarded advert" : "Advert", new Vector2(0, 0), new Vector2(24, 20), new Vector2(320, 40), 24, TextAlign.Left)
            .Color = Color.Rgb(0xb8c0d8);

        var body = screen.AddChild("AdvertBody");
        body.AddComponent(new UIRect { Size = new Vector2(960, 520) });
        body.AddComponent(new UIImage { Color = creative.Tint.Scale(0.55f), Shape = ImageShape.Rounded, Radius = 28, Border = Color.White, BorderWidth = 4 });
        overlay.Body = body.AddComponent<UIButton>().Bind(overlay, nameof(Click));

        var picture = body.AddChild("AdvertPicture");
        // The body is 520 high: a 288-high portrait ends 316 from the picture's edge, while the
        // headline below spans 344 to 408 and the tagline 416 to 480, so a taller picture would
        // soon meet the headline.
        picture.AddComponent(new UIRect { Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), Offset = new Vector2(0, 28), Size = creative.PictureSize });
        picture.AddComponent(new UIImage { Picture = creative.Picture });

        Label(body, "AdvertHeadline", creative.Headline, new Vector2(0.5f, 1f), new Vector2(0, -112), new Vector2(900, 64), 52, TextAlign.Center)
            .Color = Color.Rgb(0xfff6d0);
        var tagline = Label(body, "AdvertTagline", creative.Tagline, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(860, 64), 26, TextAlign.Center);
        tagline.Wrap = true;

        // Rounded up so a part second still has a text: 2.5 gives whole = 3 and four entries, 0 to
        // 3. A negative setting counts as zero, leaving one entry, and the first update then
        // finishes the countdown.
        int whole = (int)MathF.Ceiling(Math.Max(0f, service.CountdownSeconds));
        overlay._countdownTexts = new string[whole + 1];
        for (int s = 0; s <= whole; s++) overlay._countdownTexts[s] = (rewarded ? "Reward in " : "Close in ") + s;
        // in a panel of its own beside the close control, which shows later at the corner, so neither covers the other
        overlay.CountdownText = Label(screen, "AdvertCountdown", overlay._countdownTexts[whole], new Vector2(1, 0), new Vector2(-24 - 170 - 16, 16), new Vector2(300, 56), 30, TextAlign.Center);
        overlay.CountdownText.GameObject.AddComponent(new UIImage { Color = new Color(0x10, 0x16, 0x2c, 235), Shape = ImageShape.Rounded, Radius = 20f });

        var close = screen.AddChild("AdvertClose");
        close.AddComponent(new UIRect { Anchor = new Vector2(1, 0), Pivot = new Vector2(1, 0), Offset = new Vector2(-24, 16), Size = new Vector2(170, 56) });
        close.AddComponent(new UIImage { Color = Color.Rgb(0xf4f4f4), Shape = ImageShape.Rounded, Radius = 16 });
        overlay.CloseButton = close.AddComponent(new UIButton { Shortcut = Key.Escape, PadShortcut = PadButton.East }).Bind(overlay, nameof(Close));
        var closeLabel = close.AddChild("Label");
        closeLabel.AddComponent(new UIRect { Size = new Vector2(170, 56) });
        closeLabel.AddComponent(new UIText { Text = "Close", FontSize = 28, Color = Color.Rgb(0x151a2c), Outline = null });
        close.SetActive(false);

        // A fixed end time rather than a running sum, so uneven frames add no drift; unscaled time
        // keeps it running while game time is slowed or stopped.
        overlay._endsAt = world.Time.UnscaledTime + Math.Max(0f, service.CountdownSeconds);
        world.Add(root);
        return overlay;
    }

    /// <summary>
    /// The anchor doubles as the pivot, so an offset runs between matching corners. The countdown's
    /// x of -210 is the close control's 24 margin and 170 width plus a 16 gap.
    /// </summary>
    private static UIText Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, TextAlign align)
    {
        var o = parent.AddChild(name);
        o.AddComponent(new UIRect { Anchor = anchor, Pivot = anchor, Offset = offset, Size = size });
        return o.AddComponent(new UIText { Text = text, FontSize = fontSize, Align = align });
    }

    // kept alive only while it shows: a scene load under an advert must not cut the viewing (and its reward) short
    protected override void OnCreate() => KeepAliveAcrossLoads();

    protected override void OnUpdate()
    {
        if (IsClosed) return;
        if (!CountdownDone)
        {
            double left = _endsAt - Time.UnscaledTime;
            if (left > 0)
            {
                // Rounds up, so 4.2 seconds left reads 5 and the text never shows 0 while time
                // remains. The Min guards the array: subtracting large clock values can leave a
                // hair over the full length, which would round up past the last entry.
                int s = Math.Min((int)Math.Ceiling(left), _countdownTexts.Length - 1);
                if (s != _shownSeconds)
                {
                    _shownSeconds = s;
                    CountdownText.Text = _countdownTexts[s];
                }
                return;
            }
            // Returns straight after, so an Enter or Back press in this same update is not read
            // below as a close.
            FinishCountdown();
            return;
        }
        // Escape is the close control's own shortcut; Enter closes unless the player has focused the advert body
        if ((Input.WasPressed(Key.Enter) && World.UI.Focused is null) || Input.WasPressed(Key.Back)) Close();
    }

    private void FinishCountdown()
    {
        CountdownDone = true;
        CloseButton.GameObject.SetActive(true);
        if (Advert is HouseRewardedAd)
        {
            // The panel stays up with this text for a rewarded advert. The reward is queued here,
            // ahead of any close that follows, so listeners get Rewarded before Closed.
            CountdownText.Text = "Reward earned!";
            _service.OverlayRewarded(this);
        }
        else CountdownText.GameObject.SetActive(false);
    }

    /// <summary>The player clicked the advert itself.</summary>
    public void Click()
    {
        // Clicks count during the countdown too, and a click neither closes the advert nor pauses
        // it.
        if (!IsClosed) _service.OverlayClicked(this);
    }

    /// <summary>The close control: only once the countdown has run.</summary>
    public void Close()
    {
        if (CountdownDone) Dismiss();
    }

    internal void Dismiss()
    {
        if (IsClosed) return;
        // Must be set before World.Destroy: OnDestroy checks it, and would otherwise report a
        // second close. Dismiss itself ignores the countdown, so the service can close early, and
        // then no reward is queued.
        IsClosed = true;
        _service.OverlayClosed(this);
        World.Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        // torn down by something else: the service must not think an advert is still on screen
        if (IsClosed) return;
        // Frees the slot and OnScreen just as a normal close does; if the countdown had not run
        // out, no reward is paid.
        IsClosed = true;
        _service.OverlayClosed(this);
    }
}
