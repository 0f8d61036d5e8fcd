using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// Puts the card services into a client, on one object "Cards": the catalogue, the slot rules, the purchases,
/// the chest screen and the in-match card drop. The content is loaded (and checked) by the caller at start-up.
/// </summary>
public static class CardsSetup
{
    public const string OBJECT = "Cards";

    public static GameObject Install(App app, CardCatalogue catalogue, ChestSettings chests)
    {
        if (app.Singletons.Get<ICardsProfile>() == null && app.Singletons.Get<PlayerData>() is { } data)
        {
            app.Singletons.Register<ICardsProfile>(new PlayerDataCards(data));
        }
        GameObject cards = app.Scene.CreateObject(OBJECT);
        cards.AddComponent(new CardsManager { Catalogue = catalogue });
        cards.AddComponent<CardLoadout>();
        cards.AddComponent<CardPurchases>();
        cards.AddComponent(new ChestOpener { Settings = chests });
        cards.AddComponent(new InGameCard { Settings = chests });
        if (Environment.GetEnvironmentVariable(CardsDev.VARIABLE) is { Length: > 0 } dev)
        {
            cards.AddComponent<CardsDev>().Configure(dev);
        }
        return cards;
    }
}
