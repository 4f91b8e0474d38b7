using System.Globalization;

namespace Bench;

/// <summary>The one table every benchmark adds its headline figures to; printed once all chosen benchmarks have run.</summary>
public static class BenchTable
{
    private static readonly List<Row> rows = new();

    /// <summary>One measured figure against its goal; <paramref name="met"/> is none where a figure has no goal.</summary>
    public readonly record struct Row(string Measure, string Median, string P99, string BytesPerFrame, string Goal, bool? Met);

    public static void Add(Row row) => rows.Add(row);

    public static string Ms(double ms) => ms.ToString("F3", CultureInfo.InvariantCulture) + " ms";

    /// <summary>Prints the table, one row per figure.</summary>
    public static void Print(TextWriter output)
    {
        if (rows.Count == 0)
            return;
        string[] head = ["measure", "median", "p99", "bytes/frame", "goal", "met"];
        var cells = rows.Select(r => new[] { r.Measure, r.Median, r.P99, r.BytesPerFrame, r.Goal, r.Met switch { true => "yes", false => "NO", null => "-" } }).ToList();
        var widths = head.Select((h, i) => Math.Max(h.Length, cells.Max(c => c[i].Length))).ToArray();
        string Line(string[] c) => string.Join("  ", c.Select((x, i) => x.PadRight(widths[i]))).TrimEnd();
        output.WriteLine();
        output.WriteLine(Line(head));
        output.WriteLine(string.Join("  ", widths.Select(w => new string('-', w))));
        foreach (var c in cells)
            output.WriteLine(Line(c));
    }
}
