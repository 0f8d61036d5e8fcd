namespace Hexlords.Desktop.Art;

/// <summary>Names of atlas pictures the front end itself draws with.</summary>
public static class SpriteNames
{
    /// <summary>A plain white square: bars, flat panels, the caret.</summary>
    public const string WHITE = "White";

    public const string TINT_SUFFIX = "_tint";
    public const string WEAPON_SUFFIX = "_weapon";

    public const string GROUND = "Ground";
    public const string MAP_BORDER = "MapBorder";

    public const string UI_PANEL = "UiPanel";
    public const string UI_BUTTON = "UiButton";
    public const string UI_BUTTON_PRESSED = "UiButtonPressed";
    public const string UI_FIELD = "UiField";
    public const string UI_TOGGLE_ON = "UiToggleOn";
    public const string UI_TOGGLE_OFF = "UiToggleOff";
    public const string UI_DROP_ARROW = "UiDropArrow";
}
