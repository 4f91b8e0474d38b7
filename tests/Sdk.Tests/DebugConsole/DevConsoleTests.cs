/*
 * Checks which members of an object OptionInfo.Read turns into console options, and how SetNumber
 * treats a typed value. Probe is the test data: its member order, types and attributes decide the
 * expected list, so a change there must be matched in the first test.
 */
using System.ComponentModel;
using Engine.Core;
using Engine.UI.Typography;
using Sdk.DebugConsole;

namespace Sdk.Tests.DebugConsole;

public sealed class DevConsoleTests
{
    /// <summary>A container of every kind of option the console reads, and some it must leave out.</summary>
    private sealed class Probe
    {
        /// <summary>
        /// Starts at 3, which no theory row expects, so a SetNumber that stores nothing fails every
        /// row.
        /// </summary>
        private int count = 3;

        [NumberRange(0, 10)]
        [Increment(2)]
        public int Count { get => count; set => count = value; }

        [Category("Switches")]
        [DisplayName("On or off")]
        public bool Flag { get; set; }

        public double ReadOnly => 1.25;

        public string Text { get; set; } = "";

        public void Act() => Acted++;

        [Browsable(false)]
        public void Hidden()
        {
        }

        public void WithArgument(int x)
        {
        }

        public int Returns() => 1;

        public static void Static()
        {
        }

        public int Acted { get; private set; }
    }

    [Fact]
    public void Options_are_the_number_and_switch_properties_and_the_plain_actions_in_declaration_order()
    {
        var options = OptionInfo.Read(new Probe());

        // Text, Hidden, WithArgument, Returns and Static must be absent. Acted is listed despite
        // its private setter.
        Assert.Equal(
            [
                ("Count", OptionKind.Number, OptionInfo.DefaultCategory, "Count"),
                ("Flag", OptionKind.Toggle, "Switches", "On or off"),
                ("ReadOnly", OptionKind.Number, OptionInfo.DefaultCategory, "ReadOnly"),
                ("Act", OptionKind.Action, OptionInfo.DefaultCategory, "Act"),
                ("Acted", OptionKind.Number, OptionInfo.DefaultCategory, "Acted"),
            ],
            options.Select(o => (o.Name, o.Kind, o.Category, o.DisplayName)));
        Assert.False(options[2].CanWrite);
    }

    /// <summary>
    /// The range 0 to 10 turns -3 into 0 and 99 into 10. 4.6 rounds to 5, which is kept although
    /// the increment is 2.
    /// </summary>
    [Theory]
    [InlineData(4.6, 5)]
    [InlineData(-3, 0)]
    [InlineData(99, 10)]
    public void A_number_is_held_to_its_range_and_rounded_for_a_whole_number_property(double typed, int stored)
    {
        var probe = new Probe();
        var count = OptionInfo.Read(probe).Single(o => o.Name == "Count");

        count.SetNumber(typed);

        Assert.Equal(stored, probe.Count);
        Assert.Equal(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), count.FormatValue());
        // NaN is refused with an exception, not clamped into the range.
        Assert.Throws<ArgumentException>(() => count.SetNumber(double.NaN));
    }
}
