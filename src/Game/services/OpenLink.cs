using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>Opens one web address in the system's browser (through the registered <see cref="IUrlOpener"/>).</summary>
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

    /// <summary>Opens an https address; anything else (a channel the backend names is outside input) is logged and left alone.</summary>
    public static void Open(App app, string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? address) || address.Scheme != Uri.UriSchemeHttps)
        {
            app.Log.Warning("not opening \"" + url + "\": only https web addresses are opened");
            return;
        }
        (app.Singletons.Get<IUrlOpener>() ?? new SystemBrowser(app.Log)).Open(address);
    }
}
