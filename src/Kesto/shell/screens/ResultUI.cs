using System.Globalization;
using System.Reactive;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Core;
using Engine.Streams;
using Engine.UI.Layout;
using Engine.UI.Typography;
using Engine.UI.Widgets;
using ZQ;

namespace Kesto;

/// <summary>The result screen: score and best score, a moment's wait, the interstitial advert, then the next button.</summary>
public sealed class ResultUI : Behaviour
{
    /// <summary>Seconds of game time between the screen opening and the advert step.</summary>
    public const float WaitSeconds = 1f;

    /// <summary>Seconds after an accepted click of the next button during which further clicks are dropped.</summary>
    public const float ClickQuietSeconds = 0.5f;

    /// <summary>Holds the next button; hidden until the advert step is over.</summary>
    public SceneObject? buttonObject;

    /// <summary>Starts the next game.</summary>
    public Button? nextButton;

    /// <summary>This game's count.</summary>
    public Text? score;

    /// <summary>The best score.</summary>
    public Text? bestScore;

    /// <summary>The "NEW BEST!" ribbon, shown when the game beat the best score.</summary>
    public SceneObject? newBestRibbon;

    /// <summary>The ribbon's swing, the confetti and the fanfare of a new best.</summary>
    public ResultCelebrationUI? celebration;

    /// <summary>The line naming what the finished game unlocked; empty when nothing.</summary>
    public Text? unlocked;

    private readonly Subject<Unit> nextSubject = new();
    private readonly SerialDisposable wait = new();
    private readonly SerialDisposable clicks = new();

    /// <summary>The steps of the result screen.</summary>
    public enum State
    {
        Wait = 0,
        Ad = 1,
        End = 2,
    }

    /// <summary>The step the screen is at.</summary>
    public State Current { get; private set; }

    /// <summary>Wires the next button: a click passes, and further clicks within half a second of it are dropped.</summary>
    public void Init()
    {
        var button = nextButton ?? throw Missing(nameof(nextButton));
        clicks.Disposable = button.OnClickAsObservableWithTime(ClickQuietSeconds).Subscribe(nextSubject.OnNext);
    }

    /// <summary>Fills the screen with the finished game and starts its steps.</summary>
    public void PlayResult()
    {
        var model = MainGameModel.Instance;
        ChangeState(State.Wait);
        var scoreLabel = score ?? throw Missing(nameof(score));
        var bestLabel = bestScore ?? throw Missing(nameof(bestScore));
        scoreLabel.Content = string.Format(CultureInfo.InvariantCulture, "{0}", model.Play?.Count ?? 0);
        bestLabel.Content = string.Format(CultureInfo.InvariantCulture, "{0}", model.BestScore);
        newBestRibbon?.SetActive(model.IsNewBest);
        celebration?.Play(model.IsNewBest);
        if (unlocked != null)
            unlocked.Content = model.Unlocked.Count == 0 ? "" : "Unlocked: " + string.Join(", ", model.Unlocked) + "!";
        // The frames around the labels grow with the numbers on this very frame, not the next.
        RebuildEnclosingLayout(scoreLabel);
        RebuildEnclosingLayout(bestLabel);
    }

    /// <summary>One step of the result screen.</summary>
    public void ChangeState(State state)
    {
        Current = state;
        switch (state)
        {
            case State.Wait:
                SoundManager.Instance?.PlaySE(SEName.Result);
                buttonObject?.SetActive(false);
                wait.Disposable = this.DelayTime(WaitSeconds).Subscribe(_ => ChangeState(State.Ad));
                break;
            case State.Ad:
                // The advert may close after the UI scene has gone.
                PlayInterstitial(() =>
                {
                    if (!IsDestroyed)
                        ChangeState(State.End);
                });
                break;
            case State.End:
                buttonObject?.SetActive(true);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, "No such result step.");
        }
    }

    /// <summary>Shows the interstitial unless adverts are hidden or none is ready; <paramref name="onCompleted"/> runs after it either way.</summary>
    public void PlayInterstitial(Action onCompleted)
    {
        var ads = AdNetworkManager.Instance;
        if (MainGameModel.IsHideBanner || !ads.IsInterstitialValid)
        {
            onCompleted();
            return;
        }
        ads.ShowInterstitial(onCompleted, onCompleted);
    }

    /// <summary>The next button's accepted clicks.</summary>
    public IObservable<Unit> OnNextAsObservable() => nextSubject.AsObservable();

    protected override void OnDestroy()
    {
        wait.Dispose();
        clicks.Dispose();
        nextSubject.OnCompleted();
    }

    private static void RebuildEnclosingLayout(Text label)
    {
        if (label.RectTransform.Parent is { } frame)
            LayoutRebuilder.ForceRebuildLayoutImmediate(frame);
    }

    private static InvalidOperationException Missing(string member) => new($"The result screen's {member} is not set.");
}
