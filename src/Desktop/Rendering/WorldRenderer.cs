using System.Numerics;
using Hexlords.Desktop.Art;
using Hexlords.Desktop.Text;
using Hexlords.Engine;
using Hexlords.Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Hexlords.Desktop.Rendering;

/// <summary>
/// Draws the scene's sprites, bars and labels through the camera. What is off screen is skipped; the rest is
/// sorted once per frame (<see cref="SpriteSorter"/>) and drawn with one SpriteBatch pass per sort layer, all from the one atlas, so a layer
/// costs one draw call however many sprites it holds. Bars and labels follow in one last pass. With the
/// camera's grey-scale effect on, the grey copy of the atlas is used and tints lose their hue.
/// The buffers grow to the largest frame seen and are reused: drawing allocates nothing per frame.
/// </summary>
public sealed class WorldRenderer
{
    private readonly GpuAtlas mAtlas;
    private readonly FontLibrary mFonts;
    private readonly SpriteSorter mSorter;
    private readonly LabelStacker mLabels = new();

    public WorldRenderer(GpuAtlas atlas, FontLibrary fonts, Action<string>? warn = null)
    {
        mAtlas = atlas;
        mFonts = fonts;
        mSorter = new SpriteSorter(atlas.IndexOf, warn);
    }

    /// <summary>Sprites drawn in the last frame (tiles of tiled pictures count one each).</summary>
    public int LastSpriteCount { get; private set; }

    /// <summary>SpriteBatch passes begun in the last frame.</summary>
    public int LastPassCount { get; private set; }

    /// <summary>Time spent culling and sorting in the last frame.</summary>
    public TimeSpan LastSortTime { get; private set; }

    public void Draw(SpriteBatch batch, App app)
    {
        OrthoCamera camera = app.Camera;
        bool grey = camera.GrayScale;
        Texture2D texture = grey ? mAtlas.Grey : mAtlas.Color;
        float pixelsPerUnit = camera.ViewportPixels.Y / (2f * camera.Size);
        WorldRect view = camera.ViewRect;
        LastSpriteCount = 0;
        LastPassCount = 0;

        long sortStart = System.Diagnostics.Stopwatch.GetTimestamp();
        int count = mSorter.Sort(app.Scene.Sprites, view);
        LastSortTime = System.Diagnostics.Stopwatch.GetElapsedTime(sortStart);

        int start = 0;
        while (start < count)
        {
            int layer = mSorter.Layer(start);
            int end = start + 1;
            while (end < count && mSorter.Layer(end) == layer)
            {
                end++;
            }
            Begin(batch);
            for (int i = start; i < end; i++)
            {
                int item = mSorter.Item(i);
                DrawSprite(batch, texture, app.Scene.Sprites[item], mSorter.Frame(item), camera, pixelsPerUnit, view, grey);
            }
            batch.End();
            start = end;
        }

        if (app.Scene.Bars.Count > 0 || app.Scene.Labels.Count > 0)
        {
            Begin(batch);
            DrawBars(batch, texture, app.Scene.Bars, camera, pixelsPerUnit, view, grey);
            DrawLabels(batch, app.Scene.Labels, camera, pixelsPerUnit, view, grey);
            batch.End();
        }
    }

    private void Begin(SpriteBatch batch)
    {
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        LastPassCount++;
    }

    private void DrawSprite(SpriteBatch batch, Texture2D texture, SpriteRenderer sprite, int frameIndex, OrthoCamera camera,
        float pixelsPerUnit, WorldRect view, bool grey)
    {
        Transform transform = sprite.Transform;
        Vector2 position = transform.Position2D;
        Vector2 scale = transform.Scale;
        float width = sprite.Size.X * scale.X;
        float height = sprite.Size.Y * scale.Y;
        XnaColor color = ToXna(sprite.Color, grey);
        ref readonly SpriteFrame frame = ref mAtlas.Frame(frameIndex);
        XnaRectangle source = mAtlas.Source(frameIndex);
        SpriteEffects effects = SpriteEffects.None;
        if (sprite.FlipX ^ width < 0f)
        {
            effects |= SpriteEffects.FlipHorizontally;
        }
        if (sprite.FlipY ^ height < 0f)
        {
            effects |= SpriteEffects.FlipVertically;
        }
        width = MathF.Abs(width);
        height = MathF.Abs(height);
        if (frame.Tiled)
        {
            if (transform.Rotation == 0f && effects == SpriteEffects.None)
            {
                DrawTiled(batch, texture, frame, source, position, width, height, color, camera, pixelsPerUnit, view);
            }
            else
            {
                DrawTiledTurned(batch, texture, frame, source, position, width, height, transform.Rotation, effects, color, camera,
                    pixelsPerUnit, view);
            }
            return;
        }
        Vector2 screen = camera.WorldToScreen(position);
        var drawScale = new XnaVector2(width * pixelsPerUnit / source.Width, height * pixelsPerUnit / source.Height);
        // World rotation turns anticlockwise with y up; on screen y points down.
        float rotation = -transform.Rotation * (MathF.PI / 180f);
        batch.Draw(texture, new XnaVector2(screen.X, screen.Y), source, color, rotation,
            new XnaVector2(source.Width * 0.5f, source.Height * 0.5f), drawScale, effects, 0f);
        LastSpriteCount++;
    }

    // Repeats a seamless tile at its natural world size over the sprite's rectangle, only where it is on screen.
    private void DrawTiled(SpriteBatch batch, Texture2D texture, in SpriteFrame frame, XnaRectangle source, Vector2 centre,
        float width, float height, XnaColor color, OrthoCamera camera, float pixelsPerUnit, WorldRect view)
    {
        float tileW = frame.WorldWidth > 0f ? frame.WorldWidth : width;
        float tileH = frame.WorldHeight > 0f ? frame.WorldHeight : height;
        float left = centre.X - width * 0.5f;
        float bottom = centre.Y - height * 0.5f;
        float right = left + width;
        float topEdge = bottom + height;
        int firstX = Math.Max(0, (int)MathF.Floor((view.Min.X - left) / tileW));
        int lastX = (int)MathF.Ceiling((MathF.Min(right, view.Max.X) - left) / tileW) - 1;
        int firstY = Math.Max(0, (int)MathF.Floor((view.Min.Y - bottom) / tileH));
        int lastY = (int)MathF.Ceiling((MathF.Min(topEdge, view.Max.Y) - bottom) / tileH) - 1;
        for (int ty = firstY; ty <= lastY; ty++)
        {
            float y0 = bottom + ty * tileH;
            float y1 = MathF.Min(topEdge, y0 + tileH);
            for (int tx = firstX; tx <= lastX; tx++)
            {
                float x0 = left + tx * tileW;
                float x1 = MathF.Min(right, x0 + tileW);
                // A tile cut by the sprite's edge shows the matching part of the picture.
                var part = new XnaRectangle(source.X, source.Y + source.Height - (int)MathF.Ceiling(source.Height * (y1 - y0) / tileH),
                    (int)MathF.Ceiling(source.Width * (x1 - x0) / tileW), (int)MathF.Ceiling(source.Height * (y1 - y0) / tileH));
                Vector2 topLeft = camera.WorldToScreen(new Vector2(x0, y1));
                Vector2 bottomRight = camera.WorldToScreen(new Vector2(x1, y0));
                // Whole pixels on both edges so neighbouring tiles meet without cracks.
                int sx = (int)MathF.Floor(topLeft.X);
                int sy = (int)MathF.Floor(topLeft.Y);
                var target = new XnaRectangle(sx, sy, (int)MathF.Floor(bottomRight.X) - sx, (int)MathF.Floor(bottomRight.Y) - sy);
                if (target.Width > 0 && target.Height > 0)
                {
                    batch.Draw(texture, target, part, color);
                    LastSpriteCount++;
                }
            }
        }
    }

    // The same repeat along a turned or mirrored sprite (a border strip running up the side of the map): the tiles
    // are laid out in the sprite's own axes and only those whose square meets the view are drawn.
    private void DrawTiledTurned(SpriteBatch batch, Texture2D texture, in SpriteFrame frame, XnaRectangle source, Vector2 centre,
        float width, float height, float rotationDegrees, SpriteEffects effects, XnaColor color, OrthoCamera camera,
        float pixelsPerUnit, WorldRect view)
    {
        float tileW = frame.WorldWidth > 0f ? frame.WorldWidth : width;
        float tileH = frame.WorldHeight > 0f ? frame.WorldHeight : height;
        float radians = rotationDegrees * (MathF.PI / 180f);
        var u = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var v = new Vector2(-u.Y, u.X);
        // The view's corners in the sprite's axes, from its bottom-left corner.
        Vector2 origin = centre - u * (width * 0.5f) - v * (height * 0.5f);
        float minU = float.MaxValue, maxU = float.MinValue, minV = float.MaxValue, maxV = float.MinValue;
        for (int corner = 0; corner < 4; corner++)
        {
            Vector2 point = new Vector2((corner & 1) == 0 ? view.Min.X : view.Max.X, (corner & 2) == 0 ? view.Min.Y : view.Max.Y) - origin;
            float pu = Vector2.Dot(point, u);
            float pv = Vector2.Dot(point, v);
            minU = MathF.Min(minU, pu);
            maxU = MathF.Max(maxU, pu);
            minV = MathF.Min(minV, pv);
            maxV = MathF.Max(maxV, pv);
        }
        int firstX = Math.Max(0, (int)MathF.Floor(minU / tileW));
        int lastX = (int)MathF.Ceiling(MathF.Min(width, maxU) / tileW) - 1;
        int firstY = Math.Max(0, (int)MathF.Floor(minV / tileH));
        int lastY = (int)MathF.Ceiling(MathF.Min(height, maxV) / tileH) - 1;
        bool flipX = (effects & SpriteEffects.FlipHorizontally) != 0;
        bool flipY = (effects & SpriteEffects.FlipVertically) != 0;
        float rotation = -radians;
        for (int ty = firstY; ty <= lastY; ty++)
        {
            float y0 = ty * tileH;
            float y1 = MathF.Min(height, y0 + tileH);
            int partH = (int)MathF.Ceiling(source.Height * (y1 - y0) / tileH);
            for (int tx = firstX; tx <= lastX; tx++)
            {
                float x0 = tx * tileW;
                float x1 = MathF.Min(width, x0 + tileW);
                int partW = (int)MathF.Ceiling(source.Width * (x1 - x0) / tileW);
                if (partW <= 0 || partH <= 0)
                {
                    continue;
                }
                // A cut tile shows the part of the picture that meets the strip's start, mirrored with the sprite.
                var part = new XnaRectangle(flipX ? source.Right - partW : source.X, flipY ? source.Y : source.Bottom - partH, partW, partH);
                Vector2 world = origin + u * ((x0 + x1) * 0.5f) + v * ((y0 + y1) * 0.5f);
                Vector2 screen = camera.WorldToScreen(world);
                var scale = new XnaVector2((x1 - x0) * pixelsPerUnit / partW, (y1 - y0) * pixelsPerUnit / partH);
                batch.Draw(texture, new XnaVector2(screen.X, screen.Y), part, color, rotation,
                    new XnaVector2(partW * 0.5f, partH * 0.5f), scale, effects, 0f);
                LastSpriteCount++;
            }
        }
    }

    private void DrawBars(SpriteBatch batch, Texture2D texture, RendererList<WorldBar> bars, OrthoCamera camera,
        float pixelsPerUnit, WorldRect view, bool grey)
    {
        XnaRectangle white = mAtlas.WhitePixel;
        for (int i = 0; i < bars.Count; i++)
        {
            WorldBar bar = bars[i];
            if (!bar.Visible)
            {
                continue;
            }
            Vector2 centre = bar.Transform.Position2D + bar.Offset;
            if (!view.Contains(centre))
            {
                continue;
            }
            Vector2 screen = camera.WorldToScreen(centre);
            float w = MathF.Max(2f, bar.Width * pixelsPerUnit);
            float h = MathF.Max(2f, bar.Height * pixelsPerUnit);
            int x = (int)MathF.Round(screen.X - w * 0.5f);
            int y = (int)MathF.Round(screen.Y - h * 0.5f);
            var back = new XnaRectangle(x - 1, y - 1, (int)w + 2, (int)h + 2);
            batch.Draw(texture, back, white, ToXna(bar.BackColor, grey));
            int filled = (int)MathF.Round(w * bar.Fill);
            if (filled > 0)
            {
                batch.Draw(texture, new XnaRectangle(x, y, filled, (int)h), white, ToXna(bar.Color, grey));
            }
            LastSpriteCount += 2;
        }
    }

    private void DrawLabels(SpriteBatch batch, RendererList<WorldLabel> labels, OrthoCamera camera, float pixelsPerUnit,
        WorldRect view, bool grey)
    {
        mLabels.Clear();
        for (int i = 0; i < labels.Count; i++)
        {
            WorldLabel label = labels[i];
            if (!label.Visible || string.IsNullOrEmpty(label.Text))
            {
                continue;
            }
            Vector2 anchor = label.Transform.Position2D + label.Offset;
            if (!view.Contains(anchor))
            {
                continue;
            }
            float pixels = label.Size * pixelsPerUnit;
            if (pixels < 5f)
            {
                continue;
            }
            FontStashSharp.DynamicSpriteFont font = mFonts.Get(pixels, out float scale);
            XnaVector2 size = font.MeasureString(label.Text) * scale;
            Vector2 screen = camera.WorldToScreen(anchor);
            float left = screen.X - size.X * 0.5f;
            // Names of lords side by side would overlap: a later one moves up above the earlier one.
            float reserved = label.ReservedAbove * pixelsPerUnit;
            float top = mLabels.Place(left, screen.Y - size.Y * 0.5f - reserved, size.X, size.Y + reserved) + reserved;
            var at = new XnaVector2(MathF.Round(left), MathF.Round(top));
            var drawScale = new XnaVector2(scale, scale);
            // A dark copy behind keeps names readable on any ground.
            float alpha = label.Color.A;
            font.DrawText(batch, label.Text, at + new XnaVector2(1f, 1f), new XnaColor(0f, 0f, 0f, 0.6f * alpha), 0f, default, drawScale);
            font.DrawText(batch, label.Text, at, ToXna(label.Color, grey), 0f, default, drawScale);
            LastSpriteCount += 2;
        }
    }

    /// <summary>An engine colour as MonoGame's premultiplied colour; in grey mode its luminance only.</summary>
    public static XnaColor ToXna(Rgba colour, bool grey = false)
    {
        float a = Math.Clamp(colour.A, 0f, 1f);
        float r = Math.Clamp(colour.R, 0f, 1f);
        float g = Math.Clamp(colour.G, 0f, 1f);
        float b = Math.Clamp(colour.B, 0f, 1f);
        if (grey)
        {
            float luma = 0.299f * r + 0.587f * g + 0.114f * b;
            r = g = b = luma;
        }
        return new XnaColor(r * a, g * a, b * a, a);
    }
}
