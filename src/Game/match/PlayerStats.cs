namespace Hexlords.Game;

/// <summary>The local lord's record for the result screen; reset when the lord is spawned.</summary>
public sealed class PlayerStats
{
    public float StartTime { get; set; }
    public long GoldSpent { get; set; }
    public int UnitsKilled { get; set; }
    public int UnitsLost { get; set; }
    public int LordsKilled { get; set; }
    public int MaxPop { get; set; }

    /// <summary>
    /// The life began online (not offline, not the tutorial). Kept from the start, because a lost connection
    /// turns the window offline before the result shows, and that life still earns its gems.
    /// </summary>
    public bool PlayedOnline { get; private set; }

    public void Reset(float startTime, bool playedOnline)
    {
        StartTime = startTime;
        PlayedOnline = playedOnline;
        GoldSpent = 0;
        UnitsKilled = 0;
        UnitsLost = 0;
        LordsKilled = 0;
        MaxPop = 0;
    }
}
