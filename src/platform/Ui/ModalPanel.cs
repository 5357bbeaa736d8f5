namespace BrickHaul.Platform;

/// <summary>
/// Marks a panel that lies over the game: while one is shown, the keys and the gamepad leave the joystick
/// alone, as a finger on the panel's backdrop never reaches it.
/// </summary>
public sealed class ModalPanel : Component
{
    protected override void OnCreated() => Engine.Ui.AddModalPanel(this);
    protected override void OnDestroyed() => Engine.Ui.RemoveModalPanel(this);
}
