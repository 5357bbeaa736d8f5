namespace BrickHaul.Platform;

/// <summary>A pressable control: a click is a press and a release on the button.</summary>
public sealed class Button : Selectable
{
    public Button()
    {
        PressedScale = 0.92f;
    }

    public UiEvent OnClick { get; } = new();

    protected override void OnPointerUp(Vec2 windowPoint, bool overControl)
    {
        if (overControl && Interactable) OnClick.Invoke();
    }
}
