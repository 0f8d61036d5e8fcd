/*
 * Paints one frame of the UI in a single walk. Draw parks the batch, the UI model and the time in
 * fields, opens a pass, sends each canvas through the recursive DrawElement and finishes with the
 * open drop-down's list. DrawElement picks a drawing method by element type; these turn reference
 * units into pixels with ScreenRect and PixelScale, then end in DrawBox, DrawString or a direct
 * batch call. A radial fill has to close the pass and open another, so the batch is begun again
 * before control returns to the walk. Wrapped, shrunk and coloured texts are laid out once and
 * kept per UiText until their inputs change.
 */
using System.Numerics;
using FontStashSharp;
using Hexlords.Desktop.Art;
using Hexlords.Desktop.Text;
using Hexlords.Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Hexlords.Desktop.Rendering;

/// <summary>
/// Draws the UI model over the world: every visible canvas in order, each element's children after it, rects
/// scaled from the reference resolution to the window. Panels, buttons and fields use nine-slice pictures of
/// the atlas so their corners keep their shape at any size; an open drop-down's list is drawn last, on top.
/// Radial fills are drawn as a fan of triangles with a basic effect, the only thing a sprite batch cannot do.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// Triangles in a full turn, so one spans 7.5 degrees. It also fixes the size of mFan, which
    /// DrawRadial relies on.
    /// </summary>
    private const int RADIAL_SEGMENTS = 48;
    // The selected text of a field: a light blue tint the dark text still reads through.
    private static readonly Rgba SELECTION = new(0.35f, 0.6f, 1f, 0.4f);

    private readonly GpuAtlas mAtlas;
    private readonly FontLibrary mFonts;
    private readonly GraphicsDevice mDevice;
    private readonly BasicEffect mEffect;
    /// <summary>
    /// Reused by every radial fill: three vertices per segment, 144 in all. Vertices beyond the
    /// current slice are left over from earlier fills and are not drawn.
    /// </summary>
    private readonly Microsoft.Xna.Framework.Graphics.VertexPositionColorTexture[] mFan = new VertexPositionColorTexture[RADIAL_SEGMENTS * 3];
    /// <summary>
    /// The text caches are keyed by element, not by string, so one element has one entry in each,
    /// overwritten when its inputs change. They keep their elements alive until they are cleared.
    /// </summary>
    private readonly Dictionary<UiText, WrappedText> mWrapped = new();
    private readonly Dictionary<UiText, FittedText> mFitted = new();
    private readonly Dictionary<UiText, RichLayout> mRich = new();
    /// <summary>
    /// Scratch list filled by ColourTags.Strip and read by position in the stripped text; its
    /// content matters only while DrawRichText builds a layout.
    /// </summary>
    private readonly List<Rgba> mTagColours = new();
    private readonly HashSet<string> mMissing = new(StringComparer.Ordinal);
    private readonly Action<string>? mWarn;
    /// <summary>
    /// The default pictures are looked up once in the constructor. A negative index means the atlas
    /// has no such picture, so each use has to test for it.
    /// </summary>
    private readonly int mButton;
    private readonly int mButtonPressed;
    private readonly int mField;
    private readonly int mToggleOn;
    private readonly int mToggleOff;
    private readonly int mDropArrow;
    /// <summary>
    /// Set only while Draw runs, which is why the helpers may use it with a null-forgiving mark and
    /// must not be called from elsewhere.
    /// </summary>
    private SpriteBatch? mBatch;
    private UiSystem? mUi;
    private float mTime;
    /// <summary>
    /// A cache of one measurement: text, index and font are the key, mCaretWidth the result, before
    /// the font scale is applied.
    /// </summary>
    private string? mCaretText;
    private int mCaretIndex;
    private DynamicSpriteFont? mCaretFont;
    private float mCaretWidth;

    public UiRenderer(GraphicsDevice device, GpuAtlas atlas, FontLibrary fonts, Action<string>? warn = null)
    {
        mWarn = warn;
        mDevice = device;
        mAtlas = atlas;
        mFonts = fonts;
        // Texture times vertex colour without lighting gives the fan the same tinting as a sprite
        // drawn by the batch.
        mEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        mButton = atlas.IndexOf(SpriteNames.UI_BUTTON);
        mButtonPressed = atlas.IndexOf(SpriteNames.UI_BUTTON_PRESSED);
        mField = atlas.IndexOf(SpriteNames.UI_FIELD);
        mToggleOn = atlas.IndexOf(SpriteNames.UI_TOGGLE_ON);
        mToggleOff = atlas.IndexOf(SpriteNames.UI_TOGGLE_OFF);
        mDropArrow = atlas.IndexOf(SpriteNames.UI_DROP_ARROW);
    }

    /// <summary>SpriteBatch passes begun in the last frame.</summary>
    public int LastPassCount { get; private set; }

    /// <summary>
    /// The batch must not be begun when this is called, and it is ended again on return. The fields
    /// have to be set before the first helper runs, and realTime serves only the blinking of the
    /// caret.
    /// </summary>
    public void Draw(SpriteBatch batch, UiSystem ui, float realTime)
    {
        mBatch = batch;
        mUi = ui;
        mTime = realTime;
        LastPassCount = 0;
        Begin();
        IReadOnlyList<UiCanvas> canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            DrawElement(canvases[i]);
        }
        // The list is drawn outside the walk, so hidden parents have not been filtered out yet;
        // the whole chain above the drop-down has to be checked here.
        if (ui.OpenDropdown is { } open && open.IsVisibleInHierarchy)
        {
            DrawDropdownList(open);
        }
        batch.End();
        mBatch = null;
    }

    public void Dispose() => mEffect.Dispose();

    private void Begin()
    {
        // Deferred mode keeps the order of the calls, which is what puts children over parents.
        // AlphaBlend expects premultiplied colours, as WorldRenderer.ToXna makes them. DrawRadial
        // resumes through this method, so both halves of an interrupted frame share the same
        // state.
        mBatch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        LastPassCount++;
    }

    private void DrawElement(UiElement element)
    {
        // An invisible element cuts off its whole subtree, whereas a zero alpha below skips just
        // the element's own picture and still visits the children.
        if (!element.Visible)
        {
            return;
        }
        float alpha = element.AlphaInHierarchy;
        if (alpha > 0f)
        {
            // The first matching case wins. An element of a type without a case draws nothing
            // itself, but its children are still drawn.
            switch (element)
            {
                case UiButton button:
                    DrawSelectable(button, button.Pressed && button.SpriteName is null ? mButtonPressed : mButton, alpha);
                    break;
                case UiToggle toggle:
                    DrawToggle(toggle, alpha);
                    break;
                case UiDropdown dropdown:
                    DrawDropdown(dropdown, alpha);
                    break;
                case UiTextField field:
                    DrawTextField(field, alpha);
                    break;
                case UiImage image:
                    DrawImage(image, alpha);
                    break;
                case UiPanel panel:
                    DrawPanel(panel, alpha);
                    break;
                case UiText text:
                    DrawText(text, alpha);
                    break;
            }
        }
        IReadOnlyList<UiElement> children = element.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DrawElement(children[i]);
        }
    }

    // The atlas index of a named picture; a name the atlas lacks draws nothing and is reported once.
    private int Picture(string name, UiElement element)
    {
        int frame = mAtlas.IndexOf(name);
        // Add returns false for a name already in the set, so the warning comes once per name,
        // even if several elements ask for it. Callers get the negative index back and must skip
        // drawing.
        if (frame < 0 && mMissing.Add(name))
        {
            mWarn?.Invoke($"no picture named '{name}' in the atlas (UI element {element.Name}); it is not drawn");
        }
        return frame;
    }

    private XnaRectangle ScreenRect(UiElement element)
    {
        UiRect rect = mUi!.ReferenceToScreen(element.ComputeRect());
        // Both edges are rounded and the size is their difference, so elements that share an edge
        // meet without a gap. With X 10.4 and width 20.3 the edges are 10 and 31, hence width 21,
        // and a neighbour starting at 30.7 also begins at 31. Rounding the width alone would give
        // 20 and leave a column open.
        int x = (int)MathF.Round(rect.X);
        int y = (int)MathF.Round(rect.Y);
        return new XnaRectangle(x, y, (int)MathF.Round(rect.X + rect.Width) - x, (int)MathF.Round(rect.Y + rect.Height) - y);
    }

    /// <summary>
    /// Pixels per reference unit for this element: the window's scale times the scales inherited in
    /// the tree. Font sizes, paddings and slice borders need it, since ScreenRect converts only the
    /// rectangle.
    /// </summary>
    private float PixelScale(UiElement element) => mUi!.ScaleFactor * element.ScaleInHierarchy;

    private void DrawPanel(UiPanel panel, float alpha)
    {
        // Without a picture name the white frame is used, which DrawBox turns into a flat fill of
        // the panel's colour.
        int frame = panel.SpriteName is null ? mAtlas.White : Picture(panel.SpriteName, panel);
        if (frame >= 0)
        {
            DrawBox(ScreenRect(panel), frame, panel.Color, alpha, PixelScale(panel));
        }
    }

    private void DrawSelectable(UiSelectable control, int defaultFrame, float alpha)
    {
        // A control's own picture replaces the default one. If that name is missing from the atlas
        // the background is left out; there is no return to the default frame.
        int frame = control.SpriteName is null ? defaultFrame : Picture(control.SpriteName, control);
        if (frame >= 0)
        {
            DrawBox(ScreenRect(control), frame, control.CurrentColor, alpha, PixelScale(control));
        }
    }

    private void DrawImage(UiImage image, float alpha)
    {
        // No picture means a flat rectangle of the image's colour.
        int frame = image.SpriteName is null ? mAtlas.White : Picture(image.SpriteName, image);
        if (frame < 0)
        {
            return;
        }
        XnaRectangle target = ScreenRect(image);
        XnaRectangle source = mAtlas.Source(frame);
        // Fits the picture inside the target and centres it. A 64x32 source in a 100x100 target
        // has aspect 2, so width is min(100, 200) = 100, height min(100, 50) = 50, and it moves
        // down by 25. The height tests keep the aspect and its inverse from dividing by zero.
        if (image.PreserveAspect && source.Height > 0 && target.Height > 0)
        {
            float aspect = source.Width / (float)source.Height;
            int width = Math.Min(target.Width, (int)(target.Height * aspect));
            int height = Math.Min(target.Height, (int)(width / aspect));
            target = new XnaRectangle(target.X + (target.Width - width) / 2, target.Y + (target.Height - height) / 2, width, height);
        }
        float fill = image.FillAmount;
        if (fill <= 0f)
        {
            return;
        }
        XnaColor colour = WorldRenderer.ToXna(image.Color.MultiplyAlpha(alpha));
        // A full picture needs no cutting, whatever the fill method. Returning here also means
        // DrawRadial gets only fills below 1, which keeps it within mFan.
        if (fill >= 1f)
        {
            mBatch!.Draw(mAtlas.Color, target, source, colour);
            return;
        }
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                // Grows from the left. Target and source are cut by the same share, so the picture
                // is uncovered and not squeezed: at fill 0.25 a 200 pixel target shows 50 pixels
                // taken from 16 of a 64 pixel source. The source keeps at least one pixel.
                int w = (int)MathF.Round(target.Width * fill);
                mBatch!.Draw(mAtlas.Color, new XnaRectangle(target.X, target.Y, w, target.Height),
                    new XnaRectangle(source.X, source.Y, Math.Max(1, (int)MathF.Round(source.Width * fill)), source.Height), colour);
                break;
            case FillMethod.Vertical:
                // Rises from the bottom: both rectangles are measured back from their Bottom edge,
                // so the lower part of the picture shows first.
                int h = (int)MathF.Round(target.Height * fill);
                int sh = Math.Max(1, (int)MathF.Round(source.Height * fill));
                mBatch!.Draw(mAtlas.Color, new XnaRectangle(target.X, target.Bottom - h, target.Width, h),
                    new XnaRectangle(source.X, source.Bottom - sh, source.Width, sh), colour);
                break;
            default:
                DrawRadial(target, source, colour, fill);
                break;
        }
    }

    // A pie slice from twelve o'clock, clockwise, as a fan of textured triangles.
    private void DrawRadial(XnaRectangle target, XnaRectangle source, XnaColor colour, float fill)
    {
        // The fan goes straight to the device while the batch still holds its sprites in a queue.
        // Ending the batch flushes them first, so that what was drawn earlier stays underneath.
        mBatch!.End();
        // Fewer triangles for smaller slices at about the same angle each: fill 0.25 takes 12,
        // fill 0.01 rounds up to 1. A fill below 1 gives at most 48.
        int segments = Math.Max(1, (int)MathF.Ceiling(RADIAL_SEGMENTS * fill));
        float cx = target.X + target.Width * 0.5f;
        float cy = target.Y + target.Height * 0.5f;
        float tw = mAtlas.Color.Width;
        float th = mAtlas.Color.Height;
        // Texture coordinates run from 0 to 1 over the whole atlas, so pixel positions are divided
        // by the atlas size and not by the picture's.
        var centreUv = new XnaVector2((source.X + source.Width * 0.5f) / tw, (source.Y + source.Height * 0.5f) / th);
        for (int i = 0; i < segments; i++)
        {
            // The end angle of one triangle is the start angle of the next, so the slice has no
            // seams. Fill 0.5 gives 24 triangles of 7.5 degrees, ending at six o'clock.
            float a0 = MathF.Tau * fill * i / segments;
            float a1 = MathF.Tau * fill * (i + 1) / segments;
            mFan[i * 3] = new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(cx, cy, 0f), colour, centreUv);
            mFan[i * 3 + 1] = FanVertex(target, source, tw, th, a0, colour);
            mFan[i * 3 + 2] = FanVertex(target, source, tw, th, a1, colour);
        }
        mEffect.Texture = mAtlas.Color;
        mEffect.World = Microsoft.Xna.Framework.Matrix.Identity;
        mEffect.View = Microsoft.Xna.Framework.Matrix.Identity;
        // Bottom is the viewport height and top is 0, so y points down and the vertices can use
        // the same pixel coordinates as the sprites.
        mEffect.Projection = Microsoft.Xna.Framework.Matrix.CreateOrthographicOffCenter(0, mDevice.Viewport.Width, mDevice.Viewport.Height, 0, 0, 1);
        // A direct draw does not take its states from a batch's Begin call, so blending, sampling
        // and culling are set here to the values used there.
        mDevice.BlendState = BlendState.AlphaBlend;
        mDevice.SamplerStates[0] = SamplerState.LinearClamp;
        mDevice.RasterizerState = RasterizerState.CullNone;
        foreach (EffectPass pass in mEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            // The count is in triangles, so only the first segments * 3 vertices of the shared
            // buffer are read.
            mDevice.DrawUserPrimitives(PrimitiveType.TriangleList, mFan, 0, segments);
        }
        // The walk goes on after this element and Draw ends the batch at the close, so a pass has
        // to be open again. Each radial fill therefore adds one to LastPassCount.
        Begin();
    }

    // The point of the picture's bounding square on the ray at angle a (0 = up, clockwise).
    private static VertexPositionColorTexture FanVertex(XnaRectangle target, XnaRectangle source, float tw, float th, float angle, XnaColor colour)
    {
        // Sine for x and minus cosine for y: angle 0 gives (0, -1), which is up on a screen whose
        // y points down, and growing angles turn clockwise.
        float dx = MathF.Sin(angle);
        float dy = -MathF.Cos(angle);
        // Stretches the unit direction until its longer component is 1, which puts the point on
        // the edge of the square. At 45 degrees both components are 0.707 in size, reach is 1.414,
        // and u = 1, v = 0 is the top right corner. The larger component is at least 0.707, so the
        // division is sound.
        float reach = 1f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        float u = 0.5f + dx * reach * 0.5f;
        float v = 0.5f + dy * reach * 0.5f;
        // Position and texture coordinate come from the same u and v, so the picture stays in
        // place as the slice grows, and a target that is not square stretches both alike.
        var position = new Microsoft.Xna.Framework.Vector3(target.X + target.Width * u, target.Y + target.Height * v, 0f);
        var uv = new XnaVector2((source.X + source.Width * u) / tw, (source.Y + source.Height * v) / th);
        return new VertexPositionColorTexture(position, colour, uv);
    }

    private void DrawToggle(UiToggle toggle, float alpha)
    {
        XnaRectangle rect = ScreenRect(toggle);
        XnaColor colour = WorldRenderer.ToXna(toggle.CurrentColor.MultiplyAlpha(alpha));
        if (toggle.SpriteName is not null)
        {
            // A game-drawn toggle: its own background, and its check picture over it when on.
            int background = Picture(toggle.SpriteName, toggle);
            if (background >= 0)
            {
                DrawBox(rect, background, toggle.CurrentColor, alpha, PixelScale(toggle));
            }
            // The check does not depend on the background: it is drawn even when that picture is
            // missing. It is stretched over the whole rectangle, without nine-slice corners.
            if (toggle.IsOn)
            {
                int check = toggle.CheckSpriteName is null ? mToggleOn : Picture(toggle.CheckSpriteName, toggle);
                if (check >= 0)
                {
                    mBatch!.Draw(mAtlas.Color, rect, mAtlas.Source(check), WorldRenderer.ToXna(toggle.CheckColor.MultiplyAlpha(alpha)));
                }
            }
            return;
        }
        // The default look: a check box as tall as the toggle on its left; a label child sits to its right.
        int side = Math.Min(rect.Width, rect.Height);
        // A toggle of 200x40 gets a 40x40 box at its left end; one taller than wide gets a box
        // centred vertically.
        var box = new XnaRectangle(rect.X, rect.Y + (rect.Height - side) / 2, side, side);
        int frame = toggle.IsOn ? mToggleOn : mToggleOff;
        // If the atlas lacks the default picture a plain white frame in the control's colour
        // stands for it, so the box is still visible.
        mBatch!.Draw(mAtlas.Color, box, mAtlas.Source(frame < 0 ? mAtlas.White : frame), colour);
    }

    private void DrawDropdown(UiDropdown dropdown, float alpha)
    {
        XnaRectangle rect = ScreenRect(dropdown);
        DrawSelectable(dropdown, mField, alpha);
        float scale = PixelScale(dropdown);
        int arrow = (int)(rect.Height * 0.5f);
        if (mDropArrow >= 0)
        {
            // The arrow is a square half as tall as the control, placed 10 scaled units in from
            // the right edge. It takes the text colour, so it matches the caption.
            mBatch!.Draw(mAtlas.Color, new XnaRectangle(rect.Right - arrow - (int)(10 * scale), rect.Y + (rect.Height - arrow) / 2, arrow, arrow),
                mAtlas.Source(mDropArrow), WorldRenderer.ToXna(dropdown.TextColor.MultiplyAlpha(alpha)));
        }
        // Leaves 12 units before the caption and keeps it clear of the arrow. At scale 1 a 200x40
        // control has its arrow from 170 to 190 and the caption area from 12 to 168.
        var inner = new XnaRectangle(rect.X + (int)(12 * scale), rect.Y, rect.Width - arrow - (int)(24 * scale), rect.Height);
        DrawString(dropdown.CaptionText, inner, dropdown.FontSize * scale, dropdown.TextColor.MultiplyAlpha(alpha), TextAlignment.Left);
    }

    private void DrawDropdownList(UiDropdown dropdown)
    {
        float alpha = dropdown.AlphaInHierarchy;
        float scale = PixelScale(dropdown);
        // The hit test works in reference units, so the pointer is not converted to pixels. With
        // no pointer, -1 matches no row and only the chosen option is highlighted.
        int hover = mUi!.HasPointer ? dropdown.HitOption(mUi.PointerReference) : -1;
        for (int i = 0; i < dropdown.Options.Count; i++)
        {
            UiRect reference = mUi.ReferenceToScreen(dropdown.GetOptionRect(i));
            // Position is cut down and height rounded up, so rows that follow on from each other
            // leave no gap: Y 10.6 and height 20.5 cover 10 to 31, and the next row at 31.1 starts
            // at 31.
            var row = new XnaRectangle((int)reference.X, (int)reference.Y, (int)reference.Width, (int)MathF.Ceiling(reference.Height));
            Rgba back = i == hover || i == dropdown.Value ? dropdown.HighlightColor : dropdown.OptionColor;
            mBatch!.Draw(mAtlas.Color, row, mAtlas.WhitePixel, WorldRenderer.ToXna(back.MultiplyAlpha(alpha)));
            // A quarter-strength black line on the row's last pixel separates the options; it must
            // follow the row's background, which would cover it.
            mBatch.Draw(mAtlas.Color, new XnaRectangle(row.X, row.Bottom - 1, row.Width, 1), mAtlas.WhitePixel,
                WorldRenderer.ToXna(new Rgba(0f, 0f, 0f, 0.25f * alpha)));
            var inner = new XnaRectangle(row.X + (int)(12 * scale), row.Y, row.Width - (int)(24 * scale), row.Height);
            DrawString(dropdown.Options[i], inner, dropdown.FontSize * scale, dropdown.TextColor.MultiplyAlpha(alpha), TextAlignment.Left);
        }
    }

    private void DrawTextField(UiTextField field, float alpha)
    {
        XnaRectangle rect = ScreenRect(field);
        DrawSelectable(field, mField, alpha);
        float scale = PixelScale(field);
        var inner = new XnaRectangle(rect.X + (int)(12 * scale), rect.Y, rect.Width - (int)(24 * scale), rect.Height);
        // Emptiness is judged by Text, and it decides both the string and the colour. The
        // selection below is skipped for an empty field, so a placeholder is not tinted.
        bool empty = field.Text.Length == 0;
        string shown = empty ? field.Placeholder : field.ShownText;
        Rgba colour = (empty ? field.PlaceholderColor : field.TextColor).MultiplyAlpha(alpha);
        // The returned start point already includes the alignment, so the selection and the caret
        // are placed from it and follow centred or right-aligned text.
        XnaVector2 at = DrawString(shown, inner, field.FontSize * scale, colour, field.Alignment);
        if (field.Focused && field.AllSelected && !empty)
        {
            // The selection is a tint over the text, as wide as the text.
            DynamicSpriteFont font = mFonts.Get(field.FontSize * scale, out float fontScale);
            // The measurement is in the font's own size and must be multiplied by the scale that
            // came with the font to be in screen pixels.
            float width = CaretOffset(font, field.ShownText, field.ShownText.Length) * fontScale;
            int height = (int)(field.FontSize * scale * 1.2f);
            mBatch!.Draw(mAtlas.Color, new XnaRectangle((int)at.X, rect.Y + (rect.Height - height) / 2, (int)Math.Ceiling(width) + 2, height),
                mAtlas.WhitePixel, WorldRenderer.ToXna(SELECTION.MultiplyAlpha(alpha)));
        }
        // The parity of half units of time decides: visible from 0 to 0.5, hidden from 0.5 to 1,
        // visible again from 1 to 1.5.
        if (field.Focused && (int)(mTime * 2f) % 2 == 0)
        {
            // The caret blinks twice a second after the character at CaretIndex.
            DynamicSpriteFont font = mFonts.Get(field.FontSize * scale, out float fontScale);
            // In an empty field the caret stands where the placeholder starts, since there is no
            // typed text to measure.
            float caretX = empty ? at.X : at.X + CaretOffset(font, field.ShownText, field.CaretIndex) * fontScale;
            int caretHeight = (int)(field.FontSize * scale * 1.1f);
            mBatch!.Draw(mAtlas.Color, new XnaRectangle((int)caretX + 1, rect.Y + (rect.Height - caretHeight) / 2, Math.Max(2, (int)(2 * scale)), caretHeight),
                mAtlas.WhitePixel, WorldRenderer.ToXna(field.TextColor.MultiplyAlpha(alpha)));
        }
    }

    // Width of the text before the caret; remembered, so a caret that stays put measures nothing new.
    private float CaretOffset(DynamicSpriteFont font, string text, int caret)
    {
        // An index outside the text is pulled to its nearest end, so the slice below cannot
        // overrun.
        caret = Math.Clamp(caret, 0, text.Length);
        // Comparing references costs nothing per character; an equal text in a new string object
        // merely causes another measurement.
        if (!ReferenceEquals(text, mCaretText) || caret != mCaretIndex || font != mCaretFont)
        {
            mCaretText = text;
            mCaretIndex = caret;
            mCaretFont = font;
            // With the caret at the end the text itself is measured, which avoids making a copy.
            mCaretWidth = font.MeasureString(caret == text.Length ? text : text[..caret]).X;
        }
        return mCaretWidth;
    }

    private void DrawText(UiText text, float alpha)
    {
        if (text.Text.Length == 0)
        {
            return;
        }
        XnaRectangle rect = ScreenRect(text);
        float size = text.FontSize * PixelScale(text);
        // Rich text is handled apart and looks only at WordWrap. For plain text wrapping comes
        // before shrinking, so a text with both set is wrapped at its full size.
        if (text.RichText)
        {
            DrawRichText(text, rect, size, alpha);
            return;
        }
        string shown = text.Text;
        if (text.WordWrap)
        {
            shown = Wrap(text, size, rect.Width);
        }
        else if (text.ShrinkToFit)
        {
            size = Fit(text, size, rect.Width);
        }
        DrawString(shown, rect, size, text.Color.MultiplyAlpha(alpha), text.Alignment);
    }

    // A text with colour tags: the tags are read once per change of text, size, width or alpha, and each
    // character keeps its colour through the line breaks.
    private void DrawRichText(UiText text, XnaRectangle rect, float size, float alpha)
    {
        // Alpha and base colour belong to the key because the stored glyph colours already contain
        // them. A text that is fading is thus laid out again at each new alpha.
        if (!mRich.TryGetValue(text, out RichLayout? layout) || layout.Source != text.Text || layout.Size != size
            || layout.Width != rect.Width || layout.Alpha != alpha || layout.Base != text.Color)
        {
            // The tags are removed before wrapping, so they take up no width when lines are
            // measured.
            string plain = ColourTags.Strip(text.Text, text.Color, mTagColours);
            string shown = text.WordWrap ? WrapString(plain, size, rect.Width) : plain;
            // The font takes one colour per glyph it draws: spaces and line feeds take none.
            var colours = new XnaColor[shown.Length - CountBlanks(shown)];
            // j walks the plain text and k the colour array. If "ab cd" wraps to "ab\ncd", the
            // line feed leaves j on the space at 2, the letter c then skips it to 3, and four
            // colours are stored for four letters.
            int j = 0;
            int k = 0;
            for (int i = 0; i < shown.Length; i++)
            {
                // Wrapping only drops spaces at line ends and adds line feeds: walk the plain text alongside.
                char c = shown[i];
                if (c == '\n')
                {
                    // A line feed that was in the plain text is stepped over in both; one added by
                    // wrapping has no partner, so j stays.
                    if (j < plain.Length && plain[j] == '\n')
                    {
                        j++;
                    }
                    continue;
                }
                if (char.IsWhiteSpace(c))
                {
                    if (j < plain.Length && plain[j] == c)
                    {
                        j++;
                    }
                    continue;
                }
                // Passes over the spaces that wrapping dropped, to reach the character that this
                // glyph came from.
                while (j < plain.Length && plain[j] != c)
                {
                    j++;
                }
                // Should the plain text run out, the glyph takes the element's base colour instead
                // of reading past the list.
                Rgba colour = j < plain.Length ? mTagColours[j] : text.Color;
                colours[k++] = WorldRenderer.ToXna(colour.MultiplyAlpha(alpha));
                j++;
            }
            // A simple bound on growth: everything is dropped at once, and texts still on screen
            // are laid out again when next drawn.
            if (mRich.Count > 256)
            {
                mRich.Clear();
            }
            layout = new RichLayout(text.Text, size, rect.Width, alpha, text.Color, shown, colours);
            mRich[text] = layout;
        }
        DrawString(layout.Shown, rect, size, text.Color.MultiplyAlpha(alpha), text.Alignment, layout.Colours);
    }

    private static int CountBlanks(string text)
    {
        int count = 0;
        // This has to use the same blank test as the loop in DrawRichText. Line feeds count as
        // blanks too, so the array gets exactly one colour per remaining character.
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c))
            {
                count++;
            }
        }
        return count;
    }

    // Breaks a text into lines that fit the width; the result is kept until the text, size or width changes.
    private string Wrap(UiText text, float size, int width)
    {
        // Exact comparison of the sizes is enough, as an unchanged element and window yield the
        // same number again.
        if (mWrapped.TryGetValue(text, out WrappedText? cached) && cached.Source == text.Text && cached.Size == size && cached.Width == width)
        {
            return cached.Result;
        }
        string result = WrapString(text.Text, size, width);
        if (mWrapped.Count > 512)
        {
            mWrapped.Clear();
        }
        mWrapped[text] = new WrappedText(text.Text, size, width, result);
        return result;
    }

    // The size at which a line fits the width, kept until the text, size or width changes.
    private float Fit(UiText text, float size, int width)
    {
        // The text is compared by reference here, unlike in Wrap: an equal text in a new string
        // object is measured again.
        if (mFitted.TryGetValue(text, out FittedText cached) && ReferenceEquals(cached.Source, text.Text) && cached.Size == size
            && cached.Width == width)
        {
            return cached.Result;
        }
        DynamicSpriteFont font = mFonts.Get(size, out float scale);
        float measured = font.MeasureString(text.Text).X * scale;
        // Scales in proportion, without a second measurement. At size 20 a line of 300 in a width
        // of 200 gets 13.3; a line of 500 would need 8 but stops at 10, so it still sticks out.
        float result = FittedSize(size, measured, width);
        if (mFitted.Count > 512)
        {
            mFitted.Clear();
        }
        mFitted[text] = new FittedText(text.Text, size, width, result);
        return result;
    }

    /// <summary>The font size at which a line measured at <paramref name="size"/> fits the width, never below half.</summary>
    internal static float FittedSize(float size, float measured, int width) =>
        measured > width && measured > 0f ? MathF.Max(size * 0.5f, size * width / measured) : size;

    private string WrapString(string source, float size, int width)
    {
        DynamicSpriteFont font = mFonts.Get(size, out float scale);
        var lines = new System.Text.StringBuilder();
        // Line feeds in the source are kept as breaks, and an empty paragraph becomes an empty
        // line.
        foreach (string paragraph in source.Split('\n'))
        {
            var line = new System.Text.StringBuilder();
            foreach (string word in SplitWords(paragraph))
            {
                string candidate = line.ToString() + word;
                // Trailing spaces are left out of the measurement, so a space at the line's end
                // cannot force a break. A word that is wider than the width by itself goes on its
                // own line unbroken, because an empty line accepts it untested.
                if (line.Length > 0 && font.MeasureString(candidate.TrimEnd()).X * scale > width)
                {
                    lines.Append(line.ToString().TrimEnd()).Append('\n');
                    line.Clear();
                    line.Append(word.TrimStart());
                }
                else
                {
                    line.Append(word);
                }
            }
            lines.Append(line.ToString().TrimEnd()).Append('\n');
        }
        // Every paragraph ended with a line feed, so the last one is removed; empty lines at the
        // end of the source go with it, while those in the middle stay.
        return lines.ToString().TrimEnd('\n');
    }

    // Words end after a space; Chinese characters break anywhere, so each is a word of its own.
    private static IEnumerable<string> SplitWords(string paragraph)
    {
        int start = 0;
        for (int i = 0; i < paragraph.Length; i++)
        {
            char c = paragraph[i];
            // A plain lower bound: every character from 0x2E80 up counts as wide, whatever its
            // script.
            bool wide = c >= 0x2E80;
            if (c == ' ' || wide)
            {
                // Letters waiting before a wide character are handed out first. "ab中c" gives "ab",
                // "中" and "c"; joined together, the pieces are the paragraph again, spaces
                // included.
                if (wide && i > start)
                {
                    yield return paragraph[start..i];
                    start = i;
                }
                yield return paragraph[start..(i + 1)];
                start = i + 1;
            }
        }
        if (start < paragraph.Length)
        {
            yield return paragraph[start..];
        }
    }

    /// <summary>Draws a text aligned in a screen rect; returns where its first line starts.</summary>
    private XnaVector2 DrawString(string text, XnaRectangle rect, float pixelSize, Rgba colour, TextAlignment alignment,
        XnaColor[]? colours = null)
    {
        // Text this small is not drawn, but callers still get a usable point, the rectangle's
        // corner.
        if (pixelSize < 4f)
        {
            return new XnaVector2(rect.X, rect.Y);
        }
        DynamicSpriteFont font = mFonts.Get(pixelSize, out float scale);
        // An empty text has no width but still one line of height, so the caret of an empty field
        // is aligned as if a line stood there.
        XnaVector2 size = text.Length == 0 ? new XnaVector2(0f, font.LineHeight) * scale : font.MeasureString(text) * scale;
        float x = alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => rect.X,
            TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => rect.Right - size.X,
            _ => rect.X + (rect.Width - size.X) * 0.5f,
        };
        float y = alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => rect.Y,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => rect.Bottom - size.Y,
            _ => rect.Y + (rect.Height - size.Y) * 0.5f,
        };
        // The start is put on whole pixels so the glyphs are not blurred by lying between them.
        // The rectangle only places the text; a longer one runs on past its edge.
        var at = new XnaVector2(MathF.Round(x), MathF.Round(y));
        if (text.Length > 0)
        {
            // An array with one colour per visible glyph takes the place of the single colour,
            // which is then ignored.
            if (colours != null)
            {
                font.DrawText(mBatch!, text, at, colours, 0f, default, new XnaVector2(scale, scale));
            }
            else
            {
                font.DrawText(mBatch!, text, at, WorldRenderer.ToXna(colour), 0f, default, new XnaVector2(scale, scale));
            }
        }
        return at;
    }

    /// <summary>A picture stretched over a rect; nine-slice pictures keep their corners at the UI's scale.</summary>
    private void DrawBox(XnaRectangle rect, int frameIndex, Rgba colour, float alpha, float pixelScale)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        XnaColor tint = WorldRenderer.ToXna(colour.MultiplyAlpha(alpha));
        XnaRectangle source = frameIndex == mAtlas.White ? mAtlas.WhitePixel : mAtlas.Source(frameIndex);
        // The white frame is a flat fill, so it has no corners to keep and its slice is taken as 0
        // without asking the atlas.
        int slice = frameIndex == mAtlas.White ? 0 : mAtlas.Frame(frameIndex).Slice;
        if (slice <= 0)
        {
            mBatch!.Draw(mAtlas.Color, rect, source, tint);
            return;
        }
        // The border is at most half the shorter side, so opposite corners cannot overlap. Slice
        // 16 at scale 2 gives 24, but in a 100x30 rectangle it is held to 15, which leaves the
        // middle row no height.
        int border = Math.Min((int)MathF.Round(slice * pixelScale * 0.75f), Math.Min(rect.Width, rect.Height) / 2);
        border = Math.Max(1, border);
        // Four cut positions per axis bound three cells: cell n runs from entry n to n + 1, in the
        // picture (sx, sy) and on the screen (dx, dy) alike. The corners get the border size, the
        // edges stretch along one axis and the centre along both.
        Span<int> sx = stackalloc int[] { source.X, source.X + slice, source.Right - slice, source.Right };
        Span<int> sy = stackalloc int[] { source.Y, source.Y + slice, source.Bottom - slice, source.Bottom };
        Span<int> dx = stackalloc int[] { rect.X, rect.X + border, rect.Right - border, rect.Right };
        Span<int> dy = stackalloc int[] { rect.Y, rect.Y + border, rect.Bottom - border, rect.Bottom };
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                var target = new XnaRectangle(dx[column], dy[row], dx[column + 1] - dx[column], dy[row + 1] - dy[row]);
                // Middle cells vanish when the borders fill the rectangle, and turn negative at a
                // side of one pixel, where the border is still 1.
                if (target.Width <= 0 || target.Height <= 0)
                {
                    continue;
                }
                var part = new XnaRectangle(sx[column], sy[row], sx[column + 1] - sx[column], sy[row + 1] - sy[row]);
                mBatch!.Draw(mAtlas.Color, target, part, tint);
            }
        }
    }

    /// <summary>
    /// Keeps the inputs beside the result, so Wrap can tell whether an entry is still valid.
    /// </summary>
    private sealed record WrappedText(string Source, float Size, int Width, string Result);

    private readonly record struct FittedText(string Source, float Size, int Width, float Result);

    /// <summary>
    /// Colours has one entry for each character of Shown that is not a blank, in reading order, so
    /// the two must be replaced together.
    /// </summary>
    private sealed record RichLayout(string Source, float Size, int Width, float Alpha, Rgba Base, string Shown, XnaColor[] Colours);
}
