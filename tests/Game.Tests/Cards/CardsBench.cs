using Hexlords.Engine;
using Hexlords.Testing;

namespace Hexlords.Game.Tests.Cards;

/// <summary>One client with the card services and a profile in memory, without a match.</summary>
internal sealed class CardsBench : IDisposable
{
    public static readonly CardCatalogue CATALOGUE = CardCatalogue.LoadDefault();
    public static readonly ChestSettings CHESTS = ChestSettings.LoadDefault();

    /// <param name="dataRoot">A data folder of the test's own, kept after the bench, to start the game again on it.</param>
    public CardsBench(CardCatalogue? catalogue = null, int seed = 12345, string? dataRoot = null, ManualTime? time = null)
    {
        Harness = new Harness(0, new HarnessOptions { BaseSeed = seed });
        Client = Harness.AddClient(configure: dataRoot == null ? null : o =>
        {
            o.DataRoot = dataRoot;
            o.Profile = "player";
        });
        Time = time ?? new ManualTime(new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero));
        Client.Run(() =>
        {
            Client.App.Singletons.Register<TimeProvider>(Time);
            Client.App.Singletons.Register<ICardsProfile>(Profile);
            CardsSetup.Install(Client.App, catalogue ?? CATALOGUE, CHESTS);
        });
        Harness.StepFrames(1);
    }

    public Harness Harness { get; }

    public ManualTime Time { get; }

    /// <summary>Adds the home screen's card corner (free chest, gifts, slots, shop).</summary>
    public CardsHome InstallHome()
    {
        CardsHome home = Run(() => App.Scene.CreateObject("Home").AddComponent(new CardsHome { Settings = CHESTS }));
        Harness.StepFrames(1);
        return home;
    }

    /// <summary>A text of the card screens in the client's language.</summary>
    public string Text(string key) => Run(() => Translator.For(App, TextTable.Load(GameContent.DefaultFolder, new ContentLoader()))[key]);

    public string Format(string key, params object?[] values) =>
        Run(() => Translator.For(App, TextTable.Load(GameContent.DefaultFolder, new ContentLoader())).Format(key, values));

    /// <summary>A remaining time as the client's screens write it.</summary>
    public string Countdown(TimeSpan remaining) => Run(() =>
        Translator.For(App, TextTable.Load(GameContent.DefaultFolder, new ContentLoader())).Language == Language.Chinese
            ? CountdownText.Chinese(remaining)
            : CountdownText.English(remaining));

    /// <summary>Clicks a UI element by name as the pointer would, inside the client's frame.</summary>
    public bool Click(string name) => Run(() => App.Ui.Click(name));

    /// <summary>Moves the calendar on and lets the screens see it.</summary>
    public void Wait(TimeSpan span)
    {
        Time.Advance(span);
        Harness.StepFrames(1);
    }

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
