using System.Reactive.Disposables;
using Engine.Core;

namespace Kesto;

/// <summary>The in-game screen: it holds the counter and the level bar, which the game UI's controller keeps up to date.</summary>
public sealed class MainUI : Behaviour
{
    private readonly CompositeDisposable compositeDisposable = new();

    /// <summary>Drops the subscriptions made for the last game.</summary>
    public void Init(PlayModel model) => compositeDisposable.Clear();

    protected override void OnDestroy() => compositeDisposable.Dispose();
}
