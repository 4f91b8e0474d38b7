using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Core;

namespace ZQ;

/// <summary>The device's performance grade from its GPU name and a table of GPU name prefixes and model numbers.</summary>
public static partial class PerformanceChecker
{
    /// <summary>The device's grade: the graphics device's name matched against the basic configuration's GPU table.</summary>
    public static Spec GetSpec()
    {
        return BasicConfig.Find() is { } config ? CheckGpu(GameEngine.Current.GraphicsDeviceName, config.AndroidGpuList) : Spec.Low;
    }

    /// <summary>The grade of the device name <paramref name="deviceName"/> by <paramref name="gpuList"/>.</summary>
    /// <remarks>
    /// A row applies when the name starts with its prefix, compared as plain text (a prefix such as "Adreno (TM) 6"
    /// holds characters that a pattern would read as syntax). The model number is the first run of digits in the
    /// name; a matching name without a readable one is <see cref="Spec.Low"/> at once. The best grade of the rows
    /// whose least model number the device reaches wins. Without the basic configuration the grade is Low.
    /// </remarks>
    public static Spec CheckGpu(string deviceName, GpuData[] gpuList)
    {
        ArgumentNullException.ThrowIfNull(deviceName);
        ArgumentNullException.ThrowIfNull(gpuList);
        if (BasicConfig.Find() == null)
            return Spec.Low;
        var result = Spec.Low;
        foreach (var entry in gpuList)
        {
            if (entry.gpuName == null || !deviceName.StartsWith(entry.gpuName, StringComparison.Ordinal))
                continue;
            var digits = Digits().Match(deviceName);
            if (!digits.Success || !int.TryParse(digits.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var model))
                return Spec.Low;
            if (model >= entry.modelNumber && entry.spec > result)
                result = entry.spec;
        }
        return result;
    }

    [GeneratedRegex("[0-9]+")]
    private static partial Regex Digits();
}
