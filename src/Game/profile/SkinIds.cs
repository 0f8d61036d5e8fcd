namespace Hexlords.Game;

/// <summary>
/// The skin item ids the profile can equip: the drawing names of each soldier type ("Archer_0", "Archer_1", …),
/// the first one being the type's default skin.
/// </summary>
public static class SkinIds
{
    private static readonly string[] DEFAULTS = Enum.GetValues<SoldierType>().Select(t => SoldierSkins.Get(t, 0).Body).ToArray();

    private static readonly Dictionary<string, int> INDEXES = Build();

    /// <summary>The default skin id of each soldier type; index = type value.</summary>
    public static IReadOnlyList<string> DefaultSkins => DEFAULTS;

    /// <summary>The skin's index within its soldier type, or −1 for an unknown id.</summary>
    public static int GetItemIndex(string? id) => id != null && INDEXES.TryGetValue(id, out int index) ? index : -1;

    private static Dictionary<string, int> Build()
    {
        var indexes = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (SoldierType type in Enum.GetValues<SoldierType>())
        {
            for (int i = 0; i < SoldierSkins.SKINS_PER_TYPE; i++)
            {
                indexes[SoldierSkins.Get(type, i).Body] = i;
            }
        }
        return indexes;
    }
}
