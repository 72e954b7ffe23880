using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>Materials of a stadium's stands: two alternating tiers, the back wall, and optional edge strips and roof.</summary>
internal sealed record StandStyle(Material TierA, Material TierB, Material Back, Material? Edge = null, Material? EdgeB = null,
    Material? Roof = null, Material? Posts = null);

/// <summary>The pieces every stadium shares: the pitch and its markings, the perimeter, the stands and their crowd.</summary>
internal sealed class StadiumKit
{
    public const float HW = StadiumArt.HalfWidth;
    public const float HD = StadiumArt.HalfDepth;

    /// <summary>The stands run from here outward on both long sides.</summary>
    public const float StandFront = HD + 3f;
    public const int Tiers = 4;
    public const float TierDepth = 2f;
    public const float TierRise = 0.7f;
    public const float StandLength = 56f;

    /// <summary>
    /// The match cameras sit 15 or 40 units behind the player and 5 or 10 up, often above the stands. Everything
    /// standing between them and a player at the pitch's edge stays below their sight line (the parapet behind
    /// the top tier) or above the cameras (canopies), and scenery keeps beyond their reach.
    /// </summary>
    public const float ParapetY = 0.7f + TierRise * (Tiers - 1) + 0.4f;
    public const float CanopyY = 12.5f;
    public const float SceneryRadius = 75f;

    /// <summary>Half-width of the openings left in the middle of both short sides, where the exits stand.</summary>
    public const float GateGap = 3f;

    private readonly ArtRandom _random;

    public StadiumKit(uint seed)
    {
        _random = new ArtRandom(seed);
        Root = new GameObject("Stadium");
    }

    public GameObject Root { get; }

    /// <summary>A repeatable number in [0, 1), so a stadium looks the same every time.</summary>
    public float Next() => _random.Next();

    public float Range(float lo, float hi) => _random.Range(lo, hi);

    public ShapeRenderer Add(string name, ShapeKind kind, Vector3 size, Vector3 pos, Material m, int detail = 8) =>
        Shapes.Add(Root, name, kind, size, pos, m, detail);

    public ShapeRenderer Box(string name, Vector3 size, Vector3 pos, Material m) => Add(name, ShapeKind.Box, size, pos, m);

    public void Ground(Material m, float size = 420f) =>
        Add("Ground", ShapeKind.Plane, new Vector3(size, 1, size), new Vector3(0, -0.02f, 0), m);

    /// <summary>The playing surface with mown stripes across it.</summary>
    public void Pitch(Material a, Material b, int stripes = 10)
    {
        Add("Pitch", ShapeKind.Plane, new Vector3(HW * 2, 1, HD * 2), Vector3.Zero, a);
        float w = HW * 2 / stripes;
        for (int i = 1; i < stripes; i += 2)
            Add("PitchStripe", ShapeKind.Plane, new Vector3(w, 1, HD * 2), new Vector3(-HW + w * (i + 0.5f), 0.008f, 0), b);
    }

    /// <summary>Boundary, halfway line, centre circle and spot, and a box at each end.</summary>
    public void Markings(Material line, Material? circle = null)
    {
        const float w = 0.25f, h = 0.03f, y = 0.015f;
        float hw = HW - 0.6f, hd = HD - 0.6f;
        for (int s = -1; s <= 1; s += 2)
        {
            Box("Line", new Vector3(hw * 2 + w, h, w), new Vector3(0, y, s * hd), line);
            Box("Line", new Vector3(w, h, hd * 2), new Vector3(s * hw, y, 0), line);
            Box("EndLine", new Vector3(w, h, 16f), new Vector3(s * (hw - 7f), y, 0), line);
            Box("EndLine", new Vector3(7f, h, w), new Vector3(s * (hw - 3.5f), y, 8f), line);
            Box("EndLine", new Vector3(7f, h, w), new Vector3(s * (hw - 3.5f), y, -8f), line);
        }
        Box("Halfway", new Vector3(w, h, hd * 2), new Vector3(0, y, 0), line);
        Add("CentreCircle", ShapeKind.Torus, new Vector3(14f, w, 14f), new Vector3(0, y, 0), circle ?? line, 24)
            .Scaled(new Vector3(1, 0.12f, 1));
        Add("CentreSpot", ShapeKind.Cylinder, new Vector3(0.8f, h, 0.8f), new Vector3(0, y, 0), circle ?? line, 10);
    }

    /// <summary>Calls build for each straight run of the perimeter: its centre, length, whether it runs along X, and its outward side.</summary>
    public static void Perimeter(float inset, Action<Vector3, float, bool, int> build)
    {
        float x = HW + inset, z = HD + inset;
        for (int s = -1; s <= 1; s += 2)
        {
            build(new Vector3(0, 0, s * z), x * 2, true, s);
            float run = z - GateGap;
            build(new Vector3(s * x, 0, -(GateGap + run / 2)), run, false, s);
            build(new Vector3(s * x, 0, GateGap + run / 2), run, false, s);
        }
    }

    /// <summary>Posts along a straight run, about every spacing units, ends included.</summary>
    public static void Posts(Vector3 centre, float length, bool alongX, float spacing, Action<Vector3> post)
    {
        int n = Math.Max(1, (int)MathF.Round(length / spacing));
        for (int i = 0; i <= n; i++)
        {
            float t = -length / 2 + length * i / n;
            post(centre + (alongX ? new Vector3(t, 0, 0) : new Vector3(0, 0, t)));
        }
    }

    /// <summary>Stepped stands on both long sides; returns the crowd (null when the stands stay empty).</summary>
    public CrowdRenderer? Stands(StandStyle style, Color[]? crowd)
    {
        float top = 0;
        for (int s = -1; s <= 1; s += 2)
        {
            for (int i = 0; i < Tiers; i++)
            {
                top = 0.7f + TierRise * i;
                float front = StandFront + TierDepth * i;
                Box("Tier", new Vector3(StandLength, top, TierDepth), new Vector3(0, top / 2, s * (front + TierDepth / 2)),
                    (i & 1) == 0 ? style.TierA : style.TierB);
                if (style.Edge is { } edge)
                    Box("TierEdge", new Vector3(StandLength, 0.1f, 0.12f), new Vector3(0, top - 0.05f, s * (front + 0.04f)),
                        (i & 1) == 1 && style.EdgeB is { } b ? b : edge);
            }
            float back = StandFront + TierDepth * Tiers;
            Box("StandBack", new Vector3(StandLength + 1, ParapetY, 0.8f), new Vector3(0, ParapetY / 2, s * (back + 0.4f)), style.Back);
            for (int e = -1; e <= 1; e += 2)
                Box("StandEnd", new Vector3(0.8f, top + 1f, TierDepth * Tiers + 0.8f),
                    new Vector3(e * (StandLength / 2 + 0.4f), (top + 1f) / 2, s * (StandFront + TierDepth * Tiers / 2 + 0.4f)), style.Back);
            if (style.Roof is { } roof)
            {
                const float y = CanopyY;
                Box("Roof", new Vector3(StandLength + 2, 0.3f, TierDepth * Tiers + 2f), new Vector3(0, y, s * (StandFront + TierDepth * Tiers / 2)), roof)
                    .Turn(-s * 6f);
                // No post on the centre line, where the camera most often looks through.
                for (int p = 0; p < 4; p++)
                    Add("RoofPost", ShapeKind.Cylinder, new Vector3(0.3f, y - 0.4f, 0.3f), new Vector3(-27f + p * 18f, (y - 0.4f) / 2, s * (StandFront + 0.3f)),
                        style.Posts ?? style.Back, 6);
            }
        }
        return crowd is null ? null : Crowd(crowd);
    }

    private CrowdRenderer Crowd(Color[] palette)
    {
        var o = Root.AddChild("Crowd");
        var c = o.AddComponent<CrowdRenderer>();
        // room for a full house: both sides, every tier, every seat of a row
        c.Figures.EnsureCapacity(2 * Tiers * (int)MathF.Ceiling((StandLength - 2.2f) / 1.75f));
        for (int s = -1; s <= 1; s += 2)
            for (int i = 0; i < Tiers; i++)
            {
                float y = 0.7f + TierRise * i;
                float z = s * (StandFront + TierDepth * i + TierDepth / 2);
                for (float x = -StandLength / 2 + 1.2f; x < StandLength / 2 - 1f; x += 1.75f)
                {
                    if (Next() < 0.12f) continue;
                    var colour = _random.Pick(palette);
                    c.Figures.Add((new Vector3(x + Range(-0.3f, 0.3f), y, z + Range(-0.25f, 0.25f)), colour));
                }
            }
        c.Version++;
        return c;
    }

    /// <summary>Fans in the teams' colours plus a few of the stadium's own.</summary>
    public static Color[] CrowdColours(params uint[] extra)
    {
        var list = new List<Color>();
        foreach (var id in TeamArt.TeamIds) list.Add(TeamArt.TeamColor(id));
        list.Add(Color.Rgb(0xffffff));
        list.Add(Color.Rgb(0xffd23a));
        foreach (var e in extra) list.Add(Color.Rgb(e));
        return list.ToArray();
    }

    /// <summary>The stadium's light, a root of its own.</summary>
    public GameObject? LightRoot { get; private set; }

    public SceneLighting Light(World world, Vector3 sun, uint sunColour, uint ambient, uint skyTop, uint skyBottom, uint fog, float fogDistance)
    {
        var l = world.CreateObject("Light").AddComponent<SceneLighting>();
        LightRoot = l.GameObject;
        l.SunDirection = Vector3.Normalize(sun);
        l.SunColor = Color.Rgb(sunColour);
        l.Ambient = Color.Rgb(ambient);
        l.SkyTop = Color.Rgb(skyTop);
        l.SkyBottom = Color.Rgb(skyBottom);
        l.Fog = Color.Rgb(fog);
        l.FogDistance = fogDistance;
        return l;
    }
}
