/*
 * Drives the home screen of one client in a real room and checks its texts, the join field, the
 * right column's buttons and the keyboard focus. Every test adds a client to the rig and waits
 * until it is in a room, because the room name and the in-match canvas are read from that state.
 * Actions go through mRig.Run or scripted input, and where a result needs time the harness is
 * stepped before the assertion. Collect gathers what a canvas shows, and Press turns a key into
 * full frames.
 */
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game.Tests;

/// <summary>The home screen in either language: every text comes from the tables, none is left as a key.</summary>
public sealed class HomeScreenTests : IDisposable
{
    private readonly MatchmakingRig mRig = new();

    public void Dispose() => mRig.Dispose();

    /// <summary>
    /// The language is chosen through the dropdown by the number of the enum value, so the order of
    /// the options has to match the order of Language. Both popups are opened first, so that their
    /// texts are filled in when they are collected.
    /// </summary>
    [Theory]
    [InlineData(Language.Chinese, "开始游戏")]
    [InlineData(Language.English, "Play")]
    public void EveryTextOfTheScreensIsInTheChosenLanguage(Language language, string play)
    {
        mRig.AddClient();
        mRig.Until(() => mRig.InRoom(0), "a room");
        HomeScreen home = mRig.Home(0);
        mRig.Run(0, g =>
        {
            g.App.Ui.ChooseOption(home.LanguageList.Name, (int)language);
            home.ShowDisconnected("Timeout");
            home.ShowFailedToJoin();
        });
        Assert.Equal(play, home.PlayButton.Text);
        Assert.Equal(language, mRig.Run(0, g => g.App.Singletons.Require<Translator>().Language));
        var texts = new List<string>();
        foreach (UiCanvas canvas in new[] { home.Canvas, home.Popups, mRig[0].Hud!.Canvas })
        {
            Collect(canvas, texts);
        }
        TextTable table = mRig.Content.Texts;
        // A text that is itself a key of the table was never translated, and one still holding {0}
        // was shown without its argument. Either one fails the test.
        Assert.DoesNotContain(texts, t => table.Contains(t) || t.Contains("{0}", StringComparison.Ordinal));
        Assert.Contains(mRig.RoomOf(0), home.RoomNameText.Text);
        Assert.Contains("Timeout", home.DisconnectedText.Text);
        // The buy buttons start at index 0 while the soldier types they stand for start at 1,
        // hence the minus one.
        Assert.Equal(mRig.Content.Texts.Get("Soldier.Archer", language),
            mRig[0].Hud!.BuyButtons[(int)SoldierType.Archer - 1].Label!.Text);
    }

    [Fact]
    public void ANameThatIsNoRoomsStaysInTheJoinFieldWithAHintAndJoinsNothing()
    {
        mRig.AddClient();
        mRig.Until(() => mRig.InRoom(0), "a room");
        HomeScreen home = mRig.Home(0);
        string room = mRig.RoomOf(0);
        mRig.Run(0, g =>
        {
            home.JoinRoomField.Text = "nonsense";
            Assert.True(g.App.Ui.Click("JoinRoomButton"));
        });
        // Ten frames, a third of a second, leave time for a mistaken join to change the room.
        // Without them the comparison of rooms below would pass before anything could happen.
        mRig.Harness.StepFrames(10);
        Assert.True(home.JoinHint.IsVisibleInHierarchy);
        Assert.Equal("nonsense", home.JoinRoomField.Text);
        Assert.Equal(room, mRig.RoomOf(0));
        // Typing again takes the hint away.
        mRig.Run(0, _ => home.JoinRoomField.Text = "2.517.3.998");
        Assert.False(home.JoinHint.Visible);
    }

    /// <summary>
    /// The button is found by name only to learn its rectangle. The press itself is a tap at that
    /// rectangle's centre, so an element lying over the button would take the tap and fail the
    /// test, which a click by name would not show.
    /// </summary>
    [Theory]
    [InlineData("ShopButton")]
    [InlineData("AchievementsButton")]
    [InlineData("ChestsButton")]
    [InlineData("GiftsButton")]
    public void EachButtonOfTheRightColumnOpensItsScreenWhenTappedWhereItIsDrawn(string name)
    {
        mRig.AddClient();
        mRig.Until(() => mRig.InRoom(0), "a room");
        HomeScreen home = mRig.Home(0);
        UiRect rect = mRig.Run(0, g => g.App.Ui.Find(name)!.ComputeRect());
        // Clear of the card corner, of the free chest under the column and of the column's other buttons.
        foreach (string other in new[] { "CardsSlotsPanel", "FreeChestHolder", "ChestsButton", "GiftsButton", "SequelButton", "ShopButton", "AchievementsButton" })
        {
            UiRect o = mRig.Run(0, g => g.App.Ui.Find(other)!.ComputeRect());
            // Two rectangles are apart when one ends before the other begins on at least one axis.
            // Touching edges count as apart, because the comparisons include equality. The
            // button's own name is in the list too, and the assertion below lets it through.
            bool apart = rect.Bottom <= o.Top || o.Bottom <= rect.Top || rect.Right <= o.Left || o.Right <= rect.Left;
            Assert.True(other == name || apart, $"{name} overlaps {other}");
        }
        mRig.Harness[0].Input.TapAt(rect.Center);
        mRig.Harness.StepFrames(3);
        // Fails only if the home canvas is still visible and no popup is open. For the shop and
        // the achievements PopupShown returns false, so these two pass only by hiding the home
        // canvas.
        Assert.False(mRig.Run(0, _ => home.Canvas.Visible && !PopupShown(name, mRig[0])), $"{name} opened nothing");
    }

    // The chests and gifts open over the home screen; the shop and achievements replace it.
    private static bool PopupShown(string name, Game game) => name switch
    {
        "ChestsButton" => game.App.Scene.FindComponent<CardsHome>()!.Shop.IsOpen,
        "GiftsButton" => game.App.Scene.FindComponent<CardsHome>()!.Gifts.IsOpen,
        _ => false,
    };

    /// <summary>
    /// Walks the element tree depth first and adds the shown text of labels, the placeholder of
    /// text fields and the options of dropdowns. The children of these elements are visited as
    /// well, and invisible elements are not skipped, so closed popups are covered.
    /// </summary>
    private static void Collect(UiElement element, List<string> texts)
    {
        switch (element)
        {
            case UiText text:
                texts.Add(text.Text);
                break;
            case UiTextField field:
                texts.Add(field.Placeholder);
                break;
            case UiDropdown dropdown:
                texts.AddRange(dropdown.Options);
                break;
        }
        for (int i = 0; i < element.ChildCount; i++)
        {
            Collect(element.GetChild(i), texts);
        }
    }

    /// <summary>
    /// The first Tab lands on Play and the second passes over the disabled sandbox button to
    /// Offline. Going back with Shift returns to Play, and once more wraps round to the join
    /// button, the last stop of the ring.
    /// </summary>
    [Fact]
    public void TabSkipsWhatCannotBePressedWrapsAndStaysInsideAnOpenPopup()
    {
        mRig.AddClient();
        mRig.Until(() => mRig.InRoom(0), "a room");
        HomeScreen home = mRig.Home(0);
        home.SandboxButton.Interactable = false;
        Press(Key.Tab);
        Press(Key.Tab);
        Assert.Same(home.OfflineButton, home.KeyboardFocus);
        Press(Key.Tab, shift: true);
        Assert.Same(home.PlayButton, home.KeyboardFocus);
        Press(Key.Tab, shift: true);
        Assert.Same(home.JoinRoomButton, home.KeyboardFocus);

        mRig.Run(0, _ => home.ShowFailedToJoin());
        Assert.Null(home.KeyboardFocus);
        // Opening the popup has cleared the focus, so the count starts afresh. After four presses
        // the focus must be on a button of the popup and not on one of the home screen behind it.
        for (int i = 0; i < 4; i++)
        {
            Press(Key.Tab);
        }
        Assert.Same(home.TryAgainButton, home.KeyboardFocus);
        Press(Key.Escape);
        Assert.False(home.FailedToJoinPopup.IsVisibleInHierarchy);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another, so that two presses of the same key
    /// in a row are seen as two. Shift goes down before the key and comes up after it, which keeps
    /// it held during the frame that reads the key.
    /// </summary>
    private void Press(Key key, bool shift = false)
    {
        Engine.ScriptedInput input = mRig.Harness[0].Input;
        if (shift)
        {
            input.HoldKey(Key.LeftShift);
        }
        input.HoldKey(key);
        mRig.Harness.Step();
        input.ReleaseKey(key);
        if (shift)
        {
            input.ReleaseKey(Key.LeftShift);
        }
        mRig.Harness.Step();
    }
}
