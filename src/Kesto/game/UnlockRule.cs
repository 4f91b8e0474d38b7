using Engine;
using System.Globalization;

namespace Kesto;

/// <summary>What unlocks a pancake look or a backdrop, as its package's JSON names it: <c>{"kind": "best", "value": 100}</c>.</summary>
/// <remarks>
/// Kinds: <c>none</c> (always unlocked; the default when the field is absent), <c>best</c> (a best score of at least
/// <see cref="value"/>) and <c>perfectRun</c> (at least <see cref="value"/> perfect landings in a row in one game).
/// </remarks>
public sealed class UnlockRule
{
    public const string None = "none";
    public const string Best = "best";
    public const string PerfectRun = "perfectRun";

    [OneOf(None, Best, PerfectRun)]
    public string kind = None;

    /// <summary>The best score or the run it needs; no game reaches a million.</summary>
    [InRange(0, 1_000_000)]
    public int value;

    /// <summary>Whether the kind is one this version knows and the value fits it.</summary>
    public bool IsValid => kind switch
    {
        None => true,
        Best or PerfectRun => value > 0,
        _ => false,
    };

    /// <summary>Refuses a rule that no progress could meet in the way its kind means.</summary>
    /// <exception cref="InvalidOperationException">A best or run rule with a value of 0 or less, or an unknown kind.</exception>
    public void Validate()
    {
        if (!IsValid)
            throw new InvalidOperationException($"value: {value.ToString(CultureInfo.InvariantCulture)} must be above 0 for the kind \"{kind}\"");
    }

    /// <summary>Whether <paramref name="progress"/> meets the rule; an unknown kind is never met.</summary>
    public bool IsMet(UnlockProgress progress) => kind switch
    {
        None => true,
        Best => progress.BestScore >= value,
        PerfectRun => progress.BestPerfectRun >= value,
        _ => false,
    };

    /// <summary>The condition as the picker shows it on a locked entry ("Best 100", "5 perfect in a row").</summary>
    public string Describe() => kind switch
    {
        Best => string.Create(CultureInfo.InvariantCulture, $"Best {value}"),
        PerfectRun => string.Create(CultureInfo.InvariantCulture, $"{value} perfect in a row"),
        _ => "",
    };
}
