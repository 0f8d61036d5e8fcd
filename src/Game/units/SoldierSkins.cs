namespace Hexlords.Game;

/// <summary>
/// The skins drawn for each soldier type ("Archer_0", "Archer_0_tint", "Archer_0_weapon", …). Until the shop's
/// catalogue names them, a skin index is the number of the drawing; unknown indexes fall back to the default.
/// </summary>
public static class SoldierSkins
{
    public const int SKINS_PER_TYPE = 2;

    private static readonly SoldierSkin[][] SKINS = Build();

    public static SoldierSkin Get(SoldierType type, int index)
    {
        SoldierSkin[] skins = SKINS[(int)type];
        return index >= 0 && index < skins.Length ? skins[index] : skins[0];
    }

    private static SoldierSkin[][] Build()
    {
        var all = new SoldierSkin[GameContent.TYPES_COUNT][];
        foreach (SoldierType type in Enum.GetValues<SoldierType>())
        {
            var skins = new SoldierSkin[SKINS_PER_TYPE];
            for (int i = 0; i < SKINS_PER_TYPE; i++)
            {
                string name = type + "_" + i;
                // The dragon is drawn without a separate weapon.
                string weapon = type == SoldierType.Dragon ? "" : name + "_weapon";
                skins[i] = new SoldierSkin(i, 0, name, name + "_tint", weapon);
            }
            all[(int)type] = skins;
        }
        return all;
    }
}
