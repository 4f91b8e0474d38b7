using System.Numerics;

namespace Engine.Input;

/// <summary>Turns a device's raw readings (top-left origin) into the engine's sample: touches, or the mouse as touch 0.</summary>
/// <remarks>Kept apart from the library calls so the mapping can be checked without a window.</remarks>
internal abstract class DeviceInputSource : IInputSource
{
    // A guard against a device that never stops reporting characters.
    private const int MaxCharactersPerFrame = 256;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    /// <summary>False while there is nothing to read (no window yet).</summary>
    protected abstract bool Ready { get; }

    protected abstract int ScreenHeight { get; }

    protected abstract int TouchPointCount { get; }

    protected abstract int TouchPointId(int index);

    /// <summary>A touch point in window pixels from the top-left corner.</summary>
    protected abstract Vector2 TouchPosition(int index);

    /// <summary>Whether the primary mouse button is down this frame; called once a frame.</summary>
    protected abstract bool ReadPrimaryButton();

    /// <summary>The mouse in window pixels from the top-left corner.</summary>
    protected abstract Vector2 MousePosition { get; }

    protected abstract Vector2 WheelMove { get; }

    protected abstract bool IsKeyDown(Key key);

    protected abstract bool IsKeyRepeated(Key key);

    /// <summary>The next typed character as a code point, or 0 when there is none.</summary>
    protected abstract int NextCharacter();

    public void Poll(InputSample sample)
    {
        if (!Ready)
            return;
        var height = ScreenHeight;
        var count = TouchPointCount;
        // Read every frame, touch screen or not, so that clicks kept between frames never go stale.
        var primaryDown = ReadPrimaryButton();
        if (count > 0)
        {
            for (var i = 0; i < count; i++)
                sample.AddContact(TouchPointId(i), YUp(TouchPosition(i), height));
        }
        else if (primaryDown)
        {
            // No touch screen: the primary button is the first finger.
            sample.AddContact(0, YUp(MousePosition, height));
        }
        sample.SetMousePosition(YUp(MousePosition, height));

        foreach (var key in AllKeys)
        {
            if (!IsKeyDown(key))
                continue;
            sample.SetKey(key, true);
            if (IsKeyRepeated(key))
                sample.AddKeyRepeat(key);
        }
        for (var n = 0; n < MaxCharactersPerFrame; n++)
        {
            var c = NextCharacter();
            if (c == 0)
                break;
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                sample.AddText(char.ConvertFromUtf32(c));
        }
        sample.AddScroll(WheelMove);
    }

    /// <summary>From top-left window pixels to bottom-left screen pixels.</summary>
    internal static Vector2 YUp(Vector2 topLeft, int height) => new(topLeft.X, height - topLeft.Y);
}
