using Engine;

namespace Kesto;

/// <summary>The stage table: rows that set the toss rhythm, speeds and spread for ranges of the stacked count.</summary>
public sealed class StageMaster
{
    /// <summary>The rows in authored order; the first row whose count range holds the count wins.</summary>
    [NotEmpty]
    public List<Param> param = new();

    /// <summary>One row of the stage table; the range fields are texts, drawn from anew at every use.</summary>
    public class Param
    {
        // Texts start empty so that a row missing one fails loudly at its first draw instead of tossing on a guess.
        [Stored]
        [InRange(0, int.MaxValue)]
        private int id;

        [Stored]
        [RangeText(0, int.MaxValue, Whole = true)]
        private string count = "";

        [Stored]
        [RangeText(0, 600)]
        private string interval = "";

        [Stored]
        [RangeText(0, 600)]
        private string fryingpanMoveTime = "";

        // A flight takes some time: its landing speed is the distance over it.
        [Stored]
        [RangeText(0.01, 600)]
        private string pancakeMoveTime = "";

        [Stored]
        [InRange(0, 1000)]
        private float area;

        [Stored]
        [InRange(0, 100)]
        private float freezeOffset;

        // The real ranges as last parsed, with the text each came from: every toss draws from three of them, and a
        // text changed since (the debug menu edits rows) is read again.
        internal ParsedRange intervalRange;
        internal ParsedRange fryingpanMoveRange;
        internal ParsedRange pancakeMoveRange;

        public int Id { get => id; set => id = value; }

        /// <summary>The stacked counts the row applies to, an integer range text ("0-9").</summary>
        public string Count { get => count; set => count = value; }

        /// <summary>The pause before each toss, a real range text in seconds.</summary>
        public string Interval { get => interval; set => interval = value; }

        /// <summary>The pan's slide time, a real range text in seconds.</summary>
        public string FryingpanMoveTime { get => fryingpanMoveTime; set => fryingpanMoveTime = value; }

        /// <summary>A pancake's flight time from the pan, a real range text in seconds.</summary>
        public string PancakeMoveTime { get => pancakeMoveTime; set => pancakeMoveTime = value; }

        /// <summary>The width of the horizontal spread of tosses, world units.</summary>
        public float Area { get => area; set => area = value; }

        /// <summary>How far below a newly landed pancake the stack is fixed, world units.</summary>
        public float FreezeOffset { get => freezeOffset; set => freezeOffset = value; }

        /// <summary>Copies all seven fields from <paramref name="other"/>.</summary>
        public virtual void SetData(Param other)
        {
            id = other.id;
            count = other.count;
            interval = other.interval;
            fryingpanMoveTime = other.fryingpanMoveTime;
            pancakeMoveTime = other.pancakeMoveTime;
            area = other.area;
            freezeOffset = other.freezeOffset;
        }
    }
}
