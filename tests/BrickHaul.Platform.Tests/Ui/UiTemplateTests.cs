/*
 * Checks that a UI template loaded from JSON keeps its anchors, sizes and component fields when
 * instantiated under a canvas, in a portrait and a landscape window. The test stores the template
 * in a ContentFolder, instantiates it, runs one frame to lay it out, and compares the result with
 * positions worked out from the template's numbers.
 */
using BrickHaul.Platform.Tests.Content;

namespace BrickHaul.Platform.Tests.Ui;

public class UiTemplateTests
{
    private const string Badge = """
        {
          "name": "Badge",
          "root": {
            "name": "Badge",
            "components": [
              { "type": "RectTransform", "fields": { "AnchorMin": [1, 1], "AnchorMax": [1, 1], "Pivot": [1, 1],
                                                     "AnchoredPosition": [-20, -30], "SizeDelta": [300, 120] } },
              { "type": "Image", "fields": { "Color": "#22305A", "CornerRadius": 60 } },
              { "type": "Button", "fields": { "PressedScale": 0.9 } }
            ],
            "children": [
              { "name": "Count", "position": [0, 0, 0],
                "components": [
                  { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-40, -20] } },
                  { "type": "Label", "fields": { "Text": "1250", "FontSize": 60, "OutlineWidth": 5, "Alignment": "Right" } }
                ] }
            ]
          }
        }
        """;

    [Theory]
    [InlineData(540f, 960f)]
    [InlineData(1920f, 1080f)]
    public void A_ui_template_instantiated_under_a_canvas_sits_where_its_anchors_say(float w, float h)
    {
        using var c = new ContentFolder();
        c.Template("Badge", Badge);
        c.Engine.ScreenSize = new Vec2(w, h);
        SceneObject canvas = SceneObject.Create(c.Engine, "Canvas");
        canvas.AddComponent<Canvas>();

        SceneObject badge = c.Content.Instantiate("Badge", canvas.Node);
        c.Host.RunFrames(1);

        RectTransform rt = badge.GetComponent<RectTransform>()!;
        float s = canvas.GetComponent<Canvas>()!.ScaleFactor;
        RectF r = rt.GetWindowRect(h);
        // The right edge is 20 units in and the badge 300 wide, so the left edge is 320 units from
        // the window's right. At 540 pixels and a scale of 0.5 that is 380. Window y grows
        // downwards, so an anchored y of -30 becomes +30 * s.
        Assert.Equal(w - 320f * s, r.X, 2);
        Assert.Equal(30f * s, r.Y, 2);
        Assert.Equal(300f * s, r.Width, 2);
        UiAssert.Near(new Vec2(-20f, -30f), rt.AnchoredPosition);

        Label count = badge.Node.Find("Count")!.SceneObject.GetComponent<Label>()!;
        // Stretched over its 300 × 120 parent, the label's SizeDelta of (-40, -20) is a margin,
        // which leaves 260 × 100.
        Assert.Equal(new Vec2(260f, 100f), count.RectTransform.Size);
        Assert.Equal(TextAlignment.Right, count.Alignment);
        // The label lies over the button's middle, yet the control found there is the Button on
        // its parent.
        Assert.Same(badge.GetComponent<Button>(), c.Engine.Ui.ControlAt(count.RectTransform.GetWindowRect(h).Center));
    }
}
