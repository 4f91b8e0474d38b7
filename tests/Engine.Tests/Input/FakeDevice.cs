/*
 * Stands in for a real window by answering the device queries of DeviceInputSource from public
 * fields. A test sets the fields between steps; a reading stays until the test changes it, except
 * for characters, which are used up as they are read.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Input;

/// <summary>A window's devices as plain settable readings, in top-left window pixels.</summary>
internal sealed class FakeDevice : DeviceInputSource
{
    public int Height = 800;
    public bool ButtonDown;
    public Vector2 Mouse;
    public List<(int Id, Vector2 TopLeft)> TouchPoints = new();
    public HashSet<Key> Held = new();
    public Queue<int> Characters = new();
    public Vector2 Wheel;

    protected override bool Ready => true;

    protected override int ScreenHeight => Height;

    protected override int TouchPointCount => TouchPoints.Count;

    protected override int TouchPointId(int index) => TouchPoints[index].Id;

    protected override Vector2 TouchPosition(int index) => TouchPoints[index].TopLeft;

    protected override bool ReadPrimaryButton() => ButtonDown;

    protected override Vector2 MousePosition => Mouse;

    protected override Vector2 WheelMove => Wheel;

    protected override bool IsKeyDown(Key key) => Held.Contains(key);

    protected override bool IsKeyRepeated(Key key) => false;

    /// <summary>
    /// Takes one code point off the queue per call, so a character is typed once; 0 means that none
    /// are left.
    /// </summary>
    protected override int NextCharacter() => Characters.Count > 0 ? Characters.Dequeue() : 0;
}
