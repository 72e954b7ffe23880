using System.Globalization;
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.Physics;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Rules;

namespace Thudsphere.Game.Scripts;

/// <summary>The match's collectible diamond: shown a few seconds in (never in stadium 1), worth one diamond to the user's player.</summary>
public sealed class DiamondController : Component
{
    public GameObject DiamondParent = null!;
    public GameObject DiamondChild = null!;
    public GameObject DiamondEffect = null!;
    public GameObject? DiamondsTxt;
    public int diamondvalue;

    private AudioSource? _sound;
    private GameController? _game;

    /// <summary>Shown on the pitch and not yet taken: worth running for.</summary>
    public bool IsTakeable => diamondvalue > 0 && DiamondChild.ActiveInHierarchy;

    /// <summary>The ground point under the gem, where the user's player has to run to take it.</summary>
    public Vector3 PickupPoint => DiamondChild.Transform.Position with { Y = 0 };

    protected override void OnCreate() => _sound = GameObject.GetComponent<AudioSource>();

    protected override void OnStart()
    {
        diamondvalue = 1;
        int t = Random.Range(3, 15);
        if (TheVariables.stadium != 1) Invoke(nameof(ShowDiamond), t);
        DiamondsTxt = Find("DiamondsBalance");
        DiamondEffect.SetActive(false);
        if (Find("GameController")?.GetComponent<GameController>() is { } game)
        {
            game.Diamond = GameObject;
            _game = game;
        }
        DiamondParent.SetActive(false);
    }

    public void ShowDiamond()
    {
        DiamondParent.SetActive(true);
        Report("shown", diamondvalue);
    }

    public void HideDiamond() => DiamondChild.SetActive(false);

    public void DestroyDiamond() => DiamondParent.SetActive(false);

    /// <summary>A collider entered the pick-up volume (relayed from the model, which owns the volume).</summary>
    public void Touched(Collider other)
    {
        var who = other.GameObject;
        if (who.GetComponent<PlayerController>() is not { controltype: ControlType.Manual } pc) return;
        int added = diamondvalue;
        // online, a person on another machine takes it for their own profile, whichever side they play
        bool elsewhere = _game?.Owners is { } owners && owners.CreditsElsewhere(pc, added);
        if (!elsewhere)
        {
            if (who.Tag != Tags.Team) return;
            // the balance and its mark in one profile write, so a match left before its results still carries the pick-up
            CloudProfile.Of(World).AddDiamonds(added);
            ShowBalance();
        }
        diamondvalue = 0;
        DiamondEffect.SetActive(true);
        Invoke(nameof(HideDiamond), 0.5f);
        Invoke(nameof(DestroyDiamond), 2f);
        _sound?.Play();
        Report("picked", added);
    }

    public void ShowBalance()
    {
        if (DiamondsTxt?.GetComponent<UIText>() is { } text) text.Text = TheVariables.diamonds.ToString(CultureInfo.InvariantCulture);
    }

    private void Report(string action, int value)
    {
        var events = World.Events;
        if (events.Enabled) events.Begin("diamond").Str("action", action).Num("value", value).Num("diamonds", TheVariables.diamonds).End();
    }
}
