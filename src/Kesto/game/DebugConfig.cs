using Engine;
using ZQ;

namespace Kesto;

/// <summary>Testers' settings, loaded from the resource "DebugConfig"; they act only when switched on in a debug build.</summary>
public sealed class DebugConfig
{
    private static readonly ConfigAsset<DebugConfig> Asset = new("DebugConfig");

    public bool isOn;
    public bool isFreezeCheck;
    public bool isFreezeAlways;
    [InRange(0, int.MaxValue)]
    public int fixedStageId;
    [InRange(0, 1000000)]
    public int startCount;

    private static readonly DebugConfig Off = new();

    /// <summary>The loaded settings; all off when the testers' file is missing or broken, which must not stop a normal run.</summary>
    public static DebugConfig Instance => Asset.Find() ?? Off;

    /// <summary>Switched on here and the build is in debug mode.</summary>
    public bool IsOn => isOn && BasicConfig.Instance.IsDebugMode;

    /// <summary>Fixed pancakes are tinted darker.</summary>
    public bool IsFreezeCheck => IsOn && isFreezeCheck;

    /// <summary>Every landing fixes every eligible pancake.</summary>
    public bool IsFreezeAlways => IsOn && isFreezeAlways;

    /// <summary>The stage row forced by id; 0 when none is.</summary>
    public int FixedStageId => IsOn ? fixedStageId : 0;

    /// <summary>The count a new game starts at; 0 outside the debug settings.</summary>
    public int StartCount => IsOn ? startCount : 0;
}
