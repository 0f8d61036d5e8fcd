/*
 * Plays chest openings and the in-match card drop on a whole client built by CardsBench, checking
 * what reaches the profile and what the screen allows meanwhile. Each test starts a draw, then
 * steps the harness by the delays in CardsBench.CHESTS, so the waits follow the settings instead
 * of fixed times. Two of the tests put a SignedInBackEnd in the scene, which records what the game
 * sent so that it can be compared with the draw.
 */
namespace Hexlords.Game.Tests.Cards;

public sealed class ChestOpenerTests
{
    [Fact]
    public void AChestGrantsItsCardsAsTheyAppearAndClosesOnlyOnceEveryCardIsRevealed()
    {
        using var bench = new CardsBench();
        SignedInBackEnd cloud = bench.Run(() => bench.App.Scene.CreateObject("Cloud").AddComponent<SignedInBackEnd>());
        bench.Run(() => ChestOpener.Get.OpenChest(CardRarity.Epic));
        ChestDraw draw = bench.Run(() => ChestOpener.Get.Current!);
        IReadOnlyList<CardContainer> faces = bench.Run(() => ChestOpener.Get.Containers);

        // One transaction carries the whole chest.
        GemPurchase sent = Assert.Single(cloud.Purchases);
        Assert.Equal((0, "Chest_Epic"), (sent.Price, sent.What));
        Assert.Equal(draw.Grants(), sent.Grants);

        // One show delay per face brings them all out, with 0.05 s over for the last. The profile
        // started without cards, so its counts can be compared directly with the draw.
        bench.Harness.StepSeconds(CardsBench.CHESTS.DelayShow * faces.Count + 0.05f);
        Assert.All(draw.Cards, g => Assert.Equal(g.Count, bench.Profile.Cards[g.Card.Id]));
        Assert.All(draw.Cards, g => Assert.True(bench.Run(() => CardsManager.Get.IsOwned(g.Card.Id))));
        ChestOpener opener = bench.Run(() => ChestOpener.Get);
        Assert.False(opener.CloseButton.Visible);
        Assert.True(opener.OpenFasterButton.Interactable);

        // A face tapped twice counts once; closing before the end is refused.
        Assert.True(bench.Click(faces[1].Root.Name));
        bench.Click(faces[1].Root.Name);
        Assert.Equal(1, opener.OpenedPacks);
        bench.Run(() => opener.Close());
        Assert.True(opener.IsOpen);

        // No more taps follow, so the remaining faces must turn by themselves. The tapped face
        // must not be counted again, or OpenedPacks would pass the number of faces.
        bench.Harness.StepSeconds(CardsBench.CHESTS.DelayReveal * (faces.Count + 1));
        Assert.Equal(faces.Count, opener.OpenedPacks);
        Assert.True(opener.CloseButton.Visible);
        Assert.False(opener.OpenFasterButton.Visible);
        Assert.True(bench.Click("ChestClose"));
        Assert.False(opener.IsOpen);
    }

    [Fact]
    public void RevealAllShowsEveryCardAtOnce()
    {
        using var bench = new CardsBench();
        bench.Run(() => ChestOpener.Get.OpenChest(CardRarity.Legendary));
        ChestOpener opener = bench.Run(() => ChestOpener.Get);
        bench.Harness.StepSeconds(CardsBench.CHESTS.DelayShow * 2);
        // No time is stepped after this call, so the count, the close button and the grants must
        // all be settled by the call itself.
        bench.Run(() => opener.OnClickToOpenFaster());
        Assert.Equal(opener.Containers.Count, opener.OpenedPacks);
        Assert.True(opener.CloseButton.Visible);
        Assert.All(opener.Current!.Cards, g => Assert.Equal(g.Count, bench.Profile.Cards[g.Card.Id]));
    }

    [Fact]
    public void TheInMatchDropGrantsOneCardAtOnceAndLeavesTheScreenAfterItsTime()
    {
        using var bench = new CardsBench();
        SignedInBackEnd cloud = bench.Run(() => bench.App.Scene.CreateObject("Cloud").AddComponent<SignedInBackEnd>());
        InGameCard drop = bench.Run(() => bench.App.Scene.FindComponent<InGameCard>()!);
        bench.Run(() => drop.GiveRandomCard());
        CardDesc card = drop.LastCard!;
        Assert.Equal(1, bench.Profile.Cards[card.Id]);
        Assert.Equal((card.Id, 1), Assert.Single(cloud.CardChanges));
        bench.Harness.StepSeconds(0.5f);
        Assert.True(drop.Panel.IsVisibleInHierarchy);
        // With the half second above, this ends one second after the drop's show time.
        bench.Harness.StepSeconds(CardsBench.CHESTS.DropShowDuration + 0.5f);
        Assert.False(drop.Panel.Visible);
    }
}
