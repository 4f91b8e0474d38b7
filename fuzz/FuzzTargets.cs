namespace Fuzz;

/// <summary>Finds the fuzz targets by reflection, so adding one is adding one file.</summary>
public static class FuzzTargets
{
    /// <summary>Every target, by name.</summary>
    public static IReadOnlyDictionary<string, IFuzzTarget> All { get; } = typeof(FuzzTargets).Assembly.GetTypes()
        .Where(t => typeof(IFuzzTarget).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
        .Select(t => (IFuzzTarget)Activator.CreateInstance(t)!)
        .ToDictionary(t => t.Name, StringComparer.Ordinal);
}
