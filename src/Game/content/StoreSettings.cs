using System.Text.RegularExpressions;
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// Tuning values of the store and the cross-promotion, read from content/store.json: the gem packs and the
/// store's product ids, the sequel's store pages and the reward for opening them. Each one is explained in
/// docs/CONTENT.md.
/// </summary>
public sealed partial class StoreSettings : IValidatable
{
    public const string STORE_FILE = "store.json";

    public required List<int> Gems { get; init; }
    public required Dictionary<string, string> Consumables { get; init; }
    public required Dictionary<string, string> NonConsumables { get; init; }
    public required string SequelAndroidId { get; init; }
    public required string SequelIosUrl { get; init; }
    public required int SequelReward { get; init; }

    public static StoreSettings LoadDefault() => Load(GameContent.DefaultFolder);

    public static StoreSettings Load(string folder) => new ContentLoader().Load<StoreSettings>(Path.Combine(folder, STORE_FILE));

    /// <summary>An Android package id: dotted names of letters, digits and "_" (it becomes part of an address).</summary>
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*(\\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackageId();

    void IValidatable.Validate(ContentErrors errors)
    {
        errors.Check(nameof(Gems), Gems.Count > 0 && Gems.All(g => g > 0 && g <= 1_000_000), "must hold gem amounts between 1 and 1000000");
        errors.Check(nameof(Consumables), Consumables.Keys.All(k => k.Length is > 0 and <= 128), "product ids must be 1 to 128 characters");
        errors.Check(nameof(NonConsumables), NonConsumables.Keys.All(k => k.Length is > 0 and <= 128), "product ids must be 1 to 128 characters");
        errors.Check(nameof(SequelAndroidId), SequelAndroidId.Length <= 128 && PackageId().IsMatch(SequelAndroidId), "must be a package id such as com.example.game");
        errors.Check(nameof(SequelIosUrl), Uri.TryCreate(SequelIosUrl, UriKind.Absolute, out Uri? url) && url.Scheme == Uri.UriSchemeHttps, "must be an https address");
        errors.Check(nameof(SequelReward), SequelReward is >= 0 and <= 10_000, "must be between 0 and 10000 gems");
    }
}
