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

    public string kind = None;

    public int value;

    /// <summary>Whether the kind is one this version knows and the value fits it.</summary>
    public bool IsValid => kind switch
    {
        None => true,
        Best or PerfectRun => value > 0,
        _ => false,
    };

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
