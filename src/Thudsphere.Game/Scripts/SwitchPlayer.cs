/*
 * Builds both characters when created, gives control to the first, and swaps on each SwP call.
 * Both stay in the world throughout; Toggle only switches their control behaviours and one child
 * object.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.CharacterControl;

namespace Thudsphere.Game.Scripts;

/// <summary>Spawns two characters of a scene and hands control back and forth between them.</summary>
public sealed class SwitchPlayer : Component
{
    public Template p1 = null!;
    public Template p2 = null!;
    public GameObject? sceneP1;
    public GameObject? sceneP2;
    public GameObject? current;

    protected override void OnCreate()
    {
        // each copy stands where its template puts it
        sceneP1 = World.Add(p1.Build(World));
        sceneP2 = World.Add(p2.Build(World));
        current = sceneP1;
        Toggle(sceneP1, true);
        Toggle(sceneP2, false);
    }

    public void SwP()
    {
        // Anything other than the first character in current, null included, hands control to the
        // first.
        if (current == sceneP1)
        {
            Toggle(sceneP1, false);
            Toggle(sceneP2, true);
            current = sceneP2;
        }
        else
        {
            Toggle(sceneP1, true);
            Toggle(sceneP2, false);
            current = sceneP1;
        }
    }

    private static void Toggle(GameObject? character, bool on)
    {
        if (character is null) return;
        var children = character.Children;
        // The child is picked by position, so adding another one behind it changes what gets
        // switched. Behaviours a character lacks are skipped.
        if (children.Count > 0) children[children.Count - 1].SetActive(on);
        if (character.GetComponent<AimBehaviour>() is { } aim) aim.Enabled = on;
        if (character.GetComponent<MovementBehaviour>() is { } move) move.Enabled = on;
        if (character.GetComponent<BehaviourManager>() is { } manager) manager.Enabled = on;
    }
}
