using System.Numerics;

namespace Hexlords.Game.Tests.Combat;

/// <summary>Each type sent against a building strikes it with its own attack, once per blow, on every client.</summary>
public sealed class BuildingAttackTests
{
    [Theory]
    [InlineData(SoldierType.Knight, 1)]
    [InlineData(SoldierType.Barbarian, 1)]
    [InlineData(SoldierType.Dragon, 3)]
    [InlineData(SoldierType.Mage, 1)]
    [InlineData(SoldierType.Ballista, 1)]
    public void ASoldierSentAtAnEnemyVillageTakesItsBuildingDamagePerStrike(SoldierType type, int strikesPerBlow)
    {
        using var s = new SkirmishRig(2);
        int village = s.Place(1, BuildingType.Village, s.SpotNear(1));
        Assert.NotEqual(0, village);
        s.UntilEverywhere(b => b is { Owner: not null }, village, "the village on both clients");
        Vector3 at = s.Rig.Run(1, _ => s.BuildingOn(1, village)!.Transform.Position);
        s.MoveLord(1, at - Vector3.Normalize(at) * 60f);
        s.MoveLord(0, at - Vector3.Normalize(at) * 9f);
        s.Rig.Frames(5);
        s.Recruit(0, type, 1);
        float full = s.Rig.Run(0, _ => s.BuildingOn(0, village)!.HP);
        s.Rig.Run(0, g => g.TapWorld(at));

        s.UntilEverywhere(b => b != null && b.HP < full, village, "the first blow on the village everywhere");
        // Long enough for the whole blow (the dragon breathes three times a second apart) to reach both clients.
        s.Rig.Seconds(2.5f);
        float damage = s.Rig.Content[type].BuildingDamage;
        for (int client = 0; client < 2; client++)
        {
            float lost = full - s.BuildingOn(client, village)!.HP;
            float strikes = lost / damage;
            Assert.True(strikes >= strikesPerBlow - 1e-3f && MathF.Abs(strikes - MathF.Round(strikes)) < 1e-3f,
                $"client {client}: {lost} lost to strikes of {damage}");
        }
    }
}
