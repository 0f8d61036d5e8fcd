/*
 * Drives the account form of whole clients with AccountClient against a CloudFixture started for
 * the test. A scenario types credentials with SignIn, waits with UntilAnswered or Pump for the
 * reply, and then compares what the form, the screen, the local profile and the cloud id say. The
 * cloud id tells whether the account was switched, and the gem count tells whose progress is
 * loaded. The waits matter: a check made before the answer is in would read the state from before
 * the sign-in.
 */
using Hexlords.Game.Tests.Services;

namespace Hexlords.Game.Tests;

/// <summary>The account screen and its e-mail sign-in on whole clients against a real backend.</summary>
public sealed class SignInTests
{
    private const string PASSWORD = "river-lantern-42";

    /// <summary>
    /// The eight hex digits of a new GUID keep addresses apart between tests. They are lower case,
    /// which the upper-casing check in the first test relies on.
    /// </summary>
    private static string NewAddress() => "ann." + Guid.NewGuid().ToString("N")[..8] + "@example.org";

    [Fact]
    public async Task SigningInOnASecondClientBringsTheFirstClientsGemsAndSkins()
    {
        await using CloudFixture fixture = await CloudFixture.StartAsync();
        string address = NewAddress();
        using var first = new AccountClient(fixture, "first");
        Assert.True(first.Run(() => first.Screen.IsGuestLook));
        first.Run(() =>
        {
            // The local profile and the cloud balance are credited separately. The purchase below
            // is made against the cloud, so the 400 must have arrived there before it is sent.
            first.Profile.AddGems(400);
            first.Cloud.AddGems(400);
        });
        first.Pump(() => first.Cloud.gamerPrivateData!["balance"]!["Gems"]!.GetValue<int>() == 400, "the gems in the cloud");
        // Null means not answered yet. The wait therefore ends on a refusal too, and the assertion
        // after it tells the two apart.
        bool? bought = null;
        first.Run(() => first.Cloud.BuyItem("Lord_1", 150, ok => bought = ok));
        first.Pump(() => bought != null, "the skin bought");
        Assert.True(bought);

        // The address goes in padded and in upper case, yet the screen must show it in its plain
        // lower-case form: the input is trimmed and lowered on the way.
        first.SignIn("  " + address.ToUpperInvariant() + " ", PASSWORD);
        first.UntilAnswered("the first client's sign-in");
        Assert.False(first.Run(() => first.Form.IsOpen));
        Assert.False(first.Run(() => first.Screen.IsGuestLook));
        Assert.Contains(address, first.Run(() => first.Screen.SignedInAs.Text));
        Assert.Equal(first.Cloud.GamerId, first.Run(() => first.Screen.GamerIdField.Text));
        Assert.True(first.Run(() => first.Screen.LogOutButton.Visible && !first.Screen.SignInButton.Visible));

        using var second = new AccountClient(fixture, "second");
        string secondId = second.Cloud.GamerId;
        second.SignIn(address, PASSWORD);
        // The address already belongs to the first client's account, so this sign-in stops at a
        // question instead of switching at once.
        second.UntilAnswered("the confirmation");
        Assert.True(second.Run(() => second.Form.ConfirmPanel.Visible));
        // The panel quotes the gems of the account to be loaded: 400 credited less 150 for the
        // skin leaves 250.
        Assert.Contains("250", second.Run(() => second.Form.ConfirmText.Text));
        // Until the switch button is clicked, the second client must still be on its own account.
        Assert.Equal(secondId, second.Cloud.GamerId);
        second.Click(SignInForm.SWITCH_BUTTON);
        // Waits for the id and the gems together, so the checks below cannot run between the
        // change of account and the arrival of its progress.
        second.Pump(() => second.Cloud.GamerId == first.Cloud.GamerId && second.Profile.Gems == 250, "the first account on the second client");
        Assert.Contains("Lord_1;", second.Run(() => second.Profile.MyCookieData.OwnedSkins));
        Assert.Equal("250", second.Run(() => second.Screen.GemCount.Text));
        Assert.False(second.Run(() => second.Screen.IsGuestLook));
        Assert.DoesNotContain(second.Device.Log.Entries, e => e.Message.Contains(PASSWORD));
        Assert.DoesNotContain(first.Device.Log.Entries, e => e.Message.Contains(PASSWORD));
    }

    [Fact]
    public async Task RefusedSignInsSayWhyAndChangeNothing()
    {
        await using CloudFixture fixture = await CloudFixture.StartAsync();
        string address = NewAddress();
        // Registers the address and closes that client. The account stays in the backend because
        // the fixture outlives the block.
        using (var owner = new AccountClient(fixture, "owner"))
        {
            owner.SignIn(address, PASSWORD);
            owner.UntilAnswered("the owner's sign-in");
            Assert.False(owner.Run(() => owner.Screen.IsGuestLook));
        }

        using var client = new AccountClient(fixture, "client");
        string ownId = client.Cloud.GamerId;
        client.Run(() => client.Profile.AddGems(30));
        // One client goes through the rows in turn, so a refusal must leave it fit for the next
        // attempt. "aaaabbbbaaaa" is twelve characters long but has two different ones, so it
        // fails on variety and not on length. The last row alone pairs the registered address with
        // a wrong, non-empty password.
        foreach ((string typed, string password, string key) in new[]
        {
            ("not-an-address", PASSWORD, "SignIn.BadAddress"),
            (address, "", "SignIn.NoPassword"),
            (NewAddress(), "short1", "SignIn.Weak.TooShort"),
            (NewAddress(), "password123", "SignIn.Weak.TooCommon"),
            (NewAddress(), "aaaabbbbaaaa", "SignIn.Weak.TooFewCharacters"),
            (address, "wrong-password-9", "SignIn.WrongCredentials"),
        })
        {
            client.SignIn(typed, password);
            client.UntilAnswered("the answer to " + typed + " / " + password);
            Assert.Equal(client.Text(key), client.ErrorText);
            Assert.True(client.Run(() => client.Screen.IsGuestLook), key);
            Assert.Equal(ownId, client.Cloud.GamerId);
            Assert.Equal(30, client.Run(() => client.Profile.Gems));
            Assert.Equal("", client.Run(() => client.Form.Password.Text));
        }

        // Wrong passwords for one account are limited before the server checks any more of them.
        for (int i = 0; i < 20 && client.ErrorText != client.Text("SignIn.TooManyAttempts"); i++)
        {
            // The loop ends as soon as the limit is reported. Its bound of 20 turns a limit that
            // never comes into a failed assertion instead of an endless run.
            client.SignIn(address, "wrong-password-" + i);
            client.UntilAnswered("wrong password " + i);
        }
        Assert.Equal(client.Text("SignIn.TooManyAttempts"), client.ErrorText);
        Assert.Equal(ownId, client.Cloud.GamerId);
    }

    [Fact]
    public async Task DecliningTheSwitchKeepsTheProgressHere()
    {
        await using CloudFixture fixture = await CloudFixture.StartAsync();
        string address = NewAddress();
        using (var owner = new AccountClient(fixture, "owner"))
        {
            owner.SignIn(address, PASSWORD);
            owner.UntilAnswered("the owner's sign-in");
        }
        using var client = new AccountClient(fixture, "client");
        string ownId = client.Cloud.GamerId;
        // The 30 gems mark this client's own progress; the owner's account was given none.
        client.Run(() => client.Profile.AddGems(30));
        client.SignIn(address, PASSWORD);
        client.UntilAnswered("the confirmation");
        client.Click(SignInForm.KEEP_BUTTON);
        client.Pump(() => !client.Form.IsPending, "the form back");
        Assert.Equal(ownId, client.Cloud.GamerId);
        Assert.Equal(30, client.Run(() => client.Profile.Gems));
        Assert.True(client.Run(() => client.Screen.IsGuestLook));
    }

    [Fact]
    public async Task LoggingOutShowsTheGuestLookAndANewAnonymousAccountFollows()
    {
        await using CloudFixture fixture = await CloudFixture.StartAsync();
        using var client = new AccountClient(fixture, "client");
        client.SignIn(NewAddress(), PASSWORD);
        client.UntilAnswered("the sign-in");
        // Kept from before the logout, so the wait below can tell a new account from the old one.
        string signedIn = client.Cloud.GamerId;
        client.Run(() => client.Profile.AddGems(40));

        client.Click(Account.LOG_OUT_BUTTON);
        Assert.True(client.Run(() => client.Screen.IsGuestLook));
        Assert.Equal(client.Text("Account.Guest"), client.Run(() => client.Screen.ProfileName.Text));
        // No Pump stands between the click and these checks: the guest look and the empty purse
        // must not wait for the new account.
        Assert.Equal(0, client.Run(() => client.Profile.Gems));
        // Being logged in is not enough, since the old id would satisfy it. The loaded name is
        // awaited as well because the profile name is checked next.
        client.Pump(() => client.Cloud.IsLoggedIn() && client.Cloud.GamerId != signedIn && client.Device.Loaded!.Name.StartsWith("Guest"),
            "a new anonymous account");
        Assert.True(client.Cloud.IsGuest());
        Assert.StartsWith("Guest", client.Run(() => client.Screen.ProfileName.Text));
        Assert.True(client.Run(() => client.Screen.SignInButton.Visible));
    }
}
