using Engine.Core;
using Engine.UI;
using ZQ;

namespace Kesto;

/// <summary>The popup service: makes OK and Yes/No popups from their templates under one holder, above the game's screens.</summary>
/// <remarks>Made from the template "PopupManager" of the built-in resources on first use and kept for the run.</remarks>
public sealed class PopupManager : Component
{
    /// <summary>The name of the service's template.</summary>
    public const string TemplateName = "PopupManager";

    private static readonly TemplateSingleton<PopupManager> Singleton = new();

    /// <summary>The parent of every open popup.</summary>
    public RectTransform? popupHolderTr;

    /// <summary>Copied for each OK popup.</summary>
    public OkPopup? okPopupTemplate;

    /// <summary>Copied for each Yes/No popup.</summary>
    public YesNoPopup? yesNoPopupTemplate;

    /// <summary>The service, made from its template on first use (and again once it no longer exists).</summary>
    /// <exception cref="InvalidOperationException">The template is not registered or carries no service.</exception>
    public static PopupManager Instance => Singleton.GetOrCreate(TemplateName);

    /// <summary>A new OK popup under the holder.</summary>
    public OkPopup OkPopup => Open(okPopupTemplate, nameof(okPopupTemplate));

    /// <summary>A new Yes/No popup under the holder.</summary>
    public YesNoPopup YesNoPopup => Open(yesNoPopupTemplate, nameof(yesNoPopupTemplate));

    /// <summary>The open popups, oldest first.</summary>
    public IEnumerable<BasePopup> OpenPopups =>
        Holder.Transform.Children.Select(c => c.SceneObject).Where(o => !o.IsDestroyed)
            .Select(o => o.GetComponent<BasePopup>()).OfType<BasePopup>();

    /// <summary>Destroys every popup under the holder, at the end of the frame; their closed events do not run.</summary>
    public void DeleteAll()
    {
        foreach (var child in Holder.Transform.Children.ToArray())
            SceneObject.Destroy(child.SceneObject);
    }

    protected override void OnDestroy() => Singleton.Release(this);

    private RectTransform Holder => popupHolderTr ?? throw new InvalidOperationException("The popup service has no holder.");

    private T Open<T>(T? template, string name) where T : BasePopup
    {
        var popup = SceneObject.Instantiate(template ?? throw new InvalidOperationException($"The popup service has no {name}."), Holder.Transform);
        popup.SceneObject.SetActive(true);
        return popup;
    }
}
