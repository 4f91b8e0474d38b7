/*
 * Checks that a popup built as a template can be instantiated into a canvas as an independent
 * copy. The test sets up an image, a button and a message on the template, copies it, and compares
 * the copy's settings. It then presses the copy's button through the event system to show that its
 * references and click handlers are its own.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Events;
using Engine.UI.Typography;
using Engine.UI.Widgets;

namespace Engine.Tests.UI;

public class UiTemplateTests
{
    [Fact]
    public void A_copied_popup_keeps_its_layout_settings_and_wiring_and_works_on_its_own()
    {
        using var ui = new UiScene();
        ui.UseGameFont();
        var canvas = ui.Canvas();
        var template = SceneObject.CreateTemplate("Popup");
        var rect = RectTransform.Of(template);
        rect.AnchorMin = new Vector2(0.5f);
        rect.AnchorMax = new Vector2(0.5f);
        rect.SizeDelta = new Vector2(300, 200);
        template.AddComponent<Image>().Color = Color.Gray;
        var buttonRect = UiScene.Rect(rect, "Close", new Vector2(0.5f, 0), null, new Vector2(0, 40), new Vector2(120, 50));
        var buttonImage = buttonRect.SceneObject.AddComponent<Image>();
        var button = buttonRect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = buttonImage;
        button.Colors = ColorBlock.Default with { PressedColor = Color.Red };
        var message = UiScene.Rect(rect, "Message", Vector2.Zero, Vector2.One, size: new Vector2(-20, -80)).SceneObject.AddComponent<Text>();
        message.Content = "<color=red>パスワードが違います</color>";
        message.FontSize = 24;
        message.Alignment = TextAnchor.MiddleCenter;
        // Counts clicks on the template's button; the handler must not travel with the copy, so
        // this stays 0.
        var templateClicks = 0;
        button.Clicked += () => templateClicks++;

        var copy = SceneObject.Instantiate(template, canvas.Transform);
        var copyButton = copy.Transform.Find("Close")!.SceneObject.GetComponent<Button>()!;
        var copyText = copy.Transform.Find("Message")!.SceneObject.GetComponent<Text>()!;
        var clicks = 0;
        copyButton.Clicked += () => clicks++;

        Assert.Equal(new Vector2(300, 200), RectTransform.Of(copy).SizeDelta);
        // A reference to a component inside the template must be redirected to its counterpart in
        // the copy, or pressing the copy would tint the template's image.
        Assert.NotSame(buttonImage, copyButton.TargetGraphic);
        Assert.Same(copyButton.SceneObject.GetComponent<Image>(), copyButton.TargetGraphic);
        Assert.Equal(Color.Red, copyButton.Colors.PressedColor);
        Assert.Equal(("<color=red>パスワードが違います</color>", 24, TextAnchor.MiddleCenter),
            (copyText.Content, copyText.FontSize, copyText.Alignment));
        // The tags survive in Content but are not laid out: only the ten characters between them
        // count.
        Assert.Equal(10, copyText.Characters.Count);

        // The close button is centred 40 units above the popup's bottom edge (y 200), below the message.
        ui.Pointer(new Vector2(400, 225), true);
        // The tint is read while the button is still held. The point at y 225 lies in the button,
        // which spans 215 to 265, and under the message, which starts at 240.
        Assert.Equal(Color.Red, copyButton.TargetGraphic!.TintColor);
        ui.Pointer(new Vector2(400, 225), false);
        // The release over the same button completes the click.
        Assert.Equal((1, 0), (clicks, templateClicks));
    }
}
