using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Game.Scripts;

/// <summary>The spray of a bursting bubble: a ring and droplets that fly out and fade on the game clock, then hide.</summary>
public sealed class BubbleBurst : Component
{
    public float Duration = 0.8f;
    public float StartRadius = 1.6f;
    public float EndRadius = 4.2f;

    /// <summary>Shared by the ring and the droplets; its alpha fades out.</summary>
    public Material Look = null!;

    /// <summary>A flat ring sized for <see cref="StartRadius"/>.</summary>
    public GameObject Ring = null!;

    /// <summary>Droplets placed around the centre; each flies out along its own starting direction.</summary>
    public List<GameObject> Droplets = new();

    private Vector3[] _directions = [];
    private byte _alpha;
    private float _age;
    private Vector3 _origin;

    /// <summary>Seconds of game time since the burst began.</summary>
    public float Age => _age;

    protected override void OnCreate()
    {
        _alpha = Look.Color.A;
        _directions = new Vector3[Droplets.Count];
        for (int i = 0; i < Droplets.Count; i++)
        {
            var p = Droplets[i].Transform.LocalPosition;
            _directions[i] = p.LengthSquared() > 0 ? Vector3.Normalize(p) : Vector3.UnitY;
        }
    }

    /// <summary>Shows the burst where it stands now; it stays there while its player runs on.</summary>
    public void Play()
    {
        _origin = Transform.Position;
        _age = 0;
        Apply(0);
        GameObject.SetActive(true);
    }

    protected override void OnUpdate()
    {
        _age += Time.DeltaTime;
        if (_age >= Duration)
        {
            GameObject.SetActive(false);
            return;
        }
        Apply(_age / Duration);
    }

    private void Apply(float t)
    {
        Transform.Position = _origin;
        float ease = 1f - (1f - t) * (1f - t);
        float radius = StartRadius + (EndRadius - StartRadius) * ease;
        float grow = radius / StartRadius;
        Ring.Transform.LocalScale = new Vector3(grow, 1f, grow);
        // droplets rise a little, then fall, as they fly out
        float lift = 1.2f * t - 1.8f * t * t;
        float size = 1f - 0.6f * t;
        for (int i = 0; i < Droplets.Count; i++)
        {
            var d = Droplets[i].Transform;
            d.LocalPosition = _directions[i] * radius + new Vector3(0, lift, 0);
            d.LocalScale = new Vector3(size);
        }
        Look.Color = Look.Color.WithAlpha((byte)(_alpha * (1f - t)));
    }
}
