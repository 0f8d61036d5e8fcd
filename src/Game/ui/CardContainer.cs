using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// A card face that grants its card when shown: a face of an opening chest (face down until revealed, by a
/// tap or by the chest's own pace) or the in-match drop (shown face up at once).
/// </summary>
public sealed class CardContainer
{
    private const float POP_SECONDS = 0.22f;

    private readonly UiTween mPop;
    private readonly UiImage mBack;
    private readonly UiTween mFlip;
    private ChestOpener? mOpener;
    private bool mGrantLocally;
    private bool mCounted;

    public CardContainer(UiSystem ui, UiElement parent, string name)
    {
        Root = parent.Add(new UiButton(name) { SpriteName = "White", Color = new Rgba(1f, 1f, 1f, 0f), PressedColor = Rgba.White });
        Root.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Card.WIDTH, Card.HEIGHT));
        Root.Clicked += OnClickContainer;
        Card = new Card(Root, name + "_Face", null);
        Card.Root.Stretch();
        mBack = Root.Add(new UiImage(name + "_Back", "CardBack"));
        mBack.Stretch();
        mPop = ui.CreateTween(Root, UiTweenKind.FadeAndScale, POP_SECONDS);
        mFlip = ui.CreateTween(mBack, UiTweenKind.FadeAndScale, POP_SECONDS);
        Root.Visible = false;
    }

    public UiButton Root { get; }

    /// <summary>The face.</summary>
    public Card Card { get; }

    public bool IsShown { get; private set; }

    public bool IsRevealed => !mBack.Visible || mFlip.IsPlaying;

    /// <summary>Prepares the face for a card; <paramref name="grantLocally"/> false when a purchase granted it already.</summary>
    public void Init(ChestOpener? opener, CardDesc cardDesc, int amount, bool grantLocally = true)
    {
        mOpener = opener;
        mGrantLocally = grantLocally;
        mCounted = false;
        IsShown = false;
        Card.InitCardContainer(cardDesc, amount);
        mBack.Visible = opener != null;
        Root.Interactable = opener != null;
    }

    /// <summary>Grants the card (locally; the cloud was told by whoever drew it) and pops the face in.</summary>
    public void Show()
    {
        if (IsShown || Card.Desc == null)
        {
            return;
        }
        IsShown = true;
        if (mGrantLocally)
        {
            CardLoadout.Get.GrantLocally(Card.Desc.Id, Card.Amount);
        }
        mPop.Show();
    }

    /// <summary>Hides the face again (the in-match drop leaving the screen).</summary>
    public void Hide() => mPop.Hide();

    /// <summary>The chest's own reveal of this face.</summary>
    public void ClickAuto() => Reveal();

    private void OnClickContainer() => Reveal();

    // Each face counts once towards the opened cards, however often it is tapped.
    private void Reveal()
    {
        if (!IsShown || mCounted)
        {
            return;
        }
        mCounted = true;
        if (mBack.Visible)
        {
            mFlip.Hide();
        }
        mOpener?.OpenPack();
    }
}
