using Hexlords.Backend.Storage;

namespace Hexlords.Backend;

/// <summary>The gamer a request proved to be, and the session (issued secret) it used.</summary>
internal sealed record AuthenticatedGamer(GamerRecord Gamer, long CredentialId)
{
    public string Id => Gamer.Id;
}
