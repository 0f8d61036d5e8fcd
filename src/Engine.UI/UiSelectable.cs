namespace Hexlords.Engine.UI;

/// <summary>
/// Base of the controls that react to the pointer. A control that is hidden or not interactable never takes a
/// click; a press that has started is always ended by a release, even if the control was disabled in between, so
/// "held" state in the game cannot get stuck.
/// </summary>
public abstract class UiSelectable : UiElement
{
    protected UiSelectable(string name) : base(name)
    {
    }

    public bool Interactable { get; set; } = true;

    public override bool IsInteractive => Interactable;

    /// <summary>True between the pointer going down on the control and going up again.</summary>
    public bool Pressed { get; private set; }

    /// <summary>Atlas sprite of the control's background; null draws a plain rectangle.</summary>
    public string? SpriteName { get; set; }

    public Rgba Color { get; set; } = Rgba.White;

    public Rgba PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Rgba DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The background tint for the control's state: disabled, pressed or normal.</summary>
    public Rgba CurrentColor => !Interactable ? Color * DisabledColor : Pressed ? Color * PressedColor : Color;

    /// <summary>Whether a release now would count as a click.</summary>
    public bool CanTakeClick => Interactable && IsVisibleInHierarchy;

    internal void HandlePointerDown()
    {
        Pressed = true;
        OnPointerDown();
    }

    internal void HandlePointerUp(bool click)
    {
        Pressed = false;
        OnPointerUp(click && CanTakeClick);
    }

    protected virtual void OnPointerDown()
    {
    }

    /// <summary>The press ended; <paramref name="click"/> when it ended over the control and the control can take it.</summary>
    protected virtual void OnPointerUp(bool click)
    {
    }
}
