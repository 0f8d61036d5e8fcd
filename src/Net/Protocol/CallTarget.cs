namespace Hexlords.Net;

/// <summary>Who receives a remote call.</summary>
public enum CallTarget : byte
{
    /// <summary>Every member, the sender included (reliable).</summary>
    All = 0,
    /// <summary>Every member but the sender (reliable).</summary>
    Others = 1,
    /// <summary>The master client (reliable).</summary>
    Master = 2,
    /// <summary>One actor given by id (reliable).</summary>
    Actor = 3,
    /// <summary>An explicit list of actors, unreliable (position messages).</summary>
    List = 4,
    /// <summary>An explicit list of actors, reliable and ordered like the targets above (the sender too when listed).</summary>
    Actors = 5,
}
