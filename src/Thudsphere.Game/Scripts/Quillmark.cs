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

    public void QmTwitter() => Open(Links.TwitterUrl);
    public void QmFacebook() => Open(Links.FacebookUrl);
    public void QmWeb() => Open(Links.WebsiteUrl);
    public void QmEmail() => Open(Links.EmailLink);

    /// <summary>Where no program opens links, the address shows, so the player can type it elsewhere.</summary>
    private void Open(string url)
    {
        if (!World.Platform.OpenUrl(url)) ScreenNotice.Show(World, CannotOpen(url));
    }

    public static string CannotOpen(string url) => "This link could not be opened here. Its address: " + url;

    private CreditsLinks Links => World.GetService<CreditsLinks>() ?? new CreditsLinks();
}
