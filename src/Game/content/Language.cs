namespace Hexlords.Game;

/// <summary>The languages the game speaks; the game's own texts are Chinese.</summary>
public enum Language
{
    Chinese,
    English,
}
