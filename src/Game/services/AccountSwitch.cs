namespace Hexlords.Game;

/// <summary>
/// An account that exists already, signed in to but not yet taken: <see cref="Accept"/> puts it in place of the
/// one playing here, <see cref="Decline"/> ends its new session and changes nothing. Answered once.
/// </summary>
public sealed class AccountSwitch
{
    private readonly Action mAccept;
    private readonly Action mDecline;
    private bool mAnswered;

    public AccountSwitch(string address, int gems, Action accept, Action decline)
    {
        Address = address;
        Gems = gems;
        mAccept = accept;
        mDecline = decline;
    }

    /// <summary>The account's address (its network id).</summary>
    public string Address { get; }

    /// <summary>The gems that account holds, to show before the player decides.</summary>
    public int Gems { get; }

    public void Accept()
    {
        if (mAnswered)
        {
            return;
        }
        mAnswered = true;
        mAccept();
    }

    public void Decline()
    {
        if (mAnswered)
        {
            return;
        }
        mAnswered = true;
        mDecline();
    }
}
