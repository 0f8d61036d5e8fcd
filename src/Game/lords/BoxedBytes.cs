namespace Hexlords.Game;

/// <summary>Every byte value boxed once, so that a facing can travel each frame without garbage.</summary>
internal static class BoxedBytes
{
    private static readonly object[] BOXES = Build();

    public static object Get(byte value) => BOXES[value];

    private static object[] Build()
    {
        object[] boxes = new object[256];
        for (int i = 0; i < boxes.Length; i++)
        {
            boxes[i] = (byte)i;
        }
        return boxes;
    }
}
