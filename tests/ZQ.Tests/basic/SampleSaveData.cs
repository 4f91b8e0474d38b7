/*
 * Offers save tests a public field, a private field marked Stored, an unmarked private field and a
 * property, with accessors that let tests reach the private ones.
 */
using Engine;
using ZQ;

namespace ZQ.Tests.basic;

/// <summary>A save record with public, marked and unstored members.</summary>
public sealed class SampleSaveData : JsonSaveData<SampleSaveData>
{
    public int level = 1;

    public int bestScore = 5;

    [Stored]
    private string name = "";

    private int notStored = 9;

    public string Name
    {
        get => name;
        set => name = value;
    }

    public int NotStored
    {
        get => notStored;
        set => notStored = value;
    }

    public int Property { get; set; }
}
