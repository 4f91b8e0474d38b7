using System.Numerics;
using System.Text;

namespace Engine.Input;

/// <summary>The raw input of one frame as a source reports it: fingers down, keys held, text typed, wheel moved.</summary>
/// <remarks>Positions are screen pixels with y up from the bottom-left corner.</remarks>
public sealed class InputSample
{
    internal static readonly int KeySlots = (int)Enum.GetValues<Key>().Max() + 1;

    internal readonly List<Contact> Contacts = new();
    internal readonly bool[] Keys = new bool[KeySlots];
    internal readonly bool[] Repeats = new bool[KeySlots];
    internal readonly StringBuilder Text = new();

    internal Vector2 Scroll { get; private set; }

    internal Vector2? Mouse { get; private set; }

    /// <summary>Reports a finger held down at <paramref name="position"/>; a second report of the same finger is ignored.</summary>
    /// <param name="fingerId">The finger's id, the same in every frame it is down.</param>
    /// <param name="position">Screen pixels, y up.</param>
    /// <param name="canceled">The system gave up tracking this finger; it is reported canceled and then dropped.</param>
    public void AddContact(int fingerId, Vector2 position, bool canceled = false)
    {
        foreach (var c in Contacts)
            if (c.FingerId == fingerId)
                return;
        Contacts.Add(new Contact(fingerId, position, canceled));
    }

    /// <summary>Reports whether <paramref name="key"/> is held.</summary>
    public void SetKey(Key key, bool down)
    {
        if (IsValid(key))
            Keys[(int)key] = down;
    }

    /// <summary>Reports an auto-repeat of a held key this frame.</summary>
    public void AddKeyRepeat(Key key)
    {
        if (IsValid(key))
            Repeats[(int)key] = true;
    }

    /// <summary>Appends characters typed this frame.</summary>
    public void AddText(string text) => Text.Append(text);

    /// <summary>Adds wheel movement this frame (y positive away from the user).</summary>
    public void AddScroll(Vector2 delta) => Scroll += delta;

    /// <summary>Reports where the mouse pointer is, pressed or not.</summary>
    public void SetMousePosition(Vector2 position) => Mouse = position;

    internal static bool IsValid(Key key) => key > Key.None && (int)key < KeySlots;

    internal void Clear()
    {
        Contacts.Clear();
        Array.Clear(Keys);
        Array.Clear(Repeats);
        Text.Clear();
        Scroll = Vector2.Zero;
        Mouse = null;
    }

    internal readonly record struct Contact(int FingerId, Vector2 Position, bool Canceled);
}
