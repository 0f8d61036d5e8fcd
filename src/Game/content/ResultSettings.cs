using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// Tuning values of the end of a life, read from content/results.json: the length of the respawn offer and the
/// house videos the desktop shows as rewarded videos. Each one is explained in docs/CONTENT.md.
/// </summary>
public sealed class ResultSettings : IValidatable
{
    public const string RESULTS_FILE = "results.json";

    public required float TimeToRespawn { get; init; }
    public required float HouseVideoSeconds { get; init; }
    public required List<HouseVideo> HouseVideos { get; init; }

    public static ResultSettings LoadDefault() => Load(GameContent.DefaultFolder);

    public static ResultSettings Load(string folder) => new ContentLoader().Load<ResultSettings>(Path.Combine(folder, RESULTS_FILE));

    void IValidatable.Validate(ContentErrors errors)
    {
        errors.Check(nameof(TimeToRespawn), TimeToRespawn >= 1f && TimeToRespawn <= 60f, "must be between 1 and 60 seconds");
        errors.Check(nameof(HouseVideoSeconds), HouseVideoSeconds >= 1f && HouseVideoSeconds <= 30f, "must be between 1 and 30 seconds");
        errors.Check(nameof(HouseVideos), HouseVideos.Count > 0, "must hold at least one video");
    }
}
