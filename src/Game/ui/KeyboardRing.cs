using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The control a menu's keys act on, shown as a thin ring of four bars around it: Tab moves it along a list of
/// controls, Enter presses what it is on (a drop-down steps to its next option, a text field takes the typing).
/// The ring is drawn on the canvas of its control, so it shows over a popup too.
/// </summary>
public sealed class KeyboardRing
{
    private const float THICKNESS = 2f;
    private const float GAP = 3f;

    private readonly UiSystem mUi;
    private readonly UiImage[] mBars = new UiImage[4];
    private UiRect mDrawnAround;

    public KeyboardRing(UiSystem ui, UiCanvas canvas, Rgba colour)
    {
        mUi = ui;
        for (int i = 0; i < mBars.Length; i++)
        {
            mBars[i] = canvas.Add(new UiImage("FocusRing" + i, "White") { Color = colour, Visible = false });
        }
    }

    /// <summary>The control with the ring; none until Tab is pressed.</summary>
    public UiSelectable? Focus { get; private set; }

    /// <summary>Puts the ring on a control (a text field takes the typing), or takes it away.</summary>
    public void Set(UiSelectable? control)
    {
        Focus = control;
        if (control is UiTextField field)
        {
            mUi.Focus(field);
        }
        else if (mUi.HasTextFocus)
        {
            mUi.Focus(null);
        }
    }

    /// <summary>The next (or, with a negative step, the previous) control of the list that can take a click.</summary>
    public void Move(IReadOnlyList<UiSelectable> order, int step)
    {
        int at = Focus == null ? (step > 0 ? -1 : 0) : IndexOf(order, Focus);
        for (int tries = 0; tries < order.Count; tries++)
        {
            at = (at + step + order.Count) % order.Count;
            if (order[at].CanTakeClick)
            {
                Set(order[at]);
                return;
            }
        }
    }

    /// <summary>Presses the ringed control of the list, or <paramref name="fallback"/> when none of it is ringed.</summary>
    public void Activate(IReadOnlyList<UiSelectable> order, UiSelectable fallback)
    {
        UiSelectable control = Focus != null && IndexOf(order, Focus) >= 0 && Focus.CanTakeClick ? Focus : fallback;
        switch (control)
        {
            case UiDropdown dropdown:
                if (dropdown.Options.Count > 0)
                {
                    mUi.ChooseOption(dropdown.Name, (dropdown.Value + 1) % dropdown.Options.Count);
                }
                break;
            case UiTextField field:
                mUi.Focus(field);
                break;
            default:
                mUi.Click(control.Name);
                break;
        }
    }

    /// <summary>Places the bars around the ringed control, once a frame; moved only when the control moved.</summary>
    public void Update()
    {
        UiSelectable? control = Focus;
        if (control == null || !control.IsVisibleInHierarchy)
        {
            foreach (UiImage bar in mBars)
            {
                bar.Visible = false;
            }
            mDrawnAround = default;
            return;
        }
        var canvas = (UiCanvas)control.Root;
        UiRect rect = control.ComputeRect();
        if (rect.Equals(mDrawnAround) && mBars[0].Parent == canvas && mBars[0].Visible)
        {
            return;
        }
        mDrawnAround = rect;
        float left = rect.X - GAP;
        float top = rect.Y - GAP;
        float width = rect.Width + 2f * GAP;
        float height = rect.Height + 2f * GAP;
        Bar(mBars[0], canvas, left, top - THICKNESS, width, THICKNESS);
        Bar(mBars[1], canvas, left, top + height, width, THICKNESS);
        Bar(mBars[2], canvas, left - THICKNESS, top - THICKNESS, THICKNESS, height + 2f * THICKNESS);
        Bar(mBars[3], canvas, left + width, top - THICKNESS, THICKNESS, height + 2f * THICKNESS);
    }

    private static void Bar(UiImage bar, UiCanvas canvas, float x, float y, float width, float height)
    {
        if (bar.Parent != canvas)
        {
            bar.RemoveFromParent();
            canvas.Add(bar);
        }
        bar.SetAsLastSibling();
        bar.Visible = true;
        bar.SetFixed(Vector2.Zero, new Vector2(x + width / 2f, y + height / 2f), new Vector2(width, height));
    }

    private static int IndexOf(IReadOnlyList<UiSelectable> order, UiSelectable control)
    {
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i] == control)
            {
                return i;
            }
        }
        return -1;
    }
}
