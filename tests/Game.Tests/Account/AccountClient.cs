using Hexlords.Engine;
using Hexlords.Engine.UI;
using Hexlords.Game.Tests.Services;

namespace Hexlords.Game.Tests;

/// <summary>A whole game client (menus, profile, account screen) with its cloud client on the fixture's real backend.</summary>
internal sealed class AccountClient : IDisposable
{
    public AccountClient(CloudFixture fixture, string name)
    {
        Device = fixture.Device(name);
        Run(() => MatchSetup.Build(Device.App, new MatchSetupOptions { Matchmaking = true, TestVersion = true }));
        Screen = Run(() => Device.App.Scene.Find(MatchSetup.MATCHMAKING_OBJECT)!.GetComponent<Account>()!);
        Device.Pump(() => Device.Loaded != null && Run(() => Profile.Gems) == Device.Loaded.Gems, name + "'s anonymous account");
    }

    public Device Device { get; }

    public Account Screen { get; }

    public CloudServer Cloud => Device.Cloud;

    public PlayerData Profile => Device.App.Singletons.Require<PlayerData>();

    public SignInForm Form => Screen.Form;

    public T Run<T>(Func<T> action)
    {
        using AppScope scope = Device.App.Enter();
        return action();
    }

    public void Run(Action action)
    {
        using AppScope scope = Device.App.Enter();
        action();
    }

    public void Pump(Func<bool> until, string what) => Device.Pump(() => Run(until), what);

    public void Click(string name) => Assert.True(Run(() => Device.App.Ui.Click(name)), "clicking " + name);

    /// <summary>From the home screen: the account button, the sign-in button, the two fields, Sign in.</summary>
    public void SignIn(string address, string password)
    {
        if (!Screen.IsOpen)
        {
            Click("AccountButton");
        }
        if (!Form.IsOpen)
        {
            Click(Account.SIGN_IN_BUTTON);
        }
        Run(() =>
        {
            Form.Email.Text = address;
            Form.Password.Text = password;
        });
        Click(SignInForm.SUBMIT_BUTTON);
    }

    /// <summary>Waits for the form's answer: an error line, a confirmation, or the form closed by a sign-in.</summary>
    public void UntilAnswered(string what) =>
        Pump(() => !Form.IsPending || Form.ConfirmPanel.Visible, what);

    public string ErrorText => Run(() => Form.Error.Text);

    public string Text(string key) => Run(() => Device.App.Singletons.Require<Translator>()[key]);

    public void Dispose() => Device.Dispose();
}
