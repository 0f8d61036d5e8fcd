using System.Numerics;

namespace Hexlords.Engine.UI;

/// <summary>
/// The root of one UI tree. Its rect is the whole window in reference pixels (the reference resolution stretched
/// to the window's aspect). Canvases with a higher SortOrder are drawn, and hit, on top.
/// </summary>
public class UiCanvas : UiElement
{
    private Vector2 mSize = new(1280f, 720f);
    private int mSortOrder;

    public UiCanvas(string name = "", int sortOrder = 0) : base(name)
    {
        mSortOrder = sortOrder;
    }

    public int SortOrder
    {
        get => mSortOrder;
        set
        {
            if (mSortOrder != value)
            {
                mSortOrder = value;
                System?.SortCanvases();
            }
        }
    }

    /// <summary>The canvas area in reference pixels; set by the UI system from the window size.</summary>
    public Vector2 Size
    {
        get => mSize;
        internal set
        {
            if (mSize != value)
            {
                mSize = value;
                MarkLayoutDirty();
            }
        }
    }

    /// <summary>The system this canvas is added to; null until then.</summary>
    public new UiSystem? System { get; internal set; }

    internal long AddSequence { get; set; }

    protected override UiRect RootParentRect() => new(0f, 0f, mSize.X, mSize.Y);
}
