namespace Hexlords.Game;

/// <summary>
/// The skins drawn for each soldier type ("Archer_0", "Archer_0_tint", "Archer_0_weapon", …). Until the shop's
/// catalogue names them, a skin index is the number of the drawing; unknown indexes fall back to the default.
/// </summary>
public static class SoldierSkins
{
    public const int SKINS_PER_TYPE = 2;

    /// <summary>The neutral side's troll: a giant skin of its own, after the giant's drawings.</summary>
    public const string TROLL_NECRO = "TrollNecro";

    private static readonly SoldierSkin[][] SKINS = Build();

    public static SoldierSkin Get(SoldierType type, int index)
    {
        SoldierSkin[] skins = SKINS[(int)type];
        return index >= 0 && index < skins.Length ? skins[index] : skins[0];
    }

    /// <summary>The index of the skin drawn as <paramref name="body"/>; 0 (the default) when there is none.</summary>
    public static int IndexOf(SoldierType type, string body)
    {
        SoldierSkin[] skins = SKINS[(int)type];
        for (int i = 0; i < skins.Length; i++)
        {
            if (skins[i].Body == body)
            {
                return i;
            }
        }
        return 0;
    }

    private static SoldierSkin[][] Build()
    {
        var all = new SoldierSkin[GameContent.TYPES_COUNT][];
        foreach (SoldierType type in Enum.GetValues<SoldierType>())
        {
            int count = type == SoldierType.Giant ? SKINS_PER_TYPE + 1 : SKINS_PER_TYPE;
            var skins = new SoldierSkin[count];
            for (int i = 0; i < SKINS_PER_TYPE; i++)
            {
                string name = type + "_" + i;
                // The dragon is drawn without a separate weapon.
                string weapon = type == SoldierType.Dragon ? "" : name + "_weapon";
                skins[i] = new SoldierSkin(i, 0, name, name + "_tint", weapon);
            }
            if (type == SoldierType.Giant)
            {
                skins[SKINS_PER_TYPE] = new SoldierSkin(SKINS_PER_TYPE, 0, TROLL_NECRO, TROLL_NECRO + "_tint", TROLL_NECRO + "_weapon");
            }
            all[(int)type] = skins;
        }
        return all;
    }
}
