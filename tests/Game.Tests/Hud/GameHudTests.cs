/*
 * Drives the game HUD by pointer events sent straight to its UiSystem, while the HUD's two
 * callbacks write "hold" or "release" and the soldier type into one list. xUnit builds a new
 * instance for each case, so no case sees another's HUD or calls. The points to press are computed
 * from the canvas layout, so a moved button needs no change here.
 */
using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Game.Tests;

/// <summary>The buy buttons' faces (picture, name, price) must leave every press to the button itself.</summary>
public class GameHudTests
{
    private readonly UiSystem mUi = new();
    private readonly List<string> mCalls = new();
    private readonly GameHud mHud;

    public GameHudTests()
    {
        mHud = new GameHud(mUi, GameContent.LoadDefault(), t => mCalls.Add("hold " + t), t => mCalls.Add("release " + t));
        mHud.ShowGameCanvas(true);
    }

    [Theory]
    [InlineData("Picture")]
    [InlineData("Name")]
    [InlineData("Price")]
    [InlineData("Coin")]
    public void APressOnAnyPartOfTheFaceHoldsThatSoldierUntilRelease(string part)
    {
        foreach (UiButton button in mHud.BuyButtons)
        {
            int type = (int)button.UserData!;
            mCalls.Clear();
            Vector2 at = CentreOf(button.Name + "_" + part);

            Assert.True(mUi.PointerDown(at));
            Assert.True(mUi.PointerUp(at));

            Assert.Equal(new[] { "hold " + type, "release " + type }, mCalls);
        }
    }

    [Fact]
    public void DisabledButtonsIgnoreTheFaceAndPricesAboveTheGoldStandOut()
    {
        mHud.SetBuyButtonsInteractable(false);
        Assert.False(mUi.PointerDown(CentreOf(mHud.BuyButtons[0].Name + "_Picture")));
        Assert.Empty(mCalls);

        var content = GameContent.LoadDefault();
        // A price of exactly 50 counts as affordable; the Mage's 60 goes into the other set.
        mHud.SetGold(50);
        var affordable = new HashSet<Rgba>();
        var tooDear = new HashSet<Rgba>();
        foreach (UiButton button in mHud.BuyButtons)
        {
            var price = (UiText)mHud.Canvas.Find(button.Name + "_Price")!;
            int cost = content[(SoldierType)(int)button.UserData!].Price;
            Assert.Equal(cost.ToString(System.Globalization.CultureInfo.InvariantCulture), price.Text);
            (cost > 50 ? tooDear : affordable).Add(price.Color);
        }
        // A set drops equal colours, so one entry means one shared colour; a side without any
        // price fails too.
        Assert.Single(affordable);
        Assert.Single(tooDear);
        Assert.NotEqual(affordable.Single(), tooDear.Single());
    }

    /// <summary>
    /// Layout rectangles are in reference units and pointer events in screen units, hence the
    /// conversion.
    /// </summary>
    private Vector2 CentreOf(string name) => mUi.ReferenceToScreen(mHud.Canvas.Find(name)!.ComputeRect()).Center;
}
