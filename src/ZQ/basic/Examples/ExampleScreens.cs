using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using Engine.UI.Typography;
using Engine.UI.Widgets;
using static Engine.UI.UiFactory;

namespace ZQ.Example;

/// <summary>Builds and opens the two example screens on the UI toolkit, drawn with the UI's default font (the title's own).</summary>
/// <remarks>Each screen is a persistent overlay above the title's UI with a close button; opening one again replaces it.</remarks>
public static class ExampleScreens
{
    /// <summary>The sort order of the screens' canvas, above a title's own UI.</summary>
    public const int SortOrder = 900;

    /// <summary>
    /// Layout units for the canvas; the 680 by 1060 panel centred in it leaves margins of 35 at the
    /// sides and 137 above and below.
    /// </summary>
    private static readonly Vector2 ReferenceResolution = new(750f, 1334f);
    private static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    private static readonly Color PanelColor = new(0.97f, 0.95f, 0.9f);
    private static readonly Color Ink = new(0.16f, 0.13f, 0.1f);
    private static readonly Color Faint = new(0.55f, 0.5f, 0.45f);
    private static readonly Color FieldColor = Color.White;
    private static readonly Color Accent = new(0.91f, 0.55f, 0.2f);
    private static readonly Color Quiet = new(0.62f, 0.6f, 0.58f);

    /// <summary>
    /// Root of the screen shown last: set at the end of Screen, cleared by Close, null when none is
    /// open.
    /// </summary>
    private static SceneObject? open;

    // The open screen dies with its engine; a new process starts with none.
    static ExampleScreens() => ProcessStatics.Register(() => open = null);

    /// <summary>Opens the packed-record example.</summary>
    public static Demo ShowDemo()
    {
        var root = Screen("ZQ.Example.Demo", "Demo", out var panel);
        var demo = root.AddComponent<Demo>();
        // The anchors span the panel's top edge, so the width is relative: -60 on 680 gives 620,
        // 30 in from each side. The text starts 150 below the top and is 420 high.
        var result = Label(Rect(panel, "Result", new Vector2(0, 1), Vector2.One, new Vector2(0, -150), new Vector2(-60, 420),
            new Vector2(0.5f, 1)), "", 32, TextAnchor.UpperLeft, Ink);
        result.LineSpacing = 1.3f;
        demo.resultText = result;
        return demo;
    }

    /// <summary>Opens the password example.</summary>
    public static DemoPassword ShowDemoPassword()
    {
        var root = Screen("ZQ.Example.DemoPassword", "DemoPassword", out var panel);
        // DemoPassword.Init, called from Start, throws InvalidOperationException for a widget it
        // needs and finds null, so a field dropped below breaks the screen at start.
        var demo = root.AddComponent<DemoPassword>();
        demo.description = Label(Rect(panel, "Description", new Vector2(0, 1), Vector2.One, new Vector2(0, -140), new Vector2(-60, 110),
            new Vector2(0.5f, 1)), "", 30, TextAnchor.UpperLeft, Ink);
        demo.userNameInputField = Field(panel, "UserNameInputField", "ユーザー名", -280, "ユーザー名を入力", InputContentType.Standard);
        demo.passwordInputField = Field(panel, "PasswordInputField", "パスワード", -440, "", InputContentType.Password);
        (demo.decideButton, demo.buttonText) = Button(panel, "DecideButton", "", new Vector2(0.5f, 1), new Vector2(0, -640),
            new Vector2(520, 96), Accent, 34);
        (demo.deleteButton, _) = Button(panel, "DeleteButton", "ファイル削除", new Vector2(0.5f, 1), new Vector2(0, -760),
            new Vector2(300, 72), Quiet, 28);
        demo.userNameText = Label(Rect(panel, "UserNameText", new Vector2(0, 1), Vector2.One, new Vector2(0, -860), new Vector2(-60, 80),
            new Vector2(0.5f, 1)), "", 36, TextAnchor.MiddleCenter, Ink);
        return demo;
    }

    /// <summary>Closes the open example screen, if any.</summary>
    public static void Close()
    {
        // The pattern fails for null as well as for a root already destroyed elsewhere, so calling
        // this repeatedly does no harm.
        if (open is { IsDestroyed: false })
            SceneObject.Destroy(open);
        open = null;
    }

    /// <summary>A persistent canvas with a shade over the whole window and a panel carrying the title and a close button.</summary>
    private static SceneObject Screen(string name, string title, out RectTransform panel)
    {
        Close();
        var root = new SceneObject(name);
        SceneObject.DontDestroyOnLoad(root);
        Canvas(root, SortOrder, ReferenceResolution);
        root.AddComponent<ReferenceFit>();
        // The shade takes every click, so nothing of the title underneath reacts while the example is open.
        Paint(Stretch(root.Transform, "Shade", Vector2.Zero, Vector2.Zero), Shade);
        panel = Rect(root.Transform, "Panel", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(680, 1060));
        Paint(panel, PanelColor);
        // Width 680 - 200 = 480, centred 70 left of the middle, so the title begins 30 from the
        // panel's left edge.
        Label(Rect(panel, "Title", new Vector2(0, 1), Vector2.One, new Vector2(-70, -30), new Vector2(-200, 80), new Vector2(0.5f, 1)),
            title, 44, TextAnchor.MiddleLeft, Ink);
        var (close, _) = Button(panel, "CloseButton", "閉じる", Vector2.One, new Vector2(-30, -34), new Vector2(150, 72), Quiet, 28,
            new Vector2(1, 1));
        close.OnClickAsObservable().Subscribe(_ => Close());
        open = root;
        return root;
    }

    /// <summary>
    /// The caption sits at top and the box 50 lower: with -280 the caption covers 280 to 324 below
    /// the panel's top and the box 330 to 414, clear of the next field at -440.
    /// </summary>
    private static InputField Field(RectTransform panel, string name, string caption, float top, string placeholder, InputContentType type)
    {
        Label(Rect(panel, name + "Label", new Vector2(0, 1), Vector2.One, new Vector2(0, top), new Vector2(-60, 44), new Vector2(0.5f, 1)),
            caption, 28, TextAnchor.MiddleLeft, Faint);
        var box = Rect(panel, name, new Vector2(0, 1), Vector2.One, new Vector2(0, top - 50), new Vector2(-60, 84), new Vector2(0.5f, 1));
        var field = box.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = Paint(box, FieldColor);
        field.TextComponent = Label(Stretch(box, "Text", new Vector2(20, 0), new Vector2(-20, 0)), "", 34, TextAnchor.MiddleLeft, Ink);
        // Must stay a Text: DemoPassword changes the prompt per mode only when the placeholder is
        // one.
        field.Placeholder = Label(Stretch(box, "Placeholder", new Vector2(20, 0), new Vector2(-20, 0)), placeholder, 30,
            TextAnchor.MiddleLeft, Quiet);
        field.ContentType = type;
        return field;
    }

    private static (Button Button, Text Label) Button(RectTransform panel, string name, string caption, Vector2 anchor, Vector2 position,
        Vector2 size, Color color, int fontSize, Vector2? pivot = null)
    {
        var rt = Rect(panel, name, anchor, anchor, position, size, pivot ?? new Vector2(0.5f, 1));
        // Qualified because this class's own Button hides the statically imported one.
        var button = UiFactory.Button(rt, color);
        var label = Label(Stretch(rt, "Label", Vector2.Zero, Vector2.Zero), caption, fontSize, TextAnchor.MiddleCenter, Color.White);
        return (button, label);
    }
}
