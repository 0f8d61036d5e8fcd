/*
 * Turns a menu press into an opened page: each method reads its own address from the settings at
 * the moment of the call and passes it with the app to OpenLink.Open.
 */
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>The menus' fixed pages (content/links.json), each opened in the system's browser.</summary>
public sealed class Links
{
    private readonly App mApp;

    public Links(App app, LinkSettings settings)
    {
        mApp = app;
        Settings = settings;
    }

    public LinkSettings Settings { get; }

    /// <summary>
    /// Returns nothing, as do the methods below, so a menu cannot learn from the call's result
    /// whether the page opened.
    /// </summary>
    public void OpenTerms() => OpenLink.Open(mApp, Settings.TermsUrl);
    public void OpenPrivacy() => OpenLink.Open(mApp, Settings.PrivacyUrl);
    public void OpenChangeLog() => OpenLink.Open(mApp, Settings.ChangeLogUrl);
    public void OpenCopyright() => OpenLink.Open(mApp, Settings.CopyrightUrl);
    public void OpenAndroid() => OpenLink.Open(mApp, Settings.AndroidUrl);
    public void OpenIOS() => OpenLink.Open(mApp, Settings.IOSUrl);
    public void OpenHelp() => OpenLink.Open(mApp, Settings.HelpUrl);
}
