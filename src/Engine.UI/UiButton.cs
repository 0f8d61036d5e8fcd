namespace Hexlords.Engine.UI;

/// <summary>
/// A push button. Events in order: PointerDown on press, PointerUp on release (wherever it happens), then Clicked
/// when the release is over the button. Hold-to-act controls use PointerDown/PointerUp.
/// </summary>
public class UiButton : UiSelectable
{
    public UiButton(string name = "", string? text = null) : base(name)
    {
        if (text != null)
        {
            Text = text;
        }
    }

    public event Action? Clicked;

    public event Action? PointerDown;

    public event Action? PointerUp;

    /// <summary>The caption child, created on first use of <see cref="Text"/>, or set by the game.</summary>
    public UiText? Label { get; set; }

    public string Text
    {
        get => Label?.Text ?? "";
        set
        {
            if (Label == null)
            {
                Label = Add(new UiText(Name + "Label"));
            }
            Label.Text = value;
        }
    }

    protected override void OnPointerDown() => Raise(PointerDown);

    protected override void OnPointerUp(bool click)
    {
        Raise(PointerUp);
        if (click)
        {
            Raise(Clicked);
        }
    }
}
