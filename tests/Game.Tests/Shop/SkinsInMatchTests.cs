namespace Hexlords.Game.Tests.Shop;

/// <summary>The skins a player equips travel into the match, so that every client draws that lord's soldiers in them.</summary>
public sealed class SkinsInMatchTests : IDisposable
{
    private readonly MatchRig mRig = new();

    // Ann owns and wears the ember lord and the frost soldiers; the frost mage is equipped but not owned.
    private static void AnnsProfile(Engine.App app)
    {
        PlayerData profile = app.Scene.CreateObject("PlayerData").AddComponent<PlayerData>();
        profile.MyCookieData.OwnedSkins = "Lord_3;Soldier_2;";
        string?[] skins = profile.MyCookieData.EquippedSkins!;
        skins[(int)SoldierType.Lord] = "Lord_3";
        skins[(int)SoldierType.Soldier] = "Soldier_2";
        skins[(int)SoldierType.Mage] = "Mage_2";
    }

    [Fact]
    public void ASecondClientDrawsTheLordAndItsSoldiersInTheEquippedSkins()
    {
        mRig.AddClient(nickname: "Ann", services: AnnsProfile);
        mRig.Until(() => mRig.Games[0].MyPlayer != null, "Ann's lord");
        mRig.Run(0, g =>
        {
            g.MyPlayer!.AddSoldiers((int)SoldierType.Soldier, 3, true, g.EquippedSkin(SoldierType.Soldier));
            g.MyPlayer.AddSoldiers((int)SoldierType.Mage, 1, true, g.EquippedSkin(SoldierType.Mage));
        });
        mRig.AddClient(nickname: "Bob");
        mRig.Until(() => mRig.LordOf(0, 1) is { Lord: not null } lord && mRig.Run(1, _ => lord.SoldiersCount) >= 5, "Ann's army on Bob's screen");

        Player seen = mRig.LordOf(0, 1)!;
        string[] bodies = mRig.Run(1, _ => seen.Roster.Values.Select(s => s.Type + ":" + s.BodySprite!.SpriteName).OrderBy(x => x).ToArray());
        Assert.Equal(new[] { "Lord:Lord_3", "Mage:Mage_0", "Soldier:Soldier_2", "Soldier:Soldier_2", "Soldier:Soldier_2" }, bodies);
        Assert.Equal("Soldier_2_tint", mRig.Run(1, _ => seen.Roster.Values.First(s => s.Type == SoldierType.Soldier).ColoredSprite!.SpriteName));

        // Ann's buy buttons show what she would buy: the owned frost soldier, the classic mage.
        string ButtonBody(SoldierType type) => mRig.Run(0, g =>
            ((Engine.UI.UiImage)g.App.Ui.Find(g.Hud!.BuyButtons[(int)type - 1].Name + "_Body")!).SpriteName!);
        Assert.Equal(("Soldier_2", "Mage_0"), (ButtonBody(SoldierType.Soldier), ButtonBody(SoldierType.Mage)));
    }

    public void Dispose() => mRig.Dispose();
}
