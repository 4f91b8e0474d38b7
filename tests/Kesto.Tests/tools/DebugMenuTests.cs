/*
 * Drives the debug menu as a user would and checks its rows, their ranges and the settings they
 * change. OpenMenu boots a debug game with its own stage table and shows the menu; Menu and Row
 * then reach the open menu through DebugMenuBase.Instance. Rows are addressed by group and
 * position, so the order checked in the first test is what the indices in the others rely on.
 * Edits are followed by a step before the settings are read.
 */
using Engine.Core;
using Engine.UI.Typography;
using Engine.UI.Widgets;
using ZQ;

namespace Kesto.Tests;

public sealed class DebugMenuTests
{
    /// <summary>A stage table whose last row has id 30 and counts up to 120.</summary>
    private const string StageTable = """
        {"param":[
          {"id":1,"count":"0-9","interval":"2.0-2.5","fryingpanMoveTime":"0.5-0.6","pancakeMoveTime":"1.0-1.1","area":1.0,"freezeOffset":0.45},
          {"id":30,"count":"10-120","interval":"1.0-1.5","fryingpanMoveTime":"0.3-0.4","pancakeMoveTime":"0.8-0.9","area":2.0,"freezeOffset":0.45}
        ]}
        """;

    /// <summary>
    /// The stage table is written into the content before the game boots, so the ranges come from
    /// these two rows and not from the game's own data. The caller owns the game returned and has
    /// to dispose it.
    /// </summary>
    private static HeadlessGame OpenMenu()
    {
        var game = new HeadlessGame(options: new LaunchOptions { Headless = true, Debug = true },
            editContent: root => File.WriteAllText(Path.Combine(root, "Resources", "StageMaster.json"), StageTable));
        game.BootToTitle();
        DebugMenuBase.Show();
        game.Step();
        return game;
    }

    /// <summary>
    /// Looked up again at each use, and fails with a clear message when no menu is open.
    /// </summary>
    private static DebugMenuBase Menu => DebugMenuBase.Instance ?? throw new InvalidOperationException("The menu is not open.");

    /// <summary>
    /// The cast throws if the row at that position is of another kind, so a reordered menu fails
    /// here rather than editing the wrong setting.
    /// </summary>
    private static T Row<T>(string group, int index) where T : DebugMenuContentBase => (T)Menu.GetContents(group)[index];

    /// <summary>
    /// Sets the text between activating and deactivating the field, so that it passes through the
    /// end of an edit, as typing does.
    /// </summary>
    private static void Type(InputField field, string text)
    {
        field.ActivateInputField();
        field.Text = text;
        field.DeactivateInputField();
    }

    [Fact]
    public void The_menu_holds_the_pancake_and_debug_groups_in_order()
    {
        using var game = OpenMenu();

        Assert.IsType<DebugMenu>(Menu);
        Assert.Equal([DebugMenu.PancakeGroup, DebugMenu.DebugGroup], Menu.Groups);
        // Compares label and row type together and in order; an added, missing or swapped row
        // fails.
        Assert.Equal(
            [("  固定オフセット", typeof(DebugMenuFloatContent)), ("  ReBoot", typeof(DebugMenuButtonContent))],
            Menu.GetContents(DebugMenu.PancakeGroup).Select(r => (r.label!.Content, r.GetType())));
        Assert.Equal(
            [
                ("  デバッグON/OFF", typeof(DebugMenuBoolContent)),
                ("  固定されたパンケーキの色変更", typeof(DebugMenuBoolContent)),
                ("  全パンケーキ固定", typeof(DebugMenuBoolContent)),
                ("  難易度固定", typeof(DebugMenuIntContent)),
                ("  開始時の枚数", typeof(DebugMenuIntContent)),
                ("  ReBoot", typeof(DebugMenuButtonContent)),
            ],
            Menu.GetContents(DebugMenu.DebugGroup).Select(r => (r.label!.Content, r.GetType())));
    }

    [Fact]
    public void The_whole_number_ranges_end_at_the_last_stage_row()
    {
        using var game = OpenMenu();

        var stage = Row<DebugMenuIntContent>(DebugMenu.DebugGroup, 3).slider!;
        var start = Row<DebugMenuIntContent>(DebugMenu.DebugGroup, 4).slider!;
        var offset = Row<DebugMenuFloatContent>(DebugMenu.PancakeGroup, 0).slider!;
        // The difficulty range ends at the last row's id, 30, and the start count at the upper end
        // of that row's "10-120". The offset's 0 to 10 does not come from the table.
        Assert.Equal((0f, 30f), (stage.MinValue, stage.MaxValue));
        Assert.Equal((0f, 120f), (start.MinValue, start.MaxValue));
        Assert.Equal((0f, 10f), (offset.MinValue, offset.MaxValue));
    }

    [Fact]
    public void Typing_99_into_the_fixed_difficulty_leaves_the_last_stage_id_one_frame_later()
    {
        using var game = OpenMenu();
        var row = Row<DebugMenuIntContent>(DebugMenu.DebugGroup, 3);

        Type(row.inputField!, "99");
        // The entry is brought back into range a frame later, so both the setting and the field's
        // text are read after this step.
        game.Step();

        Assert.Equal(30, DebugConfig.Instance.fixedStageId);
        Assert.Equal("30", row.inputField!.Text);
    }

    [Fact]
    public void The_rows_edit_the_game_settings_and_Reset_puts_them_back()
    {
        using var game = OpenMenu();
        // Kept from the running configuration, as the reset has to bring back this value whatever
        // it is.
        var before = GameConfig.Instance.FallObject.FreezeOffset;

        Type(Row<DebugMenuFloatContent>(DebugMenu.PancakeGroup, 0).inputField!, "2.5");
        Row<DebugMenuBoolContent>(DebugMenu.DebugGroup, 0).toggle!.IsOn = true;
        // 25 lies within the start count's range of 0 to 120, so it is kept as given.
        Row<DebugMenuIntContent>(DebugMenu.DebugGroup, 4).slider!.Value = 25;
        game.Step();
        Assert.Equal((2.5f, true, 25), (GameConfig.Instance.FallObject.FreezeOffset, DebugConfig.Instance.isOn, DebugConfig.Instance.startCount));

        Menu.resetButton!.Click();
        game.Step();

        // The switch and the start count go back to off and 0, the freeze offset to the value read
        // at the start.
        Assert.Equal((before, false, 0), (GameConfig.Instance.FallObject.FreezeOffset, DebugConfig.Instance.isOn, DebugConfig.Instance.startCount));
    }

    [Fact]
    public void ReBoot_changes_to_the_boot_scene()
    {
        using var game = OpenMenu();

        Row<DebugMenuButtonContent>(DebugMenu.DebugGroup, 5).button!.Click();

        // The scene name has already changed when the click returns; reaching the title takes
        // further frames.
        Assert.Equal(SceneName.Boot, SceneLoader.Instance!.CurrentSceneName);
        game.StepUntil(() => game.GameScene?.State == GameState.Title, what: "the title after the reboot");
        Assert.Same(Menu, DebugMenuBase.Instance);
    }

    [Fact]
    public void Every_label_of_the_menu_is_in_the_game_font()
    {
        using var game = OpenMenu();
        var font = game.Engine.UI.DefaultFont;
        // Checked first, so that a missing font fails here and not inside the query below.
        Assert.NotNull(font);

        // Inactive labels are included, because rows that are hidden now can still be shown later.
        var labels = Menu.SceneObject.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.Content);
        // Reduces the labels to their distinct characters without whitespace, so a failure lists
        // exactly the glyphs the font lacks.
        var missing = labels.SelectMany(l => l).Where(c => !char.IsWhiteSpace(c) && !font.HasCharacter(c)).Distinct();

        Assert.Empty(missing);
    }
}
