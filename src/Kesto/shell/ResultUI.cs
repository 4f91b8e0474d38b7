using System.Globalization;
using System.Reactive;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Core;
using Engine.Streams;
using ZQ;

namespace Kesto;

/// <summary>The result screen: score and best score, a moment's wait, the interstitial advert, then the next button.</summary>
/// <remarks>Until the UI toolkit's button exists, clicks reach the screen through <see cref="ClickNext"/>.</remarks>
public sealed class ResultUI : Behaviour
{
    private const float WaitSeconds = 1f;
    private const float ClickQuietSeconds = 0.5f;

    /// <summary>Holds the next button; hidden until the advert step is over.</summary>
    public SceneObject? buttonObject;

    private readonly Subject<Unit> nextSubject = new();
    private readonly Subject<Unit> clicks = new();
    private readonly SerialDisposable wait = new();
    private IDisposable? nextButton;

    /// <summary>The steps of the result screen.</summary>
    public enum State
    {
        Wait = 0,
        Ad = 1,
        End = 2,
    }

    /// <summary>The step the screen is at.</summary>
    public State Current { get; private set; }

    /// <summary>This game's count, as shown.</summary>
    public string ScoreText { get; private set; } = "";

    /// <summary>The best score, as shown.</summary>
    public string BestScoreText { get; private set; } = "";

    /// <summary>Wires the next button: a click passes, and further clicks within half a second of it are dropped.</summary>
    public void Init()
    {
        nextButton?.Dispose();
        nextButton = clicks.OnClickAsObservableWithTime(ClickQuietSeconds).Subscribe(nextSubject.OnNext).AddTo(this);
    }

    /// <summary>Fills the screen with the finished game and starts its steps.</summary>
    public void PlayResult()
    {
        var model = MainGameModel.Instance;
        ChangeState(State.Wait);
        ScoreText = string.Format(CultureInfo.InvariantCulture, "{0}", model.Play?.Count ?? 0);
        BestScoreText = string.Format(CultureInfo.InvariantCulture, "{0}", model.BestScore);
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
                PlayInterstitial(() => ChangeState(State.End));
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

    /// <summary>A click on the next button; a hidden button takes no clicks.</summary>
    internal void ClickNext()
    {
        if (buttonObject is { ActiveInHierarchy: true })
            clicks.OnNext(Unit.Default);
    }
}
