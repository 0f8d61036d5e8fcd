using Hexlords.Engine;
using Hexlords.Testing;

namespace Hexlords.Game.Tests.Cards;

/// <summary>One client with the card services and a profile in memory, without a match.</summary>
internal sealed class CardsBench : IDisposable
{
    public static readonly CardCatalogue CATALOGUE = CardCatalogue.LoadDefault();
    public static readonly ChestSettings CHESTS = ChestSettings.LoadDefault();

    public CardsBench(CardCatalogue? catalogue = null, int seed = 12345)
    {
        Harness = new Harness(0, new HarnessOptions { BaseSeed = seed });
        Client = Harness.AddClient();
        Client.Run(() =>
        {
            Client.App.Singletons.Register<ICardsProfile>(Profile);
            CardsSetup.Install(Client.App, catalogue ?? CATALOGUE, CHESTS);
        });
        Harness.StepFrames(1);
    }

    public Harness Harness { get; }

    public TestClient Client { get; }

    public App App => Client.App;

    public FakeCardsProfile Profile { get; } = new();

    public T Run<T>(Func<T> action) => Client.Run(action);

    public void Run(Action action) => Client.Run(action);

    public CardDesc Card(string id) => Run(() => CardsManager.Get.GetCard(id)) ?? throw new ArgumentException("no card " + id);

    /// <summary>Gives the profile copies of a card the way the cloud load would.</summary>
    public void Own(string id, int count) => Run(() =>
    {
        Profile.Cards[id] = count;
        CardsManager.Get.SetCardOwned(id, true);
    });

    public void Dispose() => Harness.Dispose();
}
