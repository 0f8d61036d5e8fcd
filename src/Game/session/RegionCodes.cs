using System.Globalization;

namespace Hexlords.Game;

/// <summary>
/// The room service's regions by code. Code 4 stands for no region, so the region drop-down skips it: index
/// i is code i up to 3 and code i + 1 from 4 on. The first part of a room's name is its region's code + 1.
/// </summary>
public static class RegionCodes
{
    public const int NONE = 4;
    public const string DEFAULT_REGION = "us";

    private static readonly string[] NAMES = { "eu", "us", "asia", "jp", "", "au", "usw", "sa", "cae", "kr", "in", "ru", "rue" };

    /// <summary>The drop-down's regions, in code order without code 4.</summary>
    public static IReadOnlyList<string> Listed { get; } = NAMES.Where(n => n.Length > 0).ToArray();

    /// <summary>The region code of a drop-down index.</summary>
    public static int GetRegion(int index) => index <= 3 ? index : index + 1;

    /// <summary>The drop-down index of a region code.</summary>
    public static int GetRegionIndex(int code) => code > NONE ? code - 1 : code;

    /// <summary>The code of a region name, or -1 for a name the game does not know.</summary>
    public static int CodeOf(string region) => region.Length == 0 ? -1 : Array.IndexOf(NAMES, region);

    /// <summary>The name of a region code, or "" for none or an unknown code.</summary>
    public static string NameOf(int code) => code >= 0 && code < NAMES.Length ? NAMES[code] : "";

    /// <summary>
    /// The region code a room name says it was made in: the part before the first "." is the code + 1.
    /// False when that part is not a whole number or names no region.
    /// </summary>
    public static bool TryRegionOfRoom(string roomName, out int code)
    {
        code = -1;
        int dot = roomName.IndexOf('.');
        string first = dot < 0 ? roomName : roomName[..dot];
        if (!int.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            return false;
        }
        code = number - 1;
        return NameOf(code).Length > 0;
    }

    /// <summary>A new room's name: the region's code + 1, then three times "." and a number from 0 to 999.</summary>
    public static string NewRoomName(int regionCode, Func<int, int, int> range) =>
        string.Create(CultureInfo.InvariantCulture, $"{regionCode + 1}.{range(0, 1000)}.{range(0, 1000)}.{range(0, 1000)}");
}
