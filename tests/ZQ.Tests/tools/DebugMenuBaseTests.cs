/*
 * Drives the debug menu through MenuFixture, which opens a window holding the groups and rows its
 * callback adds and steps the engine frame by frame. A row reads its value through a getter, takes
 * edits from a slider, text box or toggle on the next frame, and passes them to a setter. The
 * tests therefore change a control, call Step, and compare what the setter received with what the
 * row shows. Several clear their records after Open, because the first check already writes the
 * value found back. Later tests cover reset, closing, scene changes and layout.
 */
using Engine.Core;
using ZQ;

namespace ZQ.Tests.tools;

public sealed class DebugMenuBaseTests
{
    /// <summary>
    /// With a range of 0 to 10, a found 15 raises the maximum to 15, a found -3 lowers the minimum
    /// to -3, and 4 leaves both ends alone. The value is kept and the range gives way, unlike typed
    /// numbers, which are held inside it.
    /// </summary>
    [Theory]
    [InlineData(15, 0, 10, 0, 15)]
    [InlineData(-3, 0, 10, -3, 10)]
    [InlineData(4, 0, 10, 0, 10)]
    public void The_slider_range_widens_to_hold_the_value_found(int found, int min, int max, int expectedMin, int expectedMax)
    {
        using var fixture = new MenuFixture(menu =>
        {
            var g = menu.AddGroup("g");
            menu.AddIntContent(g, "int", () => found, _ => { }, min, max);
            menu.AddFloatContent(g, "float", () => found, _ => { }, min, max);
        });
        fixture.Open();

        // Row takes the group's label and a position counted from zero within that group, so the
        // float row added second is number 1.
        var whole = fixture.Row<DebugMenuIntContent>("g", 0).slider!;
        var real = fixture.Row<DebugMenuFloatContent>("g", 1).slider!;
        Assert.Equal((expectedMin, expectedMax, found), ((int)whole.MinValue, (int)whole.MaxValue, (int)whole.Value));
        Assert.Equal((expectedMin, expectedMax, found), ((int)real.MinValue, (int)real.MaxValue, (int)real.Value));
        Assert.True(whole.WholeNumbers);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1,5")]
    // These parse as numbers, but no setting can hold them.
    [InlineData("NaN")]
    [InlineData("Infinity")]
    public void Letters_in_the_float_box_show_the_current_value_again_with_four_decimals(string typed)
    {
        var set = new List<float>();
        using var fixture = new MenuFixture(menu =>
        {
            var g = menu.AddGroup("g");
            menu.AddFloatContent(g, "offset", () => 1.5f, set.Add, 0f, 10f);
        });
        fixture.Open();
        var row = fixture.Row<DebugMenuFloatContent>("g", 0);
        // Drops the write made on opening, so that the empty list below speaks of the typed text
        // alone.
        set.Clear();

        // A comma must not pass as a group separator: 1,5 read as 15 would be held at the maximum
        // and reach the setter as 10.
        MenuFixture.Type(row.inputField!, typed);
        fixture.Host.Step(2);

        Assert.Equal("1.5000", row.inputField!.Text);
        Assert.Empty(set);
        Assert.Equal(1.5f, row.CurrentValue);
    }

    [Fact]
    public void A_typed_number_reaches_the_setter_and_the_slider_on_the_next_frame()
    {
        // Getter and setter share this variable, so it shows directly whether the edit arrived.
        var value = 1.5f;
        using var fixture = new MenuFixture(menu =>
        {
            var g = menu.AddGroup("g");
            menu.AddFloatContent(g, "offset", () => value, v => value = v, 0f, 10f);
        });
        fixture.Open();
        var row = fixture.Row<DebugMenuFloatContent>("g", 0);

        MenuFixture.Type(row.inputField!, "2.25");
        fixture.Host.Step();

        Assert.Equal((2.25f, 2.25f, "2.2500"), (value, row.slider!.Value, row.inputField!.Text));
    }

    [Fact]
    public void A_number_typed_outside_the_range_is_held_at_the_range_before_the_setter_sees_it()
    {
        var set = new List<int>();
        using var fixture = new MenuFixture(menu =>
        {
            var g = menu.AddGroup("g");
            // The getter keeps answering 0 whatever is set. The row still shows 30 afterwards, so
            // it holds its own value and does not fall back to the getter on later frames.
            menu.AddIntContent(g, "stage", () => 0, set.Add, 0, 30);
        });
        fixture.Open();
        var row = fixture.Row<DebugMenuIntContent>("g", 0);
        set.Clear();

        MenuFixture.Type(row.inputField!, "99");
        fixture.Host.Step();

        // 99 lies above the maximum of 30, so the setter sees 30 and never 99.
        Assert.Equal([30], set);
        Assert.Equal(("30", 30f), (row.inputField!.Text, row.slider!.Value));
        // Further frames must not write again: a value is passed on when it changes, not on each
        // frame.
        fixture.Host.Step(3);
        Assert.Equal([30], set);
    }

    [Fact]
    public void A_slider_move_is_written_once_on_the_next_frame()
    {
        var set = new List<int>();
        using var fixture = new MenuFixture(menu =>
        {
            var g = menu.AddGroup("g");
            menu.AddIntContent(g, "count", () => 3, set.Add, 0, 100);
        });
        fixture.Open();
        // The first check counts as a change: the value found is written back once.
        Assert.Equal([3], set);
        var row = fixture.Row<DebugMenuIntContent>("g", 0);

        // The slider of an int row holds whole numbers, so 42.4 becomes 42. Three frames pass, yet
        // only one write follows.
        row.slider!.Value = 42.4f;
        fixture.Host.Step(3);

        Assert.Equal([3, 42], set);
        Assert.Equal("42", row.inputField!.Text);
    }

    [Fact]
    public void Clicking_a_header_folds_its_group_and_clicking_again_unfolds_it()
    {
        using var fixture = new MenuFixture(menu =>
        {
            var a = menu.AddGroup("a");
            menu.AddBoolContent(a, "one", () => true, _ => { });
            menu.AddButtonContent(a, "two", () => { });
            var b = menu.AddGroup("b");
            menu.AddBoolContent(b, "three", () => true, _ => { });
            menu.AddGroup("empty");
        });
        var menu = fixture.Open();
        var headers = menu.scrollRect!.Content!.SceneObject.GetComponentsInChildren<DebugMenuHeader>();
        Assert.Equal(["■a", "■b", "■empty"], headers.Select(h => h.label!.Content));
        // Folding switches a row's object off and does not remove it, so the rows are still listed
        // and ActiveSelf tells whether they show.
        bool[] Shown(string g) => menu.GetContents(g).Select(r => r.SceneObject.ActiveSelf).ToArray();

        headers[0].button!.Click();
        Assert.Equal([false, false], Shown("a"));
        Assert.Equal([true], Shown("b"));

        headers[0].button!.Click();
        Assert.Equal([true, true], Shown("a"));

        // A group without rows has nothing to fold.
        headers[2].button!.Click();
        Assert.True(headers[2].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Rows_start_folded_when_the_window_says_so_and_carry_their_indented_labels()
    {
        using var fixture = new MenuFixture(menu =>
        {
            var g = menu.AddGroup("g");
            menu.AddBoolContent(g, "switch", () => false, _ => { });
        }, isContentExpand: false);
        fixture.Open();

        // A folded row exists from the start and is only inactive, which is why Row can find it
        // here.
        var row = fixture.Row<DebugMenuBoolContent>("g", 0);
        Assert.False(row.SceneObject.ActiveSelf);
        Assert.Equal("  switch", row.label!.Content);
    }

    [Fact]
    public void Reset_calls_each_set_callback_once_with_the_value_found_when_the_menu_opened()
    {
        var calls = new List<string>();
        int whole = 5;
        float real = 0.5f;
        bool flag = false;
        using var fixture = new MenuFixture(menu =>
        {
            var g = menu.AddGroup("g");
            menu.AddIntContent(g, "whole", () => whole, v => { whole = v; calls.Add($"whole={v}"); }, 0, 10);
            menu.AddButtonContent(g, "button", () => calls.Add("clicked"));
            var h = menu.AddGroup("h");
            menu.AddFloatContent(h, "real", () => real, v => { real = v; calls.Add($"real={v}"); }, 0f, 1f);
            menu.AddBoolContent(h, "flag", () => flag, v => { flag = v; calls.Add($"flag={v}"); });
        });
        var menu = fixture.Open();
        fixture.Row<DebugMenuIntContent>("g", 0).slider!.Value = 9;
        MenuFixture.Type(fixture.Row<DebugMenuFloatContent>("h", 0).inputField!, "0.75");
        fixture.Row<DebugMenuBoolContent>("h", 1).toggle!.IsOn = true;
        fixture.Host.Step();
        Assert.Equal((9, 0.75f, true), (whole, real, flag));
        // Forgets the writes made by opening and by the three edits, leaving only those of the
        // reset.
        calls.Clear();

        menu.resetButton!.Click();
        // Reset also changes the controls. The extra frames show that the rows do not take this
        // for a new edit and call their setters again.
        fixture.Host.Step(3);

        // The setters run in the order in which the rows were added, across both groups. The
        // button row has no value to restore, so its action is not run and "clicked" does not
        // appear.
        Assert.Equal(["whole=5", "real=0.5", "flag=False"], calls);
        Assert.Equal((5, 0.5f, false), (whole, real, flag));
        Assert.Equal("5", fixture.Row<DebugMenuIntContent>("g", 0).inputField!.Text);
        Assert.Equal("0.5000", fixture.Row<DebugMenuFloatContent>("h", 0).inputField!.Text);
        Assert.False(fixture.Row<DebugMenuBoolContent>("h", 1).toggle!.IsOn);
    }

    [Fact]
    public void Destroying_the_window_sets_every_edited_value_back()
    {
        var whole = 2;
        using var fixture = new MenuFixture(menu => menu.AddIntContent(menu.AddGroup("g"), "whole", () => whole, v => whole = v, 0, 10));
        var menu = fixture.Open();
        fixture.Row<DebugMenuIntContent>("g", 0).slider!.Value = 7;
        fixture.Host.Step();
        Assert.Equal(7, whole);

        SceneObject.Destroy(menu.SceneObject);
        fixture.Host.Step();

        // The 7 goes back to 2, the value found on opening, although Reset was not clicked.
        // Instance no longer refers to the destroyed menu.
        Assert.Equal(2, whole);
        Assert.Null(DebugMenuBase.Instance);
    }

    [Theory]
    [InlineData(1f)]
    // Game time stands still, but the buttons' quiet period is real time: the window can still be closed.
    [InlineData(0f)]
    public void A_second_click_on_Close_or_Reset_within_half_a_second_does_nothing(float timeScale)
    {
        var resets = 0;
        var whole = 1;
        using var fixture = new MenuFixture(menu => menu.AddIntContent(menu.AddGroup("g"), "whole", () => whole, v =>
        {
            whole = v;
            resets++;
        }, 0, 10));
        var menu = fixture.Open();
        fixture.Host.Engine.Time.TimeScale = timeScale;
        // Opening has already called the setter, so the count starts again from zero.
        resets = 0;

        menu.resetButton!.Click();
        // The second click comes 20 frames after the first and is ignored, the third 31 frames
        // after it and works. At 60 frames a second that is 0.33 and 0.52 seconds. An ignored
        // click does not start the period anew, or the third, only 11 frames after the second,
        // would be ignored too.
        fixture.Host.Step(20);
        menu.resetButton.Click();
        Assert.Equal(1, resets);
        fixture.Host.Step(11);
        menu.resetButton.Click();
        Assert.Equal(2, resets);

        menu.closeButton!.Click();
        Assert.False(menu.IsShown);
        DebugMenuBase.Show(MenuFixture.Path);
        // The close button behaves alike once the window is back: a click after 20 frames leaves
        // it open, and one 11 frames later closes it.
        fixture.Host.Step(20);
        menu.closeButton.Click();
        Assert.True(menu.IsShown);
        fixture.Host.Step(11);
        menu.closeButton.Click();
        Assert.False(menu.IsShown);
    }

    [Fact]
    public void Show_makes_one_menu_and_keeps_it_across_scene_changes()
    {
        // Counts how often the callback that fills the menu runs; a second run would mean that the
        // menu was built again.
        var built = 0;
        using var fixture = new MenuFixture(_ => built++);
        fixture.Host.Engine.Scenes.Register("Other", _ => { });
        var menu = fixture.Open();
        // Hiding keeps the menu alive, so the later Show has to bring back this same object, even
        // with another scene loaded in between.
        menu.Hide();

        fixture.Host.Engine.Scenes.Load("Other");
        fixture.Host.Step();
        DebugMenuBase.Show(MenuFixture.Path);

        Assert.Same(menu, DebugMenuBase.Instance);
        Assert.True(menu.IsShown && !menu.IsDestroyed);
        Assert.Equal(1, built);
    }

    [Fact]
    public void A_group_label_is_taken_once_and_rows_need_a_group()
    {
        Exception? duplicate = null, missing = null;
        using var fixture = new MenuFixture(menu =>
        {
            menu.AddGroup("g");
            // Both exceptions are caught inside the callback, so Open can finish and their types
            // are checked afterwards.
            duplicate = Record.Exception(() => menu.AddGroup("g"));
            // This overload finds its group by label and does not create a missing one, hence the
            // KeyNotFoundException.
            missing = Record.Exception(() => menu.AddButtonContent("nowhere", "x", () => { }));
        });
        fixture.Open();

        Assert.IsType<ArgumentException>(duplicate);
        Assert.IsType<KeyNotFoundException>(missing);
    }

    [Fact]
    public void A_failing_button_action_is_logged_and_the_row_keeps_working()
    {
        var clicks = 0;
        using var fixture = new MenuFixture(menu => menu.AddButtonContent(menu.AddGroup("g"), "boom", () =>
        {
            clicks++;
            throw new InvalidOperationException("boom");
        }));
        using var log = Engine.Diagnostics.Log.Capture();
        fixture.Open();
        var button = fixture.Row<DebugMenuButtonContent>("g", 0).button!;

        // Click does not let the exception out, or the test would end here. The second click shows
        // that the row still calls its action after a failure.
        button.Click();
        button.Click();

        Assert.Equal(2, clicks);
        Assert.Equal(2, log.Entries.Count(e => e.Message.Contains("boom", StringComparison.Ordinal)));
    }

    [Theory]
    // A tall window keeps the 750-unit width, so rows do not wrap; a wide one keeps the height, so rows stay on screen.
    [InlineData(450, 1100, 750f, 1833.3f)]
    [InlineData(1280, 720, 2371.6f, 1334f)]
    public void The_window_keeps_its_whole_reference_layout_in_a_window_of_any_shape(int width, int height, float unitsWide, float unitsHigh)
    {
        using var fixture = new MenuFixture(_ => { });
        fixture.Host.ResizeScreen(width, height);
        var menu = fixture.Open();
        fixture.Host.Step();

        // The reference layout is 750 by 1334 units, and the smaller of the two scales applies.
        // For 450 by 1100 that is 450/750 = 0.6 and not 1100/1334 = 0.82, giving 750 by 1100/0.6 =
        // 1833.3. For 1280 by 720 it is 720/1334 = 0.54, giving 2371.6 by 1334.
        var size = menu.SceneObject.GetComponent<Engine.UI.Canvas>()!.RectTransform.Size;

        // A precision of 0 compares both numbers rounded to whole units.
        Assert.Equal(unitsWide, size.X, 0);
        Assert.Equal(unitsHigh, size.Y, 0);
    }
}
