namespace Fuzz;

/// <summary>One decoder of outside input under fuzzing; each target is its own file in <c>targets/</c>, found by name.</summary>
/// <remarks>
/// <see cref="Run"/> feeds one input to the decoder. The decoder's own failure for bad input (its documented exception,
/// a fresh record, a logged line) is a pass; anything else escaping <see cref="Run"/> is a finding.
/// </remarks>
public interface IFuzzTarget
{
    /// <summary>The name given to <c>fuzz/run.sh</c>; also the folder of its corpus and regression inputs.</summary>
    string Name { get; }

    /// <summary>Decodes one input; throws only for a fault of the decoder.</summary>
    void Run(byte[] input);
}
