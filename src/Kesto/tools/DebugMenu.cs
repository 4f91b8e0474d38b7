using ZQ;

namespace Kesto;

/// <summary>The game's debug menu: the pancake tuning and the testers' debug settings, with a way back to the boot scene.</summary>
public sealed class DebugMenu : DebugMenuBase
{
    /// <summary>The group of pancake tuning.</summary>
    public const string PancakeGroup = "パンケーキ";

    /// <summary>The group of the testers' debug settings.</summary>
    public const string DebugGroup = "デバッグ";

    /// <summary>Wires the window, then adds the pancake and debug groups; ranges come from the loaded stage table.</summary>
    public override void Init()
    {
        base.Init();
        var pancake = AddGroup(PancakeGroup);
        AddFloatContent(pancake, "固定オフセット",
            () => GameConfig.Instance.FallObject.FreezeOffset,
            v => GameConfig.Instance.FallObject.FreezeOffset = v,
            0f, 10f);
        AddButtonContent(pancake, "ReBoot", Reboot);

        var (lastId, lastCount) = LastStageRow();
        var debug = AddGroup(DebugGroup);
        AddBoolContent(debug, "デバッグON/OFF", () => DebugConfig.Instance.isOn, v => DebugConfig.Instance.isOn = v);
        AddBoolContent(debug, "固定されたパンケーキの色変更", () => DebugConfig.Instance.isFreezeCheck, v => DebugConfig.Instance.isFreezeCheck = v);
        AddBoolContent(debug, "全パンケーキ固定", () => DebugConfig.Instance.isFreezeAlways, v => DebugConfig.Instance.isFreezeAlways = v);
        AddIntContent(debug, "難易度固定", () => DebugConfig.Instance.fixedStageId, v => DebugConfig.Instance.fixedStageId = v, 0, lastId);
        AddIntContent(debug, "開始時の枚数", () => DebugConfig.Instance.startCount, v => DebugConfig.Instance.startCount = v, 0, lastCount);
        AddButtonContent(debug, "ReBoot", Reboot);
    }

    /// <summary>The id of the stage table's last row and the top of its count range.</summary>
    private static (int Id, int Count) LastStageRow()
    {
        var rows = MasterDataManager.Instance.StageMaster.param;
        if (rows.Count == 0)
            return (0, 0);
        var last = rows[^1];
        return (last.Id, last.Count.ToIntMinMaxParam().Max);
    }

    // Values read at start-up are read again from the boot scene on.
    private static void Reboot() =>
        (SceneLoader.Instance ?? throw new InvalidOperationException("The scene loader was not created at start-up."))
            .ChangeScene(SceneName.Boot);
}
