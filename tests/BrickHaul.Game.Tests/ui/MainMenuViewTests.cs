/*
 * Checks what the main menu shows at different stored levels, how its drive hint and pulsing label
 * move, and that it starts play only once. Each test builds a MenuRig with a level, cash and
 * booster tables, steps the engine so the menu's components run, and then reads the menu's fields
 * or the rig's load log.
 */
using BrickHaul.Game.Core;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Ui;

public class MainMenuViewTests
{
    /// <summary>
    /// Rows are (value, price). The same rows serve all four boosters, because these tests look at
    /// visibility and order, not at prices.
    /// </summary>
    private static readonly (int, int)[] Table = { (10, 0), (12, 50), (14, 120) };

    // A stored level of 0 or less plays level 1, so it gets level 1's menu.
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-5)]
    public void Level_one_hides_the_shop_and_shows_no_button(int storedLevel)
    {
        using var rig = new MenuRig(level: storedLevel, cash: 999, Table, Table, Table, Table);
        rig.Engine.Frames(1);

        Assert.False(rig.Menu._container.ActiveSelf);
        // The rig clears the log once the menu is built, so an empty log means that no button
        // loaded its booster in the frame above.
        Assert.Empty(rig.LoadOrder);
        Assert.All(rig.Menu._buttons, b => Assert.Equal("", b._levelText.Text));
        // Only the container with the cards is hidden; the menu itself must stay active to take
        // the tap that starts play.
        Assert.True(rig.Menu.SceneObject.ActiveSelf);
    }

    [Fact]
    public void From_level_two_every_button_shows_in_list_order()
    {
        using var rig = new MenuRig(level: 2, cash: 60, Table, Table, Table, Table);
        rig.Engine.Frames(1);

        Assert.True(rig.Menu._container.ActiveSelf);
        // Comparing the whole list also catches a booster that is loaded twice or left out.
        Assert.Equal(new[] { BoosterType.Capacity, BoosterType.Power, BoosterType.Debris, BoosterType.Cash }, rig.LoadOrder);
        Assert.All(rig.Menu._buttons, b => Assert.Equal("Lvl 1", b._levelText.Text));
    }

    [Theory]
    [InlineData(1, true)] // no cards: the hand shows how to drive in their place
    [InlineData(2, false)]
    [InlineData(7, false)]
    public void The_drive_hint_takes_the_place_of_the_cards_only_while_they_are_hidden(int level, bool shown)
    {
        using var rig = new MenuRig(level, cash: 0, Table, Table, Table, Table);
        DriveHint hint = rig.Menu.SceneObject.GetComponentInChildren<DriveHint>()!;
        var xs = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            rig.Engine.Frames(1);
            xs.Add(hint._finger.AnchoredPosition.X);
        }

        Assert.Equal(shown, hint._content.ActiveInHierarchy);
        Assert.Equal(!shown, rig.Menu._container.ActiveSelf);
        // The distance between the leftmost and rightmost samples is compared, so it does not
        // matter where in its sweep the hand starts.
        if (shown) Assert.True(xs.Max() - xs.Min() > hint._sweep, "the hand does not sweep over the stick");

        // A press hides the hint at level 1; at the other levels it was hidden already and must
        // stay so.
        rig.Menu.OnPress();
        rig.Engine.Frames(1);
        Assert.False(hint._content.ActiveInHierarchy);
    }

    [Fact]
    public void Only_the_first_press_hides_the_menu_and_raises_the_follow_camera()
    {
        using var rig = new MenuRig(level: 1, cash: 0, Table, Table, Table, Table);
        var raised = new List<CameraState>();
        // Kept in a variable so that the very same delegate can be removed from the static event
        // at the end.
        OnChangeCameraSignature handler = (state, _) => raised.Add(state);
        EventManager.OnChangeCameraState += handler;
        rig.Engine.Frames(1);

        rig.Menu._tapToStartButton.OnClick.Invoke();
        // Calls the handler directly between two button clicks, so three presses by two routes
        // must raise one camera change.
        rig.Menu.OnPress();
        rig.Menu._tapToStartButton.OnClick.Invoke();
        rig.Engine.Frames(2);

        Assert.Equal(new[] { CameraState._follow }, raised);
        Assert.False(rig.Menu.SceneObject.ActiveSelf);
        EventManager.OnChangeCameraState -= handler;
    }

    [Fact]
    public void The_tap_to_start_label_pulses_between_one_and_one_point_two()
    {
        using var rig = new MenuRig(level: 1, cash: 0, Table, Table, Table, Table);
        Node text = rig.Menu._tapToStartText;
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            rig.Engine.Frames(1);
            min = MathF.Min(min, text.LocalScale.X);
            max = MathF.Max(max, text.LocalScale.X);
        }
        // Frames sample the pulse at separate moments and may miss its exact ends, so each extreme
        // only has to come within 0.02 of 1 or 1.2.
        Assert.InRange(min, 0.999f, 1.02f);
        Assert.InRange(max, 1.18f, 1.2001f);
    }
}
