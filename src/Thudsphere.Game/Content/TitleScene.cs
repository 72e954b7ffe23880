/*
 * Sets up the title screen in the given world: the stadium dressing, six characters in an arc, a
 * camera that also carries the audio listener, and the title text. It runs once and keeps no
 * references.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Content.Art;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Game.Content;

/// <summary>The title screen shown at start-up until the boot flow lands: the teams on the Playground pitch.</summary>
public static class TitleScene
{
    public static void Build(World world)
    {
        StadiumArt.BuildDressing(world, StadiumLook.Playground);
        for (int i = 0; i < 6; i++)
        {
            var who = world.Add(TeamArt.BuildCharacter(TeamArt.TeamIds[i], 0));
            who.Name = "Hero" + i;
            // Angles run from -0.875 to 0.875 radians, even on both sides of the middle. On a
            // circle of radius 9 centred at z = -4, the outer two stand near x = ±6.9, z = 1.8 and
            // the inner two near x = ±1.6, z = 4.9.
            float a = (i - 2.5f) * 0.35f;
            who.Transform.LocalPosition = new Vector3(MathF.Sin(a) * 9f, 0, MathF.Cos(a) * 9f - 4f);
            who.Transform.LookAtFlat(new Vector3(0, 0, -20));
            who.AddComponent<Animator>();
        }
        var cam = world.CreateObject("TitleCamera", new Vector3(0, 4.5f, -14f));
        cam.Transform.LookAtFlat(new Vector3(0, 0, 5));
        cam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.18f) ;
        cam.AddComponent<Camera>();
        cam.AddComponent<AudioListener>();

        var title = world.CreateObject("Title");
        var rect = title.AddComponent<UIRect>();
        rect.Anchor = new Vector2(0.5f, 0.18f);
        rect.Size = new Vector2(900, 120);
        var text = title.AddComponent<UIText>();
        text.Text = TheVariables.Title;
        text.FontSize = 96;
        text.Color = Color.Rgb(0xfff6d0);
    }
}
