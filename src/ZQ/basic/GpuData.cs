using Engine;

namespace ZQ;

/// <summary>One row of a GPU table: devices whose GPU name starts with <see cref="gpuName"/> and whose model number is at least <see cref="modelNumber"/> get <see cref="spec"/>.</summary>
public struct GpuData
{
    /// <summary>The grade the row gives.</summary>
    public Spec spec;

    /// <summary>The GPU name prefix.</summary>
    [AnyText]
    public string gpuName;

    /// <summary>The least model number.</summary>
    [InRange(0, int.MaxValue)]
    public int modelNumber;
}
