using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Engine.UI.Events;
using Engine.UI.Typography;
using Engine.UI.Widgets;

namespace Engine.Tests.UI;

/// <summary>Builds small UI trees in a headless engine and drives its event system.</summary>
internal sealed class UiScene : IDisposable
{
    private static readonly Lazy<string> FontPathValue = new(FindFont);

    public UiScene(int width = 800, int height = 600)
    {
        Host = new HeadlessHost(new EngineOptions { Seed = 1 });
        Engine.Screen.Resize(width, height);
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public EventSystem Events => Engine.UI.EventSystem;

    /// <summary>The game's UI font, as shipped in the game's content.</summary>
    public static string FontPath => FontPathValue.Value;

    /// <summary>Loads the game's font and makes it the UI's default.</summary>
    public Font UseGameFont()
    {
        var font = Font.Load(FontPath);
        Engine.UI.DefaultFont = font;
        return font;
    }

    public Canvas Canvas(string name = "Canvas", int sortOrder = 0, float scaleFactor = 1f)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ScaleFactor = scaleFactor;
        return canvas;
    }

    /// <summary>A child rectangle with fixed anchors; by default centred, 100 by 100.</summary>
    public static RectTransform Rect(Component parent, string name, Vector2? anchorMin = null, Vector2? anchorMax = null,
        Vector2? position = null, Vector2? size = null, Vector2? pivot = null)
    {
        var obj = new SceneObject(name, parent.Transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin ?? new Vector2(0.5f);
        rt.AnchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f);
        rt.AnchoredPosition = position ?? Vector2.Zero;
        rt.SizeDelta = size ?? new Vector2(100);
        rt.Pivot = pivot ?? new Vector2(0.5f);
        return rt;
    }

    /// <summary>A child image covering the rectangle given in parent units from the parent's bottom-left corner.</summary>
    public static Image Image(Component parent, string name, float x, float y, float width, float height)
    {
        var rt = Rect(parent, name, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height), Vector2.Zero);
        return rt.SceneObject.AddComponent<Image>();
    }

    public void Pointer(Vector2 position, bool pressed, float wheel = 0f) =>
        Events.Process(new PointerSample(position, pressed, wheel));

    public void Keys(UiKeyboardSample keyboard) => Events.Process(new PointerSample(lastPosition, false, 0, keyboard));

    public void Click(Vector2 position)
    {
        Pointer(position, false);
        Pointer(position, true);
        Pointer(position, false);
        lastPosition = position;
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> samples to <paramref name="to"/>, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Pointer(from, false);
        Pointer(from, true);
        for (var i = 1; i <= steps; i++)
            Pointer(Vector2.Lerp(from, to, i / (float)steps), true);
        Pointer(to, false);
        lastPosition = to;
    }

    private Vector2 lastPosition;

    public void Dispose() => Host.Dispose();

    private static string FindFont()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Kesto", "content", "Fonts", "kesto-ui.ttf");
            if (File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException("The game's UI font was not found above the test folder.");
    }
}
