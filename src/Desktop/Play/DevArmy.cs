using System.Numerics;
using Hexlords.Engine;
using Hexlords.Game;

namespace Hexlords.Desktop.Play;

/// <summary>
/// Developer start (--dev-gold, --dev-buy): when the local lord appears it gets the given gold and the largest
/// food cap, then buys the listed soldiers through the same purchase the buy buttons use, so every rule
/// (prices, caps, the soldiers' creation on the other clients) applies. Done again for each new lord.
/// </summary>
public sealed class DevArmy : Component
{
    private Player? mEquipped;

    public int? Gold { get; set; }

    public Vector2? At { get; set; }

    public IReadOnlyList<DevPurchase> Purchases { get; set; } = Array.Empty<DevPurchase>();

    protected override void Update()
    {
        Player? player = App.Singletons.Get<Hexlords.Game.Game>()?.MyPlayer;
        if (player == null || player == mEquipped || player.IsDestroyed)
        {
            return;
        }
        mEquipped = player;
        Hexlords.Game.Game game = Hexlords.Game.Game.Get;
        if (At is Vector2 at)
        {
            Vector3 move = new Vector3(at, 0f) - player.Transform.Position;
            player.Transform.Position += move;
            foreach (Soldier soldier in player.Roster.Values)
            {
                soldier.Transform.Position += move;
            }
            game.Camera?.SetTarget(player);
        }
        Vector3 start = player.Transform.Position;
        App.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[Dev] {player.Nickname}'s lord is at {start.X:0.#},{start.Y:0.#}"));
        if (Gold is int gold)
        {
            player.Purse.Reset(gold);
            player.MaxFood = Math.Max(player.MaxFood, game.Settings.MaxPop);
            game.UpdateFood(player.Food, player.MaxFood);
        }
        foreach (DevPurchase purchase in Purchases)
        {
            int type = (int)purchase.Type;
            int before = player.SoldierCountByType[type];
            for (int i = 0; i < purchase.Count; i++)
            {
                player.BuySoldier(type, true);
            }
            int bought = player.SoldierCountByType[type] - before;
            string line = $"[Dev] bought {bought} of {purchase.Count} {purchase.Type}; {player.Gold} gold left";
            if (bought < purchase.Count)
            {
                App.Log.Warning(line + " (the rest was refused: gold, food or the type's limit)");
            }
            else
            {
                App.Log.Info(line);
            }
        }
    }
}
