/*
 * Checks that UI built from YAML templates behaves like UI built in code. The screen template
 * pulls in the panel template by name and overrides one field, so a single instance exercises
 * template nesting, anchored layout, inherited alpha and button clicks. The templates are written
 * to temporary content, instantiated under the canvas of a UITestScene, and stepped once before
 * positions are read; the pointer is then fed in canvas units.
 */
using System.Numerics;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tests.Content;
using Kestrova.Engine.UI;

namespace Kestrova.Engine.Tests.UI;

public class UIContentTests
{
    const string Panel = """
        name: Panel
        components:
          - type: RectTransform
            sizeDelta: [400, 300]
          - type: CanvasGroup
            alpha: 0.5
        children:
          - name: Close
            components:
              - type: RectTransform
                anchorMin: [1, 1]
                anchorMax: [1, 1]
                pivot: [1, 1]
                sizeDelta: [80, 80]
                anchoredPosition: [-10, -10]
              - type: Image
                color: "#FF8000FF"
              - type: Button
                interactable: true
        """;

    const string Screen = """
        name: Screen
        children:
          - name: Left
            template: ui/panel
            components:
              - type: RectTransform
                anchoredPosition: [-300, 0]
        """;

    [Fact]
    public void A_panel_from_content_lays_out_clicks_and_keeps_its_settings_in_copies()
    {
        using var content = new TempContent(("ui/panel.yaml", Panel), ("ui/screen.yaml", Screen));
        using var ui = new UITestScene();
        GameObject screen = ui.Scene.Instantiate(content.Loader().LoadTemplate("ui/screen"), ui.Canvas.Transform);
        RectTransform left = screen.Transform.Find("Left")!.GameObject.GetComponent<RectTransform>()!;
        RectTransform close = left.Transform.Find("Close")!.GameObject.GetComponent<RectTransform>()!;
        int clicks = 0;
        close.GameObject.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        // Layout is read after a step, so the assertions see rectangles already placed by the
        // frame.
        ui.Host.Step();

        Assert.Equal(new Vector2(-300, 0), left.AnchoredPosition);        // the instance's override
        // The 400x300 panel has its top right corner at (200, 150) from its centre; the (-10, -10)
        // offset puts the button's top right pivot at (190, 140).
        Assert.Equal(new Vector2(190, 140), close.Transform.LocalPosition.XY());
        Assert.Equal(0.5f, close.GameObject.GetComponent<Image>()!.DrawColor.a, 4);

        // The 80x80 button extends left and down from its pivot, so its centre is (190 - 40, 140 -
        // 40) = (150, 100) in the panel, which itself sits at x = -300.
        Vector2 centre = new(-300 + 150, 100); // the close button's centre in canvas units
        ui.Down(centre); ui.Host.Step(); ui.Up(centre); ui.Host.Step();
        Assert.Equal(1, clicks);
    }
}
