using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Game.Tests;

/// <summary>The achievement banner, the home screen's status slot and the ranking cover no control or plate of
/// the screen they show on, at the usual window sizes and at a small, a square-ish and a very wide one.</summary>
public sealed class OverlayPlacesTests : IDisposable
{
    private readonly MatchmakingRig mRig = new();

    public void Dispose() => mRig.Dispose();

    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(960f, 540f)]
    [InlineData(1024f, 768f)]
    [InlineData(2560f, 1080f)]
    public void TheBannerAndTheStatusSlotKeepClearOfTheHomeScreenAndOfTheMatchHud(float width, float height)
    {
        mRig.AddClient();
        mRig.Until(() => mRig.InRoom(0), "a room");
        HomeScreen home = mRig.Home(0);
        AchievementPopup popup = mRig.Run(0, g => g.GetComponent<AchievementPopup>()!);
        mRig.Run(0, g =>
        {
            g.App.SetViewport(new Vector2(width, height));
            popup.Show("Achievement.BuildingsDestroyed1", "IconHammer");
        });
        mRig.Harness.StepFrames(2);
        Assert.True(mRig.Run(0, _ => popup.IsInStrip));
        mRig.Run(0, g =>
        {
            AssertClear(g.App.Ui, popup.Panel);
            AssertClear(g.App.Ui, home.StatusSlot);
        });

        mRig.Run(0, _ => mRig.Matchmaking(0).Play());
        mRig.Until(() => mRig[0].MyPlayer != null && mRig[0].Hud!.Canvas.Visible, "the match");
        mRig.Run(0, _ => popup.Show("Achievement.BuildingsDestroyed1", "IconHammer"));
        mRig.Harness.StepFrames(2);
        Assert.False(mRig.Run(0, _ => popup.IsInStrip));
        mRig.Run(0, g => AssertClear(g.App.Ui, popup.Panel));

        // The ranking at its tallest (eight lines and the player's own) stays clear of the split button.
        mRig.Run(0, g =>
        {
            g.Hud!.ButtonSplit.Visible = true;
            g.App.Scene.Find(MatchSetup.HUD_OBJECT)!.GetComponent<Leaderboard>()!.FitLines(Leaderboard.LINES);
            AssertClear(g.App.Ui, g.App.Ui.Find(Leaderboard.ROOT)!);
        });
    }

    [Fact]
    public void TheTipBarShowsOnlyOverTheHomeScreenAndLeavesItsStripToTheAchievementBanner()
    {
        mRig.AddClient();
        mRig.Until(() => mRig.InRoom(0), "a room");
        AchievementPopup popup = mRig.Run(0, g => g.GetComponent<AchievementPopup>()!);
        HouseBanner banner = mRig.Run(0, g => new HouseBanner(g.App.Ui, g.App.Singletons.Require<Translator>()));
        mRig.Run(0, _ => banner.Show("Tip.Dragons"));
        mRig.Harness.StepFrames(2);
        Assert.True(banner.Canvas.Visible);

        // The full-screen shop: nothing of the home screen through or over it, the tip bar back after it.
        Assert.True(mRig.Run(0, g => g.App.Ui.Click("ShopButton")));
        mRig.Harness.StepFrames(2);
        Assert.False(banner.Canvas.Visible);
        Assert.True(mRig.Run(0, g => g.App.Ui.Click("ShopCloseButton")));
        mRig.Harness.StepFrames(2);
        Assert.True(banner.Canvas.Visible);

        // A card popup dims the home screen: the bright bar must not sit over the dim.
        Assert.True(mRig.Run(0, g => g.App.Ui.Click("GiftsButton")));
        mRig.Harness.StepFrames(2);
        Assert.False(banner.Canvas.Visible);
        Assert.True(mRig.Run(0, g => g.App.Ui.Click("GiftsClose")));
        mRig.Harness.StepFrames(2);
        Assert.True(banner.Canvas.Visible);

        mRig.Run(0, _ => popup.Show("Achievement.BuildingsDestroyed1", "IconHammer"));
        mRig.Harness.StepFrames(2);
        Assert.False(banner.Canvas.Visible);
        mRig.Harness.StepSeconds(mRig.Run(0, _ => AchievementsManager.Get.Settings.SecondsToDisplay) + 0.5f);
        Assert.True(banner.Canvas.Visible);
        Assert.True(banner.IsShown);
    }

    // Every visible control or plate of the other canvases, except the ones that hold the element.
    private static void AssertClear(UiSystem ui, UiElement element)
    {
        UiRect rect = element.ComputeRect();
        Assert.True(rect.Width > 0f && rect.Height > 0f);
        Assert.True(rect.Left >= 0f && rect.Top >= 0f && rect.Right <= ui.CanvasSize.X && rect.Bottom <= ui.CanvasSize.Y,
            $"{element.Name} {rect} leaves the screen {ui.CanvasSize}");
        for (int i = 0; i < ui.Canvases.Count; i++)
        {
            if (ui.Canvases[i].Visible)
            {
                Walk(ui.Canvases[i], element, rect);
            }
        }
    }

    private static void Walk(UiElement parent, UiElement element, UiRect rect)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            UiElement other = parent.GetChild(i);
            if (!other.Visible || ReferenceEquals(other, element))
            {
                continue;
            }
            bool holds = IsAncestor(other, element);
            bool solid = other is UiSelectable || (other is UiPanel panel && panel.SpriteName is { Length: > 0 });
            if (solid && !holds)
            {
                UiRect o = other.ComputeRect();
                bool apart = rect.Bottom <= o.Top || o.Bottom <= rect.Top || rect.Right <= o.Left || o.Right <= rect.Left;
                Assert.True(apart, $"{element.Name} {rect} overlaps {other.Name} {o}");
            }
            if (!solid || holds)
            {
                Walk(other, element, rect);
            }
        }
    }

    private static bool IsAncestor(UiElement candidate, UiElement element)
    {
        for (UiElement? e = element.Parent; e != null; e = e.Parent)
        {
            if (ReferenceEquals(e, candidate))
            {
                return true;
            }
        }
        return false;
    }
}
