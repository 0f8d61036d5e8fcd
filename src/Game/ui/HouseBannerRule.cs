using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// When the tip bar may show: only under the home screen or the result screen, so a full-screen menu (shop,
/// achievements, account, the card popups) shows nothing of the home screen through or over it, and never while the achievement
/// banner has its strip. Checked every frame; the banner's own show and hide calls stay as they are.
/// </summary>
public sealed class HouseBannerRule : Component
{
    private HouseBanner? mBanner;

    public HomeScreen Home { get; init; } = null!;

    public ResultScreen? Results { get; init; }

    public AchievementPopup? Popup { get; init; }

    /// <summary>The card corner, whose popups dim the home screen: the bar hides under them too.</summary>
    public CardsHome? Cards { get; init; }

    protected override void Update()
    {
        // The ad network makes the banner; a game without one has nothing to cover.
        mBanner ??= HouseBanner.Find(App.Ui);
        if (mBanner == null)
        {
            return;
        }
        bool screen = Home.IsMainMenuShown || Results is { IsShowing: true };
        bool covered = !screen || Popup is { IsInStrip: true } || Cards is { IsPopupOpen: true };
        if (covered != mBanner.Covered)
        {
            mBanner.Covered = covered;
        }
    }
}
