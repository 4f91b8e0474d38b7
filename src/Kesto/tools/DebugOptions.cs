using System.ComponentModel;
using Engine.Core;
using Sdk.DebugConsole;
using ZQ;

namespace Kesto;

/// <summary>The game's options in the debug console: the time scale and shortcuts for testers.</summary>
/// <remarks>One shared instance, registered with the console at start-up in debug builds only.</remarks>
public sealed class DebugOptions : INotifyPropertyChanged
{
    /// <summary>The console category of every option here.</summary>
    public const string GeneralCategory = "General";

    private PropertyChangedEventHandler? standardPropertyChanged;

    /// <summary>Handles a change of one option.</summary>
    public delegate void PropertyChangedDelegate(object sender, string propertyName);

    /// <summary>Raised with the name of an option whose value changed.</summary>
    public event PropertyChangedDelegate? PropertyChanged;

    event PropertyChangedEventHandler? INotifyPropertyChanged.PropertyChanged
    {
        add => standardPropertyChanged += value;
        remove => standardPropertyChanged -= value;
    }

    /// <summary>The shared instance.</summary>
    public static DebugOptions Current { get; private set; } = new();

    static DebugOptions() => ProcessStatics.Register(() => Current = new());

    /// <summary>The speed of game time; 1 is normal, 0 stops every game-time timer.</summary>
    [Category(GeneralCategory)]
    [DisplayName("TimeScale")]
    [NumberRange(0, 4)]
    [Increment(0.5)]
    public float TimeScale
    {
        get => Time.TimeScale;
        set
        {
            Time.TimeScale = value;
            OnPropertyChanged(nameof(TimeScale));
        }
    }

    /// <summary>Registers <see cref="Current"/> with the debug console, in debug builds; the start-up hook.</summary>
    public static void OnStartup()
    {
        if (!BasicConfig.Instance.IsDebugMode)
            return;
        DevConsole.AddOptionContainer(Current);
    }

    /// <summary>Deletes the player's save record and starts again from the boot scene.</summary>
    [Category(GeneralCategory)]
    [DisplayName("セーブデータ削除")]
    public void DeleteSaveData()
    {
        GameManager.Instance.DeleteUserSaveData();
        Loader().ChangeScene(SceneName.Boot);
        DevConsole.HidePanel();
    }

    /// <summary>Opens the debug menu.</summary>
    [Category(GeneralCategory)]
    [DisplayName("デバッグメニュー")]
    public void OpenDebugMenu()
    {
        DebugMenuBase.Show(DebugMenuBase.DefaultPath);
        DevConsole.HidePanel();
    }

    /// <summary>Goes back to the boot scene, and so to the title.</summary>
    [Category(GeneralCategory)]
    [DisplayName("タイトルに戻る")]
    public void ReturnTitle()
    {
        Loader().ChangeScene(SceneName.Boot);
        DevConsole.HidePanel();
    }

    /// <summary>Stacks ten pancakes on the current game's count at once; the panel stays open.</summary>
    [Category(GeneralCategory)]
    [DisplayName("積み数＋１０")]
    public void AddCount()
    {
        for (var i = 0; i < 10; i++)
            MainGameModel.Instance.AddCount();
    }

    /// <summary>Hides the banner for the rest of the run and skips the interstitials between games.</summary>
    [Category(GeneralCategory)]
    [DisplayName("広告＆デバッグ非表示")]
    public void HideAd()
    {
        MainGameModel.IsHideBanner = true;
        AdNetworkManager.Instance.HideBanner();
        DevConsole.HidePanel();
    }

    /// <summary>Raises both change events with <paramref name="propertyName"/>.</summary>
    public void OnPropertyChanged(string propertyName)
    {
        PropertyChanged?.Invoke(this, propertyName);
        standardPropertyChanged?.Invoke(this, new PropertyChangedEventArgs(propertyName));
    }

    private static SceneLoader Loader() =>
        SceneLoader.Instance ?? throw new InvalidOperationException("The scene loader was not created at start-up.");
}
