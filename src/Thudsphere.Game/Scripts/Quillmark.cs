using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Content;

namespace Thudsphere.Game.Scripts;

/// <summary>The credits screen: title and version, the maker's links, and the way back to the main menu.</summary>
public sealed class Quillmark : Component
{
    public UIText Title = null!;

    protected override void OnStart()
    {
        TheVariables.currentscene = "Author";
        Title.Text = TheVariables.Title + " " + TheVariables.Appversion;
    }

    protected override void OnUpdate()
    {
        // only Android has a back key; elsewhere the back button is the way out
        if (World.Platform.Platform == RuntimePlatform.Android && Input.WasPressed(Key.Back)) GoToMain();
    }

    public void GoToMain()
    {
        GameObject.GetComponent<AudioSource>()?.Play();
        Invoke(nameof(NowGoingToMain), 1f);
    }

    public void NowGoingToMain() => World.LoadScene("Main");

    public void QmTwitter() => World.Platform.OpenUrl(Links.TwitterUrl);
    public void QmFacebook() => World.Platform.OpenUrl(Links.FacebookUrl);
    public void QmWeb() => World.Platform.OpenUrl(Links.WebsiteUrl);
    public void QmEmail() => World.Platform.OpenUrl(Links.EmailLink);

    private CreditsLinks Links => World.GetService<CreditsLinks>() ?? new CreditsLinks();
}
