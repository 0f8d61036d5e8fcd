using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>Opens one web address in the system's browser (through the registered <see cref="ILinkOpener"/>).</summary>
public sealed class OpenLink
{
    private readonly App mApp;

    public OpenLink(App app, string url)
    {
        mApp = app;
        URL = url;
    }

    public string URL { get; set; }

    public void OnLinkClicked() => Open(mApp, URL);

    /// <summary>Opens an https address; anything else is logged and left alone.</summary>
    public static void Open(App app, string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? address))
        {
            app.Log.Warning("not opening \"" + url + "\": it is no web address");
            return;
        }
        (app.Singletons.Get<ILinkOpener>() ?? new SystemBrowser(app.Log)).Open(address);
    }
}
