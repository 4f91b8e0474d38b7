/*
 * Assembles in code the object tree that the popup service copies from. Build makes the root with
 * its canvas and PopupManager, then hands the manager a holder and two popup templates. Both
 * templates start from Frame, which gives a backdrop and a window, and are filled by Message and
 * PopupButton with sizes and captions from the layout. Clicks are not wired here: the popups
 * subscribe to their buttons themselves, in Awake or Init.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using Engine.UI.Typography;
using Engine.UI.Widgets;
using static Engine.UI.UiFactory;
using static Kesto.UiPalette;

namespace Kesto;

/// <summary>Builds the popup service's template on the UI toolkit: the holder's canvas and the OK and Yes/No popup templates.</summary>
public static class PopupTemplates
{

    /// <summary>The "PopupManager" template; call while an engine is current.</summary>
    public static SceneObject Build(PopupLayout layout, Font? font)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var root = SceneObject.CreateTemplate(PopupManager.TemplateName);
        Canvas(root, layout.sortOrder, ReferenceResolution);
        // The reference's width on tall screens and its height on wide ones, so a popup always fits.
        root.AddComponent<BannerAreaCanvas>();
        var manager = root.AddComponent<PopupManager>();
        manager.popupHolderTr = Fill(root.Transform, "PopupHolder");
        // The popup templates are roots of their own, not children of the holder, so OpenPopups
        // and DeleteAll see the copies made by Open and not the templates.
        manager.okPopupTemplate = BuildOk(layout, font);
        manager.yesNoPopupTemplate = BuildYesNo(layout, font);
        return root;
    }

    private static OkPopup BuildOk(PopupLayout layout, Font? font)
    {
        var (obj, window) = Frame("OkPopup", layout);
        var popup = obj.AddComponent<OkPopup>();
        popup.MessageText = Message(window, layout, font);
        // The single button is the close button, so BasePopup.Awake gives it its whole effect:
        // Hide, and with it ClosedEvent.
        popup.CloseButton = PopupButton(window, "OkButton", layout.okCaption, 0.5f, layout, font, Syrup).Button;
        return popup;
    }

    /// <summary>
    /// Buttons are centred at 27% and 73% of the window's width, each 40% wide. In a 620-unit
    /// window they span about 43 to 291 and 329 to 577, leaving a gap of 37.
    /// </summary>
    private static YesNoPopup BuildYesNo(PopupLayout layout, Font? font)
    {
        var (obj, window) = Frame("YesNoPopup", layout);
        var popup = obj.AddComponent<YesNoPopup>();
        popup.MessageText = Message(window, layout, font);
        (popup.YesButton, popup.YesButtonText) = PopupButton(window, "YesButton", layout.yesCaption, 0.27f, layout, font, Syrup);
        var (no, noText) = PopupButton(window, "NoButton", layout.noCaption, 0.73f, layout, font, Crust);
        // No takes the close button's place, so it needs no handler of its own; Yes gets its
        // handler in YesNoPopup.Init.
        popup.CloseButton = no;
        popup.NoButtonText = noText;
        return popup;
    }

    /// <summary>A popup's template root: a backdrop over the whole screen that swallows touches, and a window in its middle.</summary>
    private static (SceneObject Root, RectTransform Window) Frame(string name, PopupLayout layout)
    {
        var obj = SceneObject.CreateTemplate(name);
        var rt = RectTransform.Of(obj);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        obj.AddComponent<Image>().Color = new Color(0, 0, 0, Math.Clamp(layout.backdropAlpha, 0f, 1f));
        var window = Rect(obj.Transform, "Window", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero,
            new Vector2(layout.windowWidth, layout.windowHeight));
        Paint(window, Cream);
        return (obj, window);
    }

    /// <summary>
    /// The label stretches with the window and keeps clear of the buttons. With a 440-high window
    /// and 96-high buttons it is 272 high and centred 60 above the middle, so it runs from 144 to
    /// 416; the buttons end at 128.
    /// </summary>
    private static Text Message(RectTransform window, PopupLayout layout, Font? font)
    {
        var rt = Rect(window, "Message", Vector2.Zero, Vector2.One, new Vector2(0, layout.buttonHeight / 2f + 12f),
            new Vector2(-64f, -layout.buttonHeight - 72f));
        var text = Label(rt, "", layout.fontSize, TextAnchor.MiddleCenter, Chocolate, font);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return text;
    }

    private static (Button Button, Text Caption) PopupButton(RectTransform window, string name, string caption, float x,
        PopupLayout layout, Font? font, Color color)
    {
        // The pivot is on the bottom edge, so a taller button grows upwards from 32 units above
        // the window's bottom.
        var rt = Rect(window, name, new Vector2(x, 0), new Vector2(x, 0), new Vector2(0, 32f),
            new Vector2(layout.windowWidth * 0.4f, layout.buttonHeight), new Vector2(0.5f, 0));
        var button = Button(rt, color);
        var text = Label(Fill(rt, "Text"), caption, layout.fontSize, TextAnchor.MiddleCenter, Chocolate, font);
        return (button, text);
    }
}
