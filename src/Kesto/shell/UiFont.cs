using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace Kesto;

/// <summary>The game's UI font, which covers the Japanese texts; loaded once per engine and shared as the UI's default font.</summary>
public static class UiFont
{
    /// <summary>The font file, relative to the content folder.</summary>
    public static readonly string RelativePath = Path.Combine("Fonts", "kesto-ui.ttf");

    /// <summary>The UI's default font, loading the game's font as the default first if there is none yet.</summary>
    /// <returns>The font, or none (logged) when the file is missing or unreadable: labels then draw nothing.</returns>
    public static Font? Default(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.UI.DefaultFont is { } font)
            return font;
        var path = Path.Combine(engine.Folders.ContentPath, RelativePath);
        try
        {
            return engine.UI.DefaultFont = Font.Load(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"The UI font {path} could not be loaded; labels draw nothing: {e.Message}");
            return null;
        }
    }
}
