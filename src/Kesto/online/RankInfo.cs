using System.Globalization;

namespace Kesto;

/// <summary>A rank among the ranked players, from 1.</summary>
public readonly record struct RankInfo(int Rank, int Ranked)
{
    /// <summary>"#12 of 340".</summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "#{0} of {1}", Rank, Math.Max(Rank, Ranked));
}
