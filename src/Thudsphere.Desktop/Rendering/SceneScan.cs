using System.Runtime.CompilerServices;
using Thudsphere.Engine;

namespace Thudsphere.Desktop.Rendering;

/// <summary>
/// Sorts the world's drawable components once a frame: the camera, the light, the characters (objects with an
/// animator), merged static shapes, single shapes, shadow casters, crowds and sound sources. Reuses its lists.
/// </summary>
internal sealed class SceneScan
{
    private readonly HashSet<GameObject> _characterRoots = new();

    public readonly List<Animator> Characters = new();
    public readonly List<ShapeRenderer> Statics = new();
    public readonly List<ShapeRenderer> Loose = new();
    public readonly List<ShapeRenderer> ShadowCasters = new();
    public readonly List<CrowdRenderer> Crowds = new();
    public readonly List<AudioSource> Sounds = new();

    public Camera? Camera { get; private set; }
    public SceneLighting? Lighting { get; private set; }

    /// <summary>Changes whenever the set of static shapes (or how they look) changes.</summary>
    public int StaticSignature { get; private set; }

    public void Scan(World world)
    {
        Characters.Clear(); Statics.Clear(); Loose.Clear(); ShadowCasters.Clear(); Crowds.Clear(); Sounds.Clear();
        _characterRoots.Clear();
        Camera = null;
        Lighting = null;
        var all = world.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            switch (all[i])
            {
                case Animator a when !a.IsDestroyed && a.GameObject.ActiveInHierarchy:
                    Characters.Add(a);
                    _characterRoots.Add(a.GameObject);
                    break;
                case Camera cam when cam.IsActiveAndEnabled:
                    if (Camera is null || cam.Priority > Camera.Priority) Camera = cam;
                    break;
                case SceneLighting light when light.IsActiveAndEnabled:
                    Lighting ??= light;
                    break;
                case CrowdRenderer crowd when crowd.IsActiveAndEnabled:
                    Crowds.Add(crowd);
                    break;
                case AudioSource sound when !sound.IsDestroyed:
                    Sounds.Add(sound);
                    break;
            }
        }

        int signature = world.SceneLoads;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not ShapeRenderer s || !s.IsActiveAndEnabled) continue;
            bool inCharacter = OwnerOf(s.GameObject) is not null;
            if (s.CastsShadow) ShadowCasters.Add(s);
            if (inCharacter && s.Part != PartRole.Static) continue; // drawn with its character
            // see-through props stay single, sorted with the other see-through things
            if (s.IsStatic && !inCharacter && !(s.PerPixelLight && s.Material.IsTranslucent))
            {
                Statics.Add(s);
                var m = s.Material;
                signature = HashCode.Combine(signature, RuntimeHelpers.GetHashCode(s), s.Kind, s.Size, m.Color, m.Emission, m.Rim, HashCode.Combine(s.Detail, s.PerPixelLight));
            }
            else Loose.Add(s);
        }
        StaticSignature = HashCode.Combine(signature, Statics.Count);
    }

    /// <summary>The nearest object at or above this one that carries an animator, if any.</summary>
    public GameObject? OwnerOf(GameObject o)
    {
        for (var x = o; x is not null; x = x.Parent)
            if (_characterRoots.Contains(x)) return x;
        return null;
    }

    /// <summary>The shapes drawn as part of a character: everything under it with a limb role, not under another character.</summary>
    public void CollectParts(GameObject root, List<ShapeRenderer> into)
    {
        into.Clear();
        Collect(root, root, into);
    }

    private void Collect(GameObject o, GameObject root, List<ShapeRenderer> into)
    {
        if (o != root && _characterRoots.Contains(o)) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ShapeRenderer { IsDestroyed: false, Part: not PartRole.Static } s) into.Add(s);
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++)
            if (!kids[i].IsDestroyed) Collect(kids[i], root, into);
    }
}
