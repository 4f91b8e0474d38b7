using Engine.Core;

namespace Kesto;

/// <summary>The tracking-permission step before adverts start; the desktop has no prompt, so it continues at once.</summary>
public sealed class ATTManager : Behaviour
{
    /// <summary>The name of the template and of the object it becomes.</summary>
    public const string ObjectName = "ATTManager";

    private static ATTManager? instance;

    /// <summary>The manager, created on first use from its template and kept across scene changes.</summary>
    public static ATTManager Instance
    {
        get
        {
            if (instance != null && !instance.IsDestroyed)
                return instance;
            var template = GameEngine.Current.Resources.LoadTemplate(ObjectName)
                ?? throw new InvalidOperationException($"The template '{ObjectName}' is not registered.");
            var obj = SceneObject.Instantiate(template);
            obj.Name = ObjectName;
            SceneObject.DontDestroyOnLoad(obj);
            instance = obj.GetComponent<ATTManager>()
                ?? throw new InvalidOperationException($"The template '{ObjectName}' carries no {nameof(ATTManager)}.");
            return instance;
        }
    }

    /// <summary>Settles tracking consent, then calls <paramref name="onCompleted"/>; on the desktop at once.</summary>
    public void Initialize(Action onCompleted) => onCompleted();
}
