/*
 * Drives the debug menu of a HudRig and checks the traffic between its sliders, the follow camera
 * and the stored level. Opening copies the stored level and the camera's framing into the sliders
 * and labels. From then on a camera slider writes to the camera at once, while the level slider
 * changes just its label until the save button puts the value in the preferences under
 * CurrentLevel. Each test builds its own rig and calls Open before it touches a slider.
 */
using BrickHaul.Game.Core;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Ui;

public class DebugMenuTests
{
    /// <summary>
    /// The debug flag is static rather than part of the rig, so it is set here on each opening,
    /// ahead of the call that shows the panel.
    /// </summary>
    private static void Open(HudRig rig)
    {
        rig.Engine.Frames(1);
        PlayerData.IsDebugEnabled = true;
        rig.Hud.ShowDebugPanel();
    }

    [Fact]
    public void Opening_shows_the_stored_level_and_the_follow_cameras_framing_without_moving_the_camera()
    {
        // The distance slider holds the negated Z of the follow offset, so -12 reads as 12. The
        // rotation slider holds the Y of the aim offset, here 3, not an angle.
        using var rig = new HudRig(level: 9, followOffset: new Vec3(0.5f, 15f, -12f), aimOffset: new Vec3(0.25f, 3f, 2f));
        Open(rig);
        DebugMenu d = rig.Debug;

        Assert.Equal(9f, d._levelSlider.Value);
        Assert.Equal(3f, d._rotationYSlider.Value);
        Assert.Equal(15f, d._offsetYSlider.Value);
        Assert.Equal(12f, d._offsetZSlider.Value);
        Assert.Equal("Level :9", d._levelText.Text);
        Assert.Equal("Cam Rot Y:3", d._rotationYText.Text);
        Assert.Equal("Cam Offset Y:15", d._offsetYText.Text);
        Assert.Equal("Cam Offset Z :12", d._offsetZText.Text);
        // Filling the sliders must not write back to the camera. The X parts, 0.5 and 0.25, have
        // no slider and would show a framing rebuilt from the sliders alone.
        Assert.Equal(new Vec3(0.5f, 15f, -12f), rig.FollowCam.FollowOffset);
        Assert.Equal(new Vec3(0.25f, 3f, 2f), rig.FollowCam.TrackedObjectOffset);
        Assert.Equal(9, rig.Engine.Engine.Prefs.GetInt("CurrentLevel", 0));
    }

    [Fact]
    public void Each_camera_slider_moves_its_part_of_the_framing_and_relabels_itself()
    {
        // The parts no slider owns are non-zero, so a setter that rebuilt the vector instead of
        // changing one part of it would be caught.
        using var rig = new HudRig(followOffset: new Vec3(0.5f, 15f, -11f), aimOffset: new Vec3(0.25f, 0f, 2f));
        Open(rig);
        DebugMenu d = rig.Debug;

        d._offsetZSlider.Value = 20f;
        Assert.Equal("Cam Offset Z :20", d._offsetZText.Text);
        Assert.Equal(new Vec3(0.5f, 15f, -20f), rig.FollowCam.FollowOffset);
        d._offsetYSlider.Value = 8f;
        Assert.Equal("Cam Offset Y:8", d._offsetYText.Text);
        Assert.Equal(new Vec3(0.5f, 8f, -20f), rig.FollowCam.FollowOffset);
        d._rotationYSlider.Value = -2f;
        Assert.Equal("Cam Rot Y:-2", d._rotationYText.Text);
        Assert.Equal(new Vec3(0.25f, -2f, 2f), rig.FollowCam.TrackedObjectOffset);
        d._levelSlider.Value = 31f;
        Assert.Equal("Level :31", d._levelText.Text);
        Assert.Equal(1, rig.Engine.Engine.Prefs.GetInt("CurrentLevel", 0)); // only the save button stores it
    }

    [Fact]
    public void Labels_show_a_slider_value_in_the_general_number_format()
    {
        using var rig = new HudRig();
        Open(rig);
        // With whole numbers on, 2.5 would be rounded before it reached the label.
        rig.Debug._offsetYSlider.WholeNumbers = false;
        rig.Debug._offsetYSlider.Value = 2.5f;
        Assert.Equal("Cam Offset Y:2.5", rig.Debug._offsetYText.Text);
        rig.Debug._offsetYSlider.Value = 5f;
        Assert.Equal("Cam Offset Y:5", rig.Debug._offsetYText.Text);
    }

    [Fact]
    public void Saving_truncates_the_level_value_toward_zero()
    {
        using var rig = new HudRig();
        Open(rig);
        // Whole numbers are off so that 7.9 reaches the save as it is; the slider would otherwise
        // round it to 8 and hide the truncation.
        rig.Debug._levelSlider.WholeNumbers = false;
        rig.Debug._levelSlider.Value = 7.9f;

        rig.Debug.OnPressLevelSave();

        Assert.Equal(7, rig.Engine.Engine.Prefs.GetInt("CurrentLevel", 0));
        Assert.True(rig.Debug.SceneObject.ActiveSelf); // the level is played from the next load on
    }

    /// <summary>
    /// The slider clamps to 1..50 and rounds before the save truncates: 49.6 becomes 50 on the
    /// slider and is stored as 50, where truncation alone would give 49.
    /// </summary>
    [Theory]
    [InlineData(-3f, 1)]
    [InlineData(0f, 1)]
    [InlineData(1f, 1)]
    [InlineData(7.4f, 7)]
    [InlineData(49.6f, 50)]
    [InlineData(50f, 50)]
    [InlineData(51f, 50)]
    [InlineData(1000f, 50)]
    public void The_level_slider_only_reaches_whole_levels_that_exist(float dragged, int saved)
    {
        using var rig = new HudRig();
        Open(rig);
        Slider slider = rig.Debug._levelSlider;
        Assert.True(slider.WholeNumbers);
        Assert.Equal((1f, 50f), (slider.Min, slider.Max));

        slider.Value = dragged;
        rig.Click(rig.Debug.Node.Find("Card/SaveLevel")!.Rect!);

        Assert.Equal(saved, rig.Engine.Engine.Prefs.GetInt("CurrentLevel", 0));
    }

    [Fact]
    public void Pressing_the_level_slider_at_its_ends_picks_the_first_and_the_last_level()
    {
        using var rig = new HudRig();
        Open(rig);
        Slider slider = rig.Debug._levelSlider;
        // Lays the UI out first, so the rectangle used for aiming is up to date.
        rig.Engine.Engine.Ui.Layout();
        RectF r = slider.RectTransform.GetWindowRect(rig.Engine.Engine.ScreenSize.Y);

        // The right end comes first because the slider opens at level 1, where a press on the left
        // end would prove nothing. Both presses land two pixels inside the edge and must still
        // give the exact end value.
        Pointer.Click(rig.Engine.Host, new Vec2(r.X + r.Width - 2f, r.Center.Y));
        Assert.Equal(50f, slider.Value);
        Pointer.Click(rig.Engine.Host, new Vec2(r.X + 2f, r.Center.Y));
        Assert.Equal(1f, slider.Value);
        Assert.Equal("Level :1", rig.Debug._levelText.Text);
    }

    [Fact]
    public void Closing_hides_the_panel_and_reopening_reads_the_framing_again()
    {
        using var rig = new HudRig();
        Open(rig);
        rig.Click(rig.Debug.Node.Find("Card/Close")!.Rect!);
        Assert.False(rig.Debug.SceneObject.ActiveSelf);

        // Changed while the panel is closed, so sliders left over from the first opening would
        // show the old framing.
        rig.FollowCam.FollowOffset = new Vec3(0f, 20f, -5f);
        rig.Hud.ShowDebugPanel();

        Assert.Equal(5f, rig.Debug._offsetZSlider.Value);
        Assert.Equal("Cam Offset Y:20", rig.Debug._offsetYText.Text);
    }
}
