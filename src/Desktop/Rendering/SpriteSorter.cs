using System.Numerics;
using Hexlords.Engine;
using Hexlords.Game;

namespace Hexlords.Desktop.Rendering;

/// <summary>
/// Picks the sprites to draw this frame and puts them in drawing order, without allocating once its buffers
/// have grown to the largest frame. Skipped: hidden, fully transparent, off screen (bounds with rotation
/// against the view) and unknown pictures (reported once per name). Order: sort layer; then, in the layers where
/// depth matters (props, buildings, units), the height of the picture's foot on screen, lower drawn later so it stands in front; then
/// the sort order (the body, army colour and weapon of one figure); then the scene's list order, so that equal
/// sprites never swap from one frame to the next.
/// </summary>
public sealed class SpriteSorter
{
    // Key layout from the top bit: layer 6 bits, depth 20, sort order 16, list index 22.
    private const int LAYER_SHIFT = 58;
    private const int DEPTH_SHIFT = 38;
    private const int ORDER_SHIFT = 22;
    private const int MAX_SPRITES = 1 << 22;

    private static readonly bool[] Y_SORTED = MakeYSorted();

    private readonly Func<string?, int> mLookup;
    private readonly Action<string>? mWarn;
    private readonly HashSet<string> mMissing = new(StringComparer.Ordinal);
    private ulong[] mKeys = new ulong[1024];
    private int[] mItems = new int[1024];
    private int[] mFrames = new int[1024];

    /// <param name="lookup">Atlas index of a picture name, or −1.</param>
    public SpriteSorter(Func<string?, int> lookup, Action<string>? warn = null)
    {
        mLookup = lookup;
        mWarn = warn;
    }

    /// <summary>Sprites chosen by the last <see cref="Sort"/>.</summary>
    public int Count { get; private set; }

    /// <summary>The scene-list index of the i-th sprite to draw.</summary>
    public int Item(int i) => mItems[i];

    /// <summary>The sort layer of the i-th sprite to draw (clamped to 0..63).</summary>
    public int Layer(int i) => (int)(mKeys[i] >> LAYER_SHIFT);

    /// <summary>The atlas index of the picture of a sprite, by its scene-list index.</summary>
    public int Frame(int item) => mFrames[item];

    public int Sort(RendererList<SpriteRenderer> sprites, WorldRect view)
    {
        if (mFrames.Length < sprites.Count)
        {
            int size = Math.Max(sprites.Count, mFrames.Length * 2);
            Array.Resize(ref mFrames, size);
            Array.Resize(ref mKeys, size);
            Array.Resize(ref mItems, size);
        }
        int count = 0;
        float top = view.Max.Y;
        float height = MathF.Max(0.001f, view.Max.Y - view.Min.Y);
        for (int i = 0; i < sprites.Count && i < MAX_SPRITES; i++)
        {
            SpriteRenderer sprite = sprites[i];
            if (!sprite.Visible || sprite.Color.A <= 0f)
            {
                continue;
            }
            Transform transform = sprite.Transform;
            Vector2 position = transform.Position2D;
            Vector2 scale = transform.Scale;
            float halfW = MathF.Abs(sprite.Size.X * scale.X) * 0.5f;
            float halfH = MathF.Abs(sprite.Size.Y * scale.Y) * 0.5f;
            // Half the diagonal covers any rotation.
            float reach = transform.Rotation == 0f ? 0f : MathF.Sqrt(halfW * halfW + halfH * halfH);
            float reachX = MathF.Max(halfW, reach);
            float reachY = MathF.Max(halfH, reach);
            if (position.X + reachX < view.Min.X || position.X - reachX > view.Max.X
                || position.Y + reachY < view.Min.Y || position.Y - reachY > view.Max.Y)
            {
                continue;
            }
            int frame = mLookup(sprite.SpriteName);
            if (frame < 0)
            {
                if (mMissing.Add(sprite.SpriteName ?? ""))
                {
                    mWarn?.Invoke($"no picture named '{sprite.SpriteName}' in the atlas ({sprite.GameObject.Name}); it is not drawn");
                }
                continue;
            }
            mFrames[i] = frame;
            ulong layer = (ulong)Math.Clamp(sprite.SortLayer, 0, 63);
            ulong depth = 0;
            if (Y_SORTED[(int)layer])
            {
                // By the foot of the picture, so that a tall tree and a wide building standing side by side
                // overlap the way they stand on the ground. 0 half a view above the top, growing downwards;
                // anything further out clamps.
                float t = (top - (position.Y - halfH)) / height;
                depth = (ulong)Math.Clamp((int)((t + 0.5f) * (1 << 19)), 0, (1 << 20) - 1);
            }
            ulong order = (ulong)(Math.Clamp(sprite.SortOrder, short.MinValue, short.MaxValue) - short.MinValue);
            mKeys[count] = layer << LAYER_SHIFT | depth << DEPTH_SHIFT | order << ORDER_SHIFT | (uint)i;
            mItems[count] = i;
            count++;
        }
        Array.Sort(mKeys, mItems, 0, count);
        Count = count;
        return count;
    }

    private static bool[] MakeYSorted()
    {
        bool[] sorted = new bool[64];
        sorted[GameSortLayers.PROPS] = true;
        sorted[GameSortLayers.BUILDINGS] = true;
        sorted[GameSortLayers.UNITS] = true;
        return sorted;
    }
}
