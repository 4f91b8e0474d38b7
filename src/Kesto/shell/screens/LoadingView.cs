using System.Reactive;
using System.Reactive.Disposables;
using System.Reactive.Subjects;
using Engine.Core;
using Engine.Streams;
using Engine.UI.Typography;

namespace Kesto;

/// <summary>The overlay shown while a scene changes; it can also run a row of dots for a given time.</summary>
/// <remarks>The view's own object is the overlay: showing and hiding it switches that object.</remarks>
public sealed class LoadingView : Behaviour
{
    private const double TickSeconds = 0.5;
    private readonly SerialDisposable animation = new();

    /// <summary>The label that shows the dots.</summary>
    public Text? loadingAnimationText;

    /// <summary>The dots the animation set last.</summary>
    public string AnimationText { get; private set; } = "";

    /// <summary>Whether the overlay is visible.</summary>
    public bool IsShowing => SceneObject.ActiveSelf;

    /// <summary>Makes the overlay visible.</summary>
    public void ShowLoading() => SceneObject.SetActive(true);

    /// <summary>Hides the overlay.</summary>
    public void HideLoading() => SceneObject.SetActive(false);

    /// <summary>Shows the overlay with the dot animation for <paramref name="loadingTime"/> seconds of game time, then hides it.</summary>
    /// <returns>A stream that emits once and completes when the overlay hides.</returns>
    public IObservable<Unit> ShowLoading(float loadingTime)
    {
        ShowLoading();
        var done = new AsyncSubject<Unit>();
        var count = 1;
        var scheduler = EngineSchedulers.GameTime;
        var start = scheduler.Now;
        var tick = 0;
        void Tick()
        {
            if (tick < loadingTime * 2)
            {
                count++;
                if (count >= 4)
                    count = 1;
                AnimationText = GetPointCountToString(count);
                if (loadingAnimationText != null)
                    loadingAnimationText.Content = AnimationText;
                tick++;
                // Each tick is due from the start, so frame rounding does not add up over the ticks.
                animation.Disposable = scheduler.Schedule(Unit.Default, start + TimeSpan.FromSeconds(tick * TickSeconds),
                    (_, _) =>
                    {
                        Tick();
                        return Disposable.Empty;
                    });
                return;
            }
            animation.Disposable = null;
            done.OnNext(Unit.Default);
            done.OnCompleted();
            HideLoading();
        }
        Tick();
        return done;
    }

    // The running animation ends with the view.
    protected override void Awake() => animation.AddTo(this);

    /// <summary>"." repeated <paramref name="count"/> times; empty for 0 or less.</summary>
    public static string GetPointCountToString(int count) => count <= 0 ? "" : new string('.', count);
}
