using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The featured video channel the backend publishes: its name on a button, its address opened when pressed.
/// Until the backend has named one the button stays hidden.
/// </summary>
public sealed class Youtuber : IDisposable
{
    private readonly App mApp;
    private readonly BackEnd mBackEnd;

    public Youtuber(App app, BackEnd backEnd, UiButton button)
    {
        mApp = app;
        mBackEnd = backEnd;
        Button = button;
        Button.Clicked += OpenChannelUrl;
        mBackEnd.YoutuberReceived += OnYoutuberReceived;
        OnYoutuberReceived();
    }

    public UiButton Button { get; }

    public string ChannelUrl { get; private set; } = "";

    private void OnYoutuberReceived()
    {
        ChannelUrl = mBackEnd.YoutuberChannel;
        Button.Text = mBackEnd.YoutuberName;
        Button.Visible = mBackEnd.YoutuberName.Length > 0 && ChannelUrl.Length > 0;
    }

    public void OpenChannelUrl()
    {
        if (ChannelUrl.Length > 0)
        {
            OpenLink.Open(mApp, ChannelUrl);
        }
    }

    public void Dispose()
    {
        Button.Clicked -= OpenChannelUrl;
        mBackEnd.YoutuberReceived -= OnYoutuberReceived;
    }
}
