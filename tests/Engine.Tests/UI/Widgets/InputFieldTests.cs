/*
 * Drives an InputField with simulated clicks and keyboard samples and checks its text, caret,
 * focus and events. Build lays out the field with its label and placeholder, plus a second image
 * to click on elsewhere. A test first clicks the field, because keys reach it only while it has
 * the focus, then sends samples through the scene's event system. An edit lasts from gaining the
 * focus to losing it, and EndEdit reports the text at that point.
 */
using System.Numerics;
using Engine.UI;
using Engine.UI.Events;
using Engine.UI.Typography;
using Engine.UI.Widgets;

namespace Engine.Tests.UI.Widgets;

public class InputFieldTests
{
    /// <summary>
    /// The field covers x 100 to 400 and y 100 to 140, so clicks at y 120 hit it. Its label starts
    /// at the left edge, so a click right of the text puts the caret at the end. The caller
    /// disposes the scene.
    /// </summary>
    private static (UiScene Ui, InputField Field, Text Label, Image Placeholder) Build(string text = "")
    {
        var ui = new UiScene();
        ui.UseGameFont();
        var canvas = ui.Canvas();
        var box = UiScene.Image(canvas, "Field", 100, 100, 300, 40);
        var field = box.SceneObject.AddComponent<InputField>();
        var label = UiScene.Rect(box, "Text", Vector2.Zero, Vector2.One, size: Vector2.Zero).SceneObject.AddComponent<Text>();
        label.FontSize = 20;
        label.Alignment = TextAnchor.MiddleLeft;
        var placeholder = UiScene.Rect(box, "Placeholder", Vector2.Zero, Vector2.One, size: Vector2.Zero).SceneObject.AddComponent<Image>();
        field.TextComponent = label;
        field.Placeholder = placeholder;
        field.Text = text;
        UiScene.Image(canvas, "Elsewhere", 500, 500, 100, 100);
        return (ui, field, label, placeholder);
    }

    [Fact]
    public void Enter_ends_the_edit_with_the_typed_text_and_drops_the_focus()
    {
        var (ui, field, label, placeholder) = Build();
        using var _ = ui;
        var ended = new List<string>();
        // Listens through the observable form of the event; the next test uses the plain EndEdit
        // event.
        using var sub = field.OnEndEditAsObservable().Subscribe(ended.Add);

        ui.Click(new Vector2(200, 120));
        Assert.True(field.IsFocused);
        ui.Keys(UiKeyboardSample.Typed("42"));
        Assert.Equal("42", label.Content);
        // The placeholder gives way as soon as the field has text.
        Assert.False(placeholder.Enabled);
        // Typing alone does not report the end of an edit; Enter does.
        Assert.Empty(ended);
        ui.Keys(UiKeyboardSample.Pressed(UiKey.Enter));

        Assert.Equal(new[] { "42" }, ended);
        Assert.False(field.IsFocused);
        Assert.Null(ui.Events.CurrentSelected);
        // Typing after the edit ended changes nothing.
        ui.Keys(UiKeyboardSample.Typed("7"));
        Assert.Equal("42", field.Text);
    }

    [Fact]
    public void Losing_the_focus_ends_the_edit_once_whether_by_a_press_elsewhere_or_by_hiding_the_field()
    {
        var (ui, field, _, _) = Build("5");
        using var __ = ui;
        var ended = new List<string>();
        field.EndEdit += ended.Add;

        // The click lands right of the "5", so the typed "0" is appended and gives "50".
        ui.Click(new Vector2(200, 120));
        ui.Keys(UiKeyboardSample.Typed("0"));
        ui.Click(new Vector2(550, 550));
        Assert.Equal(new[] { "50" }, ended);

        ui.Click(new Vector2(200, 120));
        Assert.True(field.IsFocused);
        Assert.Same(field, ui.Events.CurrentSelected);
        field.SceneObject.SetActive(false);
        // The second edit is reported although nothing was typed in it.
        Assert.Equal(new[] { "50", "50" }, ended);
        Assert.False(field.IsFocused);

        ui.Click(new Vector2(550, 550));
        // The hidden field has already ended its edit, so a press elsewhere adds no third report.
        Assert.Equal(2, ended.Count);
    }

    /// <summary>
    /// Keys in one sample act in order. Shift with a movement key extends a selection, and typing
    /// replaces it: with "lo" selected, "p!" turns "hello" into "help!". Deleting at either end of
    /// the text does nothing, and a typed tab is dropped. The last row holds a character of two
    /// UTF-16 units; one Backspace removes both, which leaves the caret at 2.
    /// </summary>
    public static TheoryData<string, UiKeyboardSample[], string, int> Edits => new()
    {
        // start text, keyboard samples after focusing with a click at the end, expected text and caret
        { "hello", new[] { UiKeyboardSample.Pressed(UiKey.Backspace, UiKey.Backspace) }, "hel", 3 },
        { "hello", new[] { UiKeyboardSample.Pressed(UiKey.Home, UiKey.Delete) }, "ello", 0 },
        { "hello", new[] { UiKeyboardSample.Pressed(UiKey.Left, UiKey.Left), UiKeyboardSample.Typed("XY") }, "helXYlo", 5 },
        { "hello", new[] { UiKeyboardSample.Pressed(UiKey.Home, UiKey.Right), UiKeyboardSample.Typed("-") }, "h-ello", 2 },
        { "hello", new[] { UiKeyboardSample.Pressed(UiKey.Home), UiKeyboardSample.Pressed(UiKey.Backspace, UiKey.Left) }, "hello", 0 },
        { "hello", new[] { UiKeyboardSample.Pressed(UiKey.End, UiKey.Delete) }, "hello", 5 },
        { "hello", new[] { new UiKeyboardSample { Keys = new[] { UiKey.Left, UiKey.Left }, Shift = true }, UiKeyboardSample.Typed("p!") }, "help!", 5 },
        { "hello", new[] { new UiKeyboardSample { Keys = new[] { UiKey.A }, Control = true }, UiKeyboardSample.Typed("bye") }, "bye", 3 },
        { "hello", new[] { new UiKeyboardSample { Keys = new[] { UiKey.Home }, Shift = true }, UiKeyboardSample.Pressed(UiKey.Delete) }, "", 0 },
        { "ab", new[] { UiKeyboardSample.Typed("c\u3042\t") }, "abcあ", 4 },
        { "ab\U0001F600", new[] { UiKeyboardSample.Pressed(UiKey.Backspace) }, "ab", 2 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Editing_keys_move_the_caret_select_and_change_the_text(string start, UiKeyboardSample[] samples, string expected, int caret)
    {
        var (ui, field, _, _) = Build(start);
        using var _ = ui;
        // Close to the field's right edge and beyond the longest start text, so the caret lands at
        // the end.
        ui.Click(new Vector2(395, 120));
        Assert.Equal(start.Length, field.CaretPosition);

        foreach (var s in samples)
            ui.Keys(s);

        Assert.Equal(expected, field.Text);
        Assert.Equal(caret, field.CaretPosition);
        Assert.True(field.IsFocused);
    }

    /// <summary>
    /// Unfit characters are dropped one by one and the rest is kept. A minus counts only at the
    /// front, a decimal field takes one point, which may come first, and standard text loses
    /// control characters but keeps spaces.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a3.4", "-1234")]
    [InlineData(InputContentType.IntegerNumber, "1-2", "12")]
    [InlineData(InputContentType.DecimalNumber, "-1.5.2x", "-1.52")]
    [InlineData(InputContentType.DecimalNumber, ".25", ".25")]
    [InlineData(InputContentType.Standard, "a\u0001b\u007f c", "ab c")]
    public void The_content_type_filters_what_is_typed(InputContentType type, string typed, string expected)
    {
        var (ui, field, _, _) = Build();
        using var _ = ui;
        field.ContentType = type;
        ui.Click(new Vector2(200, 120));

        ui.Keys(UiKeyboardSample.Typed(typed));

        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Nothing_goes_before_a_leading_minus_and_the_limit_caps_typing()
    {
        var (ui, field, _, _) = Build();
        using var _ = ui;
        field.ContentType = InputContentType.IntegerNumber;
        field.CharacterLimit = 4;
        ui.Click(new Vector2(200, 120));

        ui.Keys(UiKeyboardSample.Typed("-12"));
        ui.Keys(UiKeyboardSample.Pressed(UiKey.Home));
        // With the caret before the minus, both the digit and a second minus are refused.
        ui.Keys(UiKeyboardSample.Typed("9-"));
        ui.Keys(UiKeyboardSample.Pressed(UiKey.End));
        ui.Keys(UiKeyboardSample.Typed("3456"));

        // The minus counts towards the limit of 4, so only the "3" of the last input still fits.
        Assert.Equal("-123", field.Text);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_and_paste_drops_line_breaks()
    {
        var (ui, field, _, _) = Build("one two");
        using var _ = ui;
        ui.Click(new Vector2(395, 120));
        ui.Keys(new UiKeyboardSample { Keys = new[] { UiKey.Left, UiKey.Left, UiKey.Left }, Shift = true });
        ui.Keys(new UiKeyboardSample { Keys = new[] { UiKey.C }, Control = true });
        // Copying leaves the selection in place, which is why the cut below needs no new one.
        Assert.Equal("two", ui.Engine.UI.Clipboard.GetText());

        ui.Keys(new UiKeyboardSample { Keys = new[] { UiKey.X }, Control = true });
        Assert.Equal("one ", field.Text);
        ui.Engine.UI.Clipboard.SetText("3\n4");
        ui.Keys(new UiKeyboardSample { Keys = new[] { UiKey.V }, Control = true });

        // The pasted line break is removed and its neighbours join: "34" goes in at 4 and the
        // caret moves to 6.
        Assert.Equal("one 34", field.Text);
        Assert.Equal(6, field.CaretPosition);
    }

    [Fact]
    public void A_password_field_shows_asterisks_and_keeps_its_text_off_the_clipboard()
    {
        var (ui, field, label, _) = Build();
        using var _ = ui;
        field.ContentType = InputContentType.Password;
        ui.Click(new Vector2(200, 120));
        ui.Keys(UiKeyboardSample.Typed("pa55 wörd"));
        Assert.Equal("pa55 wörd", field.Text);
        // One asterisk for each of the nine characters, the space included.
        Assert.Equal("*********", label.Content);

        // A known value on the clipboard shows whether copy or cut wrote to it. The cut must not
        // delete the selected text either.
        ui.Engine.UI.Clipboard.SetText("before");
        ui.Keys(new UiKeyboardSample { Keys = new[] { UiKey.A }, Control = true });
        ui.Keys(new UiKeyboardSample { Keys = new[] { UiKey.C }, Control = true });
        ui.Keys(new UiKeyboardSample { Keys = new[] { UiKey.X }, Control = true });
        Assert.Equal("before", ui.Engine.UI.Clipboard.GetText());
        Assert.Equal("pa55 wörd", field.Text);

        // A new content type refreshes the label at once, without another keystroke.
        field.ContentType = InputContentType.Standard;
        Assert.Equal("pa55 wörd", label.Content);
    }

    [Fact]
    public void Escape_puts_back_the_text_the_edit_began_with_and_ends_the_edit()
    {
        var (ui, field, _, _) = Build("0.5000");
        using var _ = ui;
        var ended = new List<string>();
        var changed = new List<string>();
        field.EndEdit += ended.Add;
        ui.Click(new Vector2(200, 120));
        // Subscribed after the click, so the list holds only changes made during the edit.
        field.ValueChanged += changed.Add;

        // Text and Escape arrive in the same sample, and the typed text must still not survive.
        ui.Keys(new UiKeyboardSample { Text = "abc", Keys = new[] { UiKey.Escape } });

        Assert.Equal("0.5000", field.Text);
        Assert.Equal(new[] { "0.5000" }, ended);
        // Restoring the text is itself reported as a change, so listeners do not keep a discarded
        // value.
        Assert.Equal("0.5000", changed[^1]);
    }

    [Fact]
    public void A_press_places_the_caret_between_the_characters_under_it()
    {
        var (ui, field, label, _) = Build("abcd");
        using var _ = ui;
        ui.Click(new Vector2(200, 120));
        var chars = label.Characters;
        var betweenBandC = label.RectTransform.LocalToScreen;
        // One unit right of the left edge of "c", so the nearest gap is the one before it, index
        // 2. The matrix turns the label's own coordinates into the screen position a click needs.
        var x = System.Numerics.Vector2.Transform(new Vector2(chars[2].Position.X + 1, 0), betweenBandC).X;

        ui.Click(new Vector2(x, 120));

        Assert.Equal(2, field.CaretPosition);
    }

    [Fact]
    public void A_field_that_is_not_interactable_does_not_take_the_focus()
    {
        var (ui, field, _, _) = Build("x");
        using var _ = ui;
        // Neither the click nor the typing after it may have an effect: without the focus, keys do
        // not reach the field.
        field.Interactable = false;

        ui.Click(new Vector2(200, 120));
        ui.Keys(UiKeyboardSample.Typed("y"));

        Assert.False(field.IsFocused);
        Assert.Equal("x", field.Text);
    }
}
