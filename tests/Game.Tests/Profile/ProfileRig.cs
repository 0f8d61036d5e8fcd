using Hexlords.Engine;
using Hexlords.Testing;

namespace Hexlords.Game.Tests.Profile;

/// <summary>One client with its own data folder, and the profile component created in it when asked.</summary>
public sealed class ProfileRig : IDisposable
{
    public ProfileRig()
    {
        Harness = new Harness(1);
        Client = Harness[0];
    }

    public Harness Harness { get; }

    public TestClient Client { get; }

    public App App => Client.App;

    public string CookiePath => Client.Run(() => DataAccess.CookiePath);

    /// <summary>Creates the profile as the menu scene does (it reads cookie.dat at once).</summary>
    public PlayerData CreateProfile() =>
        Client.Run(() => App.Scene.CreateObject("PlayerData").AddComponent<PlayerData>());

    public void WriteCookie(string text) => File.WriteAllText(CookiePath, text, new System.Text.UTF8Encoding(true));

    public IEnumerable<string> Errors => Client.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public void Dispose() => Harness.Dispose();
}
