namespace Hexlords.Net;

/// <summary>Fixed numbers of the wire protocol, shared by the client and the relay.</summary>
public static class ProtocolLimits
{
    /// <summary>Bumped whenever a packet layout changes; a relay refuses other versions.</summary>
    public const ushort PROTOCOL_VERSION = 1;

    /// <summary>Largest packet either side accepts; bigger ones are dropped and counted.</summary>
    public const int MAX_PACKET_BYTES = 64 * 1024;

    /// <summary>Longest string value, in UTF-8 bytes.</summary>
    public const int MAX_STRING_BYTES = 8 * 1024;

    /// <summary>Most elements in one array value.</summary>
    public const int MAX_ARRAY_LENGTH = 16 * 1024;

    /// <summary>Deepest nesting of value arrays inside value arrays.</summary>
    public const int MAX_VALUE_DEPTH = 4;

    /// <summary>Names of rooms, templates, versions and property keys.</summary>
    public const int MAX_NAME_BYTES = 128;
    /// <summary>A redirect ticket: the operation it carries (a create with its properties) and its signature.</summary>
    public const int MAX_TICKET_BYTES = 16 * 1024;

    public const int MAX_PROPERTIES = 32;
    public const int MAX_ROOM_MEMBERS = 255;

    /// <summary>
    /// View ids come in ranges per actor: actor a owns ids a × VIEW_ID_RANGE + 1 … (a + 1) × VIEW_ID_RANGE − 1.
    /// The range of actor 0 is for views that are part of the scene on every client (match view, team view).
    /// </summary>
    public const int VIEW_ID_RANGE = 100_000;

    /// <summary>Highest actor id a room hands out, so that every view id still fits 32 bits.</summary>
    public const int MAX_ACTOR_ID = int.MaxValue / VIEW_ID_RANGE - 1;

    /// <summary>Actor ids travel as 16-bit values, so the real ceiling is the smaller of the two.</summary>
    public const int MAX_ACTOR_ID_16 = short.MaxValue < MAX_ACTOR_ID ? short.MaxValue : MAX_ACTOR_ID;
}
