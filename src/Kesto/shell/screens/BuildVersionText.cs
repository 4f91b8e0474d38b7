using Engine.Core;
using Engine.UI.Typography;
using ZQ;

namespace Kesto;

/// <summary>A label showing the version name and build number in debug builds; release builds remove its object.</summary>
public sealed class BuildVersionText : Behaviour
{
    /// <summary>The label's text: "Ver." and the version name, then "(#", the build number and ")", with no spaces.</summary>
    public static string LabelText => "Ver." + PluginManager.GetBundleVersion() + "(#" + BasicConfig.Instance.BuildNumber + ")";

    protected override void Start()
    {
        if (!BasicConfig.Instance.IsDebugMode)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        if (GetComponent<Text>() is { } label)
            label.Content = LabelText;
    }
}
