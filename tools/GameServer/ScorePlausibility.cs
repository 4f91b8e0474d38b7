using System.Globalization;
using System.Text.Json.Nodes;

namespace GameServer;

/// <summary>The shortest time a game of a given score can take, from the game's stage table.</summary>
/// <remarks>
/// Each pancake needs a toss: the row's shortest pause plus the pan's shortest slide, the row chosen by the count
/// stacked so far (the first row whose count range holds it; past the last row, the last row), as the game draws
/// them. A score takes at least the sum over its tosses; the landing and the toss animation only add to it.
/// </remarks>
public sealed class ScorePlausibility
{
    private readonly double[] cumulative;
    private readonly double lastStep;

    private ScorePlausibility(double[] cumulative, double lastStep)
    {
        this.cumulative = cumulative;
        this.lastStep = lastStep;
    }

    /// <summary>Reads a stage table file (<c>{"param":[{"count":"0-9","interval":"0.8-1.1","fryingpanMoveTime":"0.45-0.55"},…]}</c>).</summary>
    /// <exception cref="InvalidDataException">The file is not a stage table.</exception>
    public static ScorePlausibility Read(string json)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new InvalidDataException("the stage table is not JSON: " + e.Message);
        }
        var rows = new List<(int Min, int Max, double Step)>();
        foreach (var row in root?["param"] as JsonArray ?? throw new InvalidDataException("the stage table has no \"param\" list"))
        {
            var count = Range(row?["count"]);
            var step = Range(row?["interval"]).Min + Range(row?["fryingpanMoveTime"]).Min;
            if (step < 0 || double.IsNaN(step))
                throw new InvalidDataException("a stage row has a negative time");
            rows.Add(((int)count.Min, (int)count.Max, step));
        }
        if (rows.Count == 0)
            throw new InvalidDataException("the stage table has no rows");
        var end = rows.Max(r => r.Max) + 1;
        var sums = new double[end + 1];
        for (var k = 0; k < end; k++)
            sums[k + 1] = sums[k] + StepAt(rows, k);
        return new ScorePlausibility(sums, rows[^1].Step);
    }

    /// <summary>The shortest game, in seconds, that stacks <paramref name="score"/> pancakes.</summary>
    public double ShortestSeconds(long score)
    {
        if (score <= 0)
            return 0;
        var n = cumulative.Length - 1;
        return score <= n ? cumulative[score] : cumulative[n] + (score - n) * lastStep;
    }

    /// <summary>Whether a game of <paramref name="score"/> fits in <paramref name="elapsedMs"/>, with a tenth of slack for clocks.</summary>
    public bool Allows(long score, long elapsedMs) => elapsedMs >= ShortestSeconds(score) * 900;

    private static double StepAt(List<(int Min, int Max, double Step)> rows, int count)
    {
        foreach (var r in rows)
        {
            if (count >= r.Min && count <= r.Max)
                return r.Step;
        }
        return rows[^1].Step;
    }

    private static (double Min, double Max) Range(JsonNode? node)
    {
        var text = node is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new InvalidDataException("a stage row lacks a range");
        var parts = text.Split('-');
        var min = Number(parts[0]);
        var max = parts.Length == 1 || parts[1].Length == 0 ? min : Number(parts[1]);
        return (min, max);

        static double Number(string part) => double.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            ? d : throw new InvalidDataException($"\"{part}\" in a stage range is not a number");
    }
}
