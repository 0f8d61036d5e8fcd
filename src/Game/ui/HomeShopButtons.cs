/*
 * Builds two icon buttons in the home screen's column and owns the shop and achievements screens
 * they open, both added as components to this same game object. Opening either screen hides the
 * home canvas; its Closed event leads to BackHome, which refreshes the alert and shows the main
 * menu again. The achievements manager's events drive the red alert and the count tab, while the
 * translator's Changed event rewrites the labels. Home must be set before Awake runs, because the
 * buttons are added to its column there.
 */
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The shop and achievements buttons of the home screen's right-hand column (below the chests, gifts and sequel), the
/// achievements button's alert while a reached achievement waits to be claimed, and the hand-over between the home
/// screen and the two screens they open.
/// </summary>
public sealed class HomeShopButtons : Component
{
    // The chests, gifts and sequel buttons take the first three rows of the column.
    public const int FIRST_ROW = 3;

    private Translator mTexts = null!;
    private UiText mShopLabel = null!;
    private UiText mAchievementsLabel = null!;

    public HomeScreen Home { get; set; } = null!;
    public Shop Shop { get; private set; } = null!;
    public AchievementsMenu Achievements { get; private set; } = null!;
    public UiButton ShopButton { get; private set; } = null!;
    public UiButton AchievementsButton { get; private set; } = null!;
    public UiImage AchievementsAlert { get; private set; } = null!;

    /// <summary>A tab on the achievements button's top edge: reached out of all, once the backend sent them.</summary>
    public UiText AchievementsCount { get; private set; } = null!;

    private UiPanel mCountTab = null!;

    protected override void Awake()
    {
        mTexts = App.Singletons.Require<Translator>();
        Shop = GameObject.AddComponent<Shop>();
        Achievements = GameObject.AddComponent<AchievementsMenu>();
        (ShopButton, mShopLabel) = IconButton("ShopButton", "IconShop", FIRST_ROW);
        ShopButton.Clicked += OpenShop;
        (AchievementsButton, mAchievementsLabel) = IconButton("AchievementsButton", "IconTrophy", FIRST_ROW + 1);
        AchievementsButton.Clicked += OpenAchievements;
        AchievementsAlert = AchievementsButton.Add(new UiImage("AchievementsAlert", "White") { Color = new Rgba(0.9f, 0.2f, 0.25f, 1f), Visible = false });
        AchievementsAlert.SetFixed(new Vector2(1f, 0f), new Vector2(-8f, 8f), new Vector2(18f, 18f));
        // Centred 3 below the button's top edge and 18 high, the tab reaches from 6 above that
        // edge to 12 below it. It stays hidden until RefreshAlert finds counts to show.
        mCountTab = AchievementsButton.Add(new UiPanel("AchievementsCountTab") { SpriteName = "UiPanel", Color = CardsUi.PANEL, Visible = false });
        mCountTab.SetFixed(new Vector2(0.5f, 0f), new Vector2(-6f, 3f), new Vector2(52f, 18f));
        AchievementsCount = mCountTab.Add(new UiText("AchievementsCount", "") { FontSize = 14f, Color = new Rgba(1f, 0.86f, 0.35f, 1f) });
        AchievementsCount.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50f, 16f));
        Shop.Closed += BackHome;
        Achievements.Closed += BackHome;
        AchievementsManager.Get.AchievementsChanged += RefreshAlert;
        AchievementsManager.Get.AchievementsReady += RefreshAlert;
        mTexts.Changed += ApplyTexts;
        // The labels are created empty, so the first texts are set here, once both buttons exist;
        // later calls come from a change of language.
        ApplyTexts();
    }

    protected override void OnDestroy()
    {
        mTexts.Changed -= ApplyTexts;
        // Looked up with a null test, so teardown still completes when the manager is already
        // gone.
        if (App.Singletons.Get<AchievementsManager>() is { } manager)
        {
            manager.AchievementsChanged -= RefreshAlert;
            manager.AchievementsReady -= RefreshAlert;
        }
    }

    private (UiButton, UiText) IconButton(string name, string icon, int row)
    {
        UiButton button = Home.MoreButtons.Add(new UiButton(name) { SpriteName = "UiButton" });
        UiImage picture = button.Add(new UiImage(name + "Icon", icon) { PreserveAspect = true });
        UiText label = button.Add(new UiText(name + "Text", "") { FontSize = 16f, Color = MenuWidgets.INK });
        HomeScreen.PlaceColumnButton(button, picture, label, row);
        return (button, label);
    }

    private void ApplyTexts()
    {
        mShopLabel.Text = mTexts["Menu.Shop"];
        mAchievementsLabel.Text = mTexts["Menu.Achievements"];
    }

    public void OpenShop()
    {
        AchievementsButton.Visible = false;
        Home.Canvas.Visible = false;
        Shop.OpenShop();
    }

    public void OpenAchievements()
    {
        Home.Canvas.Visible = false;
        Achievements.Open();
    }

    private void BackHome()
    {
        // Undoes the hiding done by OpenShop; after the achievements screen, which leaves the
        // button alone, it changes nothing.
        AchievementsButton.Visible = true;
        RefreshAlert();
        Home.ShowMainMenu();
    }

    /// <summary>
    /// Reads everything afresh from the manager, so it can run from either event or on the way
    /// home, in any order. With 3 of 20 unlocked the tab reads "3/20"; before the manager is ready,
    /// or with a count of 0, the text is still written but the tab is hidden.
    /// </summary>
    private void RefreshAlert()
    {
        AchievementsManager manager = AchievementsManager.Get;
        AchievementsAlert.Visible = manager.HasUnclaimedReward;
        mCountTab.Visible = manager.IsReady && manager.Count > 0;
        AchievementsCount.Text = manager.UnlockedCount + "/" + manager.Count;
    }
}
