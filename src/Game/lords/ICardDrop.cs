namespace Hexlords.Game;

/// <summary>
/// Grants the local player a random card and shows it: what the neutral side gives for a fallen tower or troll.
/// The card inventory registers one in the client's single instances; without one no card is dropped.
/// </summary>
public interface ICardDrop
{
    void GiveRandomCard();
}
