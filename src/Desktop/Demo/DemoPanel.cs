/*
 * Builds the HUD strip and then the control panel from top to bottom, using a running y that Text
 * and Row move down by the height of what they place. Row hands the left edge, usable width and
 * top to a callback that adds the controls, and Place fixes each control at pixel coordinates.
 * Once the controls exist, they are looked up by name and handed to DemoUiPulse, pressed or
 * focused. The names given on creation must therefore match those lookups, and the lookups must
 * stay after the rows.
 */
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Desktop.Demo;

/// <summary>The demo's UI: one panel with every kind of control, and a HUD strip of resource counters.</summary>
public static class DemoPanel
{
    public const string NOT_ENOUGH_GOLD = "金币不足";
    public const string POPULATION_FULL = "人口达到极限, 建造更多的房子";

    public static void Build(App app)
    {
        UiCanvas canvas = app.Ui.CreateCanvas("DemoCanvas");
        BuildHud(canvas);

        UiPanel panel = canvas.Add(new UiPanel("DemoPanel") { SpriteName = "UiPanel", Color = Rgba.White });
        // Tied to the right edge over the full height: 388 pixels wide, starting 20 pixels below
        // the 64 pixel HUD strip and ending 16 above the bottom.
        panel.SetAnchors(new Vector2(1f, 0f), new Vector2(1f, 1f));
        panel.SetOffsets(new Vector2(-404f, 84f), new Vector2(-16f, -16f));

        // Top of the next free line inside the panel. The four texts take it from 22 to 190, where
        // the first row begins.
        float y = 22f;
        Text(panel, "Title", "Hexlords", 34f, new Rgba(1f, 0.86f, 0.45f), ref y, 46f);
        Text(panel, "Alert", NOT_ENOUGH_GOLD, 26f, new Rgba(1f, 0.45f, 0.4f), ref y, 36f);
        // Its slot is 52 high to leave room for wrapped lines. The height is fixed here and does
        // not follow the text, so a longer message needs a larger value.
        UiText wrap = Text(panel, "Hint", POPULATION_FULL, 20f, Rgba.White, ref y, 52f);
        wrap.WordWrap = true;
        Text(panel, "English", "Team already exists!", 20f, new Rgba(0.75f, 0.85f, 1f), ref y, 34f);

        // The callback's own y is a copy of the row's top and hides the outer one, so controls can
        // be shifted within a row without disturbing the rows below.
        Row(panel, ref y, 54f, (left, width, y) =>
        {
            UiButton buy = panel.Add(new UiButton("BuyButton", "Buy 招募"));
            // The usable width is 388 less 48, or 340, so each third is about 113 pixels and the
            // button takes 107, leaving a gap of 6.
            Place(buy, left, y, width / 3f - 6f, 48f);
            buy.Label!.Color = new Rgba(0.2f, 0.13f, 0.05f);
            buy.Label.FontSize = 22f;
            UiButton pressed = panel.Add(new UiButton("PressedButton", "Pressed"));
            Place(pressed, left + width / 3f, y, width / 3f - 6f, 48f);
            pressed.Label!.Color = new Rgba(0.2f, 0.13f, 0.05f);
            pressed.Label.FontSize = 22f;
            UiButton off = panel.Add(new UiButton("DisabledButton", "Disabled") { Interactable = false });
            Place(off, left + 2f * width / 3f, y, width / 3f - 6f, 48f);
            off.Label!.Color = new Rgba(0.2f, 0.13f, 0.05f);
            off.Label.FontSize = 22f;
        });

        // Shared by the team and solo toggles only, of which one starts on; the grey toggle below
        // passes null and stays independent.
        var group = new UiToggleGroup();
        Row(panel, ref y, 40f, (left, width, y) =>
        {
            Toggle(panel, "ToggleTeam", "Team 组队", left, y, width / 2f, true, group);
            Toggle(panel, "ToggleSolo", "Solo", left + width / 2f, y, width / 2f, false, group);
        });
        Row(panel, ref y, 44f, (left, width, y) =>
        {
            UiToggle grey = Toggle(panel, "ToggleGrey", "Grey world (Space)", left, y, width, false, null);
            // The toggle drives the camera through this handler, so the grey view follows the
            // control's value whenever the change is reported.
            grey.ValueChanged += on => app.Camera.GrayScale = on;
        });

        Row(panel, ref y, 52f, (left, width, y) =>
        {
            UiDropdown region = panel.Add(new UiDropdown("Region") { FontSize = 20f, OptionHeight = 36f });
            region.SetOptions(new[] { "Europe 欧洲", "Asia 亚洲", "America 美洲" });
            Place(region, left, y, width, 44f);
        });
        Row(panel, ref y, 52f, (left, width, y) =>
        {
            UiTextField name = panel.Add(new UiTextField("Nickname") { Placeholder = "Nickname 昵称", FontSize = 20f, MaxLength = 16 });
            name.SetTextWithoutNotify("王者Lord");
            Place(name, left, y, width, 44f);
        });

        // Both pairs share one rectangle each, with the backdrop added before the partly filled
        // picture: the dark bar under the gold one, the faint chest under the radial one. Move or
        // resize the two of a pair together.
        Row(panel, ref y, 60f, (left, width, y) =>
        {
            UiImage back = panel.Add(new UiImage("GoldBarBack", "White") { Color = new Rgba(0f, 0f, 0f, 0.45f) });
            Place(back, left, y + 8f, width - 70f, 22f);
            UiImage fill = panel.Add(new UiImage("GoldBar", "White") { Color = new Rgba(0.96f, 0.77f, 0.26f), FillAmount = 0.64f });
            Place(fill, left, y + 8f, width - 70f, 22f);
            UiImage dim = panel.Add(new UiImage("ChestDim", "IconChest") { Color = new Rgba(1f, 1f, 1f, 0.3f) });
            Place(dim, left + width - 56f, y - 6f, 52f, 52f);
            UiImage radial = panel.Add(new UiImage("ChestTimer", "IconChest") { FillAmount = 0.7f, FillMethod = FillMethod.Radial });
            Place(radial, left + width - 56f, y - 6f, 52f, 52f);
        });
        // The updater lives on a scene object rather than in the canvas, and gets references to
        // the controls it works on.
        DemoUiPulse demoUpdater = app.Scene.CreateObject("DemoUi").AddComponent<DemoUiPulse>();
        demoUpdater.Bar = canvas.Find<UiImage>("GoldBar");
        demoUpdater.Radial = canvas.Find<UiImage>("ChestTimer");
        demoUpdater.Grey = canvas.Find<UiToggle>("ToggleGrey");
        // Hold one button down to show its pressed look, then give the name field the keyboard (a press
        // elsewhere would take the focus away again).
        app.Ui.Press("PressedButton");
        app.Ui.Focus(canvas.Find<UiTextField>("Nickname"));
    }

    private static void BuildHud(UiCanvas canvas)
    {
        UiPanel strip = canvas.Add(new UiPanel("Hud") { Color = new Rgba(0.08f, 0.06f, 0.1f, 0.55f) });
        // Both anchors sit on the top edge, so the strip spans the canvas width and stays 64
        // pixels high.
        strip.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
        strip.SetOffsets(new Vector2(0f, 0f), new Vector2(0f, 64f));
        (string Icon, string Count)[] counters = { ("IconGold", "1250"), ("IconFood", "38/40"), ("IconGems", "75"), ("IconCards", "12"), ("IconChest", "2") };
        for (int i = 0; i < counters.Length; i++)
        {
            UiImage icon = strip.Add(new UiImage("Hud" + counters[i].Icon, counters[i].Icon) { PreserveAspect = true });
            // Counters repeat every 170 pixels: the icon begins at 16 and its number at 72, 8
            // pixels after the icon ends. The fifth number ends at 848.
            Place(icon, 16f + i * 170f, 8f, 48f, 48f);
            UiText text = strip.Add(new UiText("Hud" + counters[i].Icon + "Count", counters[i].Count)
            {
                FontSize = 28f,
                Alignment = TextAlignment.Left,
                Color = Rgba.White,
            });
            Place(text, 72f + i * 170f, 8f, 96f, 48f);
        }
    }

    private static UiText Text(UiPanel panel, string name, string value, float size, Rgba colour, ref float y, float height)
    {
        UiText text = panel.Add(new UiText(name, value) { FontSize = size, Color = colour, Alignment = TextAlignment.Left });
        // Anchored to both sides with a 24 pixel inset, so a text follows the panel's width,
        // unlike the controls in rows, whose widths are fixed when built.
        text.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
        text.SetOffsets(new Vector2(24f, y), new Vector2(-24f, y + height));
        y += height;
        return text;
    }

    private static void Row(UiPanel panel, ref float y, float height, Action<float, float, float> build)
    {
        // The width is read at this moment, so the panel's anchors and offsets must be set before
        // the first row. The callback gets y before it is advanced.
        build(24f, panel.ComputeRect().Width - 48f, y);
        y += height;
    }

    // Top-left corner and size in the parent's reference pixels, whatever the pivot.
    private static void Place(UiElement element, float x, float y, float width, float height)
    {
        // With both anchors on the parent's top-left corner, the two offsets are simply the
        // opposite corners of the rectangle.
        element.SetAnchors(Vector2.Zero, Vector2.Zero);
        element.SetOffsets(new Vector2(x, y), new Vector2(x + width, y + height));
    }

    private static UiToggle Toggle(UiPanel panel, string name, string label, float x, float y, float width, bool on, UiToggleGroup? group)
    {
        UiToggle toggle = panel.Add(new UiToggle(name, on));
        // Without a group the property is left untouched.
        if (group is not null)
        {
            toggle.Group = group;
        }
        Place(toggle, x, y, width - 8f, 34f);
        // The label is a child of the toggle, so it is placed relative to the toggle and goes
        // wherever that goes.
        UiText text = toggle.Add(new UiText(name + "Label", label) { FontSize = 20f, Alignment = TextAlignment.Left, Color = Rgba.White });
        text.Stretch(44f, 0f, 0f, 0f);
        return toggle;
    }
}
