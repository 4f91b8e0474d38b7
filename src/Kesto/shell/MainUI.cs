using System.Reactive.Disposables;
using Engine.Core;

namespace Kesto;

/// <summary>The in-game screen.</summary>
public sealed class MainUI : Behaviour
{
    private readonly CompositeDisposable compositeDisposable = new();

    /// <summary>The game the screen shows.</summary>
    public PlayModel? Model { get; private set; }

    /// <summary>Drops the subscriptions of the last game and takes the new one.</summary>
    public void Init(PlayModel model)
    {
        compositeDisposable.Clear();
        Model = model;
    }
}
