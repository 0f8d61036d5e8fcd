using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>Serves the room session first thing every frame, so room events and calls land between frames.</summary>
[UpdateOrder(RoomSessionDriver.ORDER)]
internal sealed class RoomSessionDriver : Component
{
    public const int ORDER = -10_000;

    internal RoomSession? Session { get; set; }

    protected override void Update() => Session?.Service();
}
