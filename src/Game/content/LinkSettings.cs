using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The web pages the menus open, read from content/links.json: our privacy policy, terms, change log,
/// copyright notices, the store pages and help. Only https addresses are accepted. See docs/CONTENT.md.
/// </summary>
public sealed class LinkSettings : IValidatable
{
    public const string LINKS_FILE = "links.json";

    public required string PrivacyUrl { get; init; }
    public required string TermsUrl { get; init; }
    public required string ChangeLogUrl { get; init; }
    public required string CopyrightUrl { get; init; }
    public required string AndroidUrl { get; init; }
    public required string IOSUrl { get; init; }
    public required string HelpUrl { get; init; }

    public static LinkSettings LoadDefault() => Load(GameContent.DefaultFolder);

    public static LinkSettings Load(string folder) => new ContentLoader().Load<LinkSettings>(Path.Combine(folder, LINKS_FILE));

    void IValidatable.Validate(ContentErrors errors)
    {
        Https(errors, nameof(PrivacyUrl), PrivacyUrl);
        Https(errors, nameof(TermsUrl), TermsUrl);
        Https(errors, nameof(ChangeLogUrl), ChangeLogUrl);
        Https(errors, nameof(CopyrightUrl), CopyrightUrl);
        Https(errors, nameof(AndroidUrl), AndroidUrl);
        Https(errors, nameof(IOSUrl), IOSUrl);
        Https(errors, nameof(HelpUrl), HelpUrl);
    }

    private static void Https(ContentErrors errors, string field, string value) =>
        errors.Check(field, Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) && uri.Scheme == Uri.UriSchemeHttps, "must be an https address");
}
