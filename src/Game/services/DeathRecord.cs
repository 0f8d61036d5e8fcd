namespace Hexlords.Game;

/// <summary>The recap of a life reported with its end: time alive in minutes, whether it followed a respawn, the four
/// statistics of the result screen and the gems it earned.</summary>
public readonly record struct DeathRecord(float TimeAlive, bool Respawn, long GoldSpent, int UnitsKilled, int UnitsLost, int LordsKilled, int Gems);
