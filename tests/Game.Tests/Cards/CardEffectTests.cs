/*
 * Puts cards into a match and measures what they do to their lord, his army or his buildings. Each
 * case gets a client of its own in one shared match, with a profile that holds one copy of its
 * card in the first slot. Once all the lords have appeared, the measured figure is compared with
 * one worked out from the catalogue and the game content.
 */
namespace Hexlords.Game.Tests.Cards;

/// <summary>Each kind of card on a lord of its own in one real (online) match, and none in a sandbox.</summary>
public sealed class CardEffectTests
{
    /// <summary>
    /// Measure runs on the case's own client with its lord and game, while Expected is worked out
    /// before the match starts. Sandbox marks a case in which the card must have no effect.
    /// </summary>
    private sealed record Case(string CardId, Func<Player, Game, float> Measure, float Expected, bool Sandbox = false);

    [Fact]
    public void EachEquippedCardChangesItsOwnLordsArmyOrBuildings()
    {
        CardCatalogue catalogue = CardsBench.CATALOGUE;
        var content = GameContent.LoadDefault();
        SoldierStats knight = content[SoldierType.Knight];
        // Reading the value from the catalogue keeps the expected figures right when cards are
        // rebalanced. Percent cards scale the base: a value of 10 on a damage of 20 expects 22.
        float Card(string id) => catalogue.Cards.First(c => c.Id == id).Value;
        Case[] cases = new[]
        {
            new Case("KnightAttack2", (p, _) => NewSoldier(p, SoldierType.Knight).Damage, knight.Damage * (1f + Card("KnightAttack2") / 100f)),
            new Case("KnightHP3", (p, _) => NewSoldier(p, SoldierType.Knight).HP, knight.HP * (1f + Card("KnightHP3") / 100f)),
            new Case("KnightHP3", (p, _) => NewSoldier(p, SoldierType.Knight).CurrentHP, knight.HP * (1f + Card("KnightHP3") / 100f)),
            new Case("LordHP4", (p, _) => p.Lord!.HP, content[SoldierType.Lord].HP * (1f + Card("LordHP4") / 100f)),
            new Case("StartGold3", (p, _) => p.Gold, Player.START_GOLD + Card("StartGold3")),
            new Case("Speed4", (p, _) => p.Speed, content.Lord.Speed * (1f + Card("Speed4") / 100f)),
            new Case("CoinBoost2", (p, _) => p.CoinBoost, Card("CoinBoost2")),
            new Case("MineBoost4", (p, g) => Village(p).Bonus, Card("MineBoost4")),
            new Case("Militia3", (p, _) => p.Roster.Values.Count(s => s.Type == SoldierType.Soldier), Card("Militia3")),
            // The soldiers a card gives take food like bought ones.
            new Case("Militia3", (p, _) => p.Food, Card("Militia3") * content[SoldierType.Soldier].Food),
            new Case("StartGold3", (p, _) => p.Gold, Player.SANDBOX_GOLD, Sandbox: true),
        };

        using var rig = new MatchRig(content);
        for (int i = 0; i < cases.Length; i++)
        {
            Case c = cases[i];
            Game game = rig.AddClient(play: false);
            rig.Client(i).Run(() =>
            {
                var profile = new FakeCardsProfile();
                profile.Cards[c.CardId] = 1;
                profile.Slots[0] = c.CardId;
                rig.Client(i).App.Singletons.Register<ICardsProfile>(profile);
                CardsSetup.Install(rig.Client(i).App, catalogue, CardsBench.CHESTS);
                game.IsSandbox = c.Sandbox;
                // Subscribed last, because entering the room starts the game, and by then the
                // profile, the card services and the sandbox flag must be in place.
                game.RoomEntered += game.StartGame;
            });
        }
        for (int i = 0; i < cases.Length; i++)
        {
            int index = i;
            rig.Until(() => rig.Games[index].MyPlayer != null, "lord " + index);
        }
        rig.Frames(5);
        for (int i = 0; i < cases.Length; i++)
        {
            Case c = cases[i];
            float measured = rig.Run(i, g => c.Measure(g.MyPlayer!, g));
            Assert.True(Math.Abs(c.Expected - measured) < 0.01f, $"{c.CardId}{(c.Sandbox ? " in a sandbox" : "")}: expected {c.Expected}, measured {measured}");
        }
    }

    private static Soldier NewSoldier(Player lord, SoldierType type)
    {
        short id = lord.AddSoldier((int)type, 0, 0, 0, 1f);
        return lord.Roster[id];
    }

    private static Building Village(Player lord)
    {
        Game game = Game.Get;
        System.Numerics.Vector3 p = lord.Transform.Position;
        // Ten units from the lord towards the world origin: a lord at (30, 0, 0) builds at (20, 0,
        // 0). He must not stand on the origin itself, where the direction would be NaN.
        System.Numerics.Vector3 spot = p + System.Numerics.Vector3.Normalize(-p) * 10f;
        Assert.True(lord.PlaceBuilding((int)BuildingType.Village, spot), "the village is placed");
        // Relies on the new building being at the end of the list, so it is read right after
        // placing, before another can be added.
        Building village = game.Buildings[^1];
        return village;
    }
}
