using Engine.Core;
using Engine.Hosting;
using Engine.UI.Widgets;
using ZQ;

namespace ZQ.Tests.tools;

/// <summary>A headless engine with the debug-menu template registered; each test adds its own items through <see cref="ProbeMenu.Items"/>.</summary>
internal sealed class MenuFixture : IDisposable
{
    public const string Path = "ProbeMenu";

    public MenuFixture(Action<DebugMenuBase> items, bool isContentExpand = true)
    {
        Host = new HeadlessHost(new EngineOptions { Seed = 1 });
        Host.Engine.Scenes.Register("Empty", _ => { });
        Host.Engine.Start("Empty");
        Host.Step();
        var layout = new DebugMenuLayout { isContentExpand = isContentExpand };
        Host.Engine.Resources.RegisterTemplate(Path, () => DebugMenuTemplate.Build<ProbeMenu>(layout, null));
        ProbeMenu.Items = items;
    }

    public HeadlessHost Host { get; }

    public DebugMenuBase Menu => DebugMenuBase.Instance ?? throw new InvalidOperationException("The menu is not open.");

    /// <summary>Opens the menu and lets its rows take their first look at their values.</summary>
    public DebugMenuBase Open()
    {
        DebugMenuBase.Show(Path);
        Host.Step();
        return Menu;
    }

    public T Row<T>(string group, int index) where T : DebugMenuContentBase => (T)Menu.GetContents(group)[index];

    /// <summary>Types into a row's text box and ends the edit, as a tester pressing Enter would.</summary>
    public static void Type(InputField field, string text)
    {
        field.ActivateInputField();
        field.Text = text;
        field.DeactivateInputField();
    }

    public void Dispose()
    {
        Host.Dispose();
        ProbeMenu.Items = null;
    }

    /// <summary>The menu under test: its items come from the test.</summary>
    public sealed class ProbeMenu : DebugMenuBase
    {
        public static Action<DebugMenuBase>? Items;

        public override void Init()
        {
            base.Init();
            Items?.Invoke(this);
        }
    }
}
