using System.Text;
using Engine;
using Engine.Serialization;

namespace Fuzz;

/// <summary><c>PlainJson</c> reading records of every shape it supports; only <see cref="PlainJsonException"/> may escape.</summary>
public sealed class PlainJsonTarget : IFuzzTarget
{
    public string Name => "plain-json";

    public void Run(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        try
        {
            var record = PlainJson.Deserialize<Shapes>(text);
            // What was read must write again and read back to the same text.
            if (record != null)
            {
                var again = PlainJson.Serialize(record);
                if (PlainJson.Serialize(PlainJson.Deserialize<Shapes>(again)!) != again)
                    throw new InvalidOperationException("A record read from JSON does not survive a second round.");
            }
        }
        catch (PlainJsonException)
        {
            // The documented failure for text that is not a record of this shape.
        }
        try
        {
            PlainJson.Populate(text, new Shapes());
        }
        catch (PlainJsonException)
        {
        }
    }

    /// <summary>A record with every kind of value the stored records use.</summary>
    public sealed class Shapes
    {
        public int level;
        public long big;
        public float area;
        public double precise;
        public bool on;
        public string name = "";
        public int[] counts = [];
        public List<string> names = new();
        public Nested? nested;
        public List<Nested> rows = new();
        public SampleKind kind;

        [Stored]
        private int hidden = -1;

        public int Hidden => hidden;
    }

    public sealed class Nested
    {
        public string count = "";
        public float[] values = [];
    }

    public enum SampleKind
    {
        None,
        Some,
    }
}
