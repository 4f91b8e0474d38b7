/*
 * Checks how a GPU name is graded against a table of name prefixes and minimum model numbers, and
 * that a missing basic configuration forces the lowest grade. The table is passed in by the tests,
 * while the configuration comes from the TempGame content folder.
 */
using ZQ;

namespace ZQ.Tests.basic;

public sealed class PerformanceCheckerTests : IDisposable
{
    private readonly TempGame game = new();

    public void Dispose() => game.Dispose();

    private static readonly GpuData[] Table =
    [
        new() { spec = Spec.Medium, gpuName = "Gpu", modelNumber = 70 },
        new() { spec = Spec.High, gpuName = "Gpu", modelNumber = 76 },
        new() { spec = Spec.High, gpuName = "Adreno (TM) 6", modelNumber = 600 },
        new() { spec = Spec.Medium, gpuName = "Mali-G", modelNumber = 52 },
    ];

    /// <summary>
    /// Gpu-72 reaches the row for 70 but not the one for 76, so it grades Medium; Gpu-69 reaches
    /// neither and falls to Low.
    /// </summary>
    [Theory]
    [InlineData("Gpu-76", Spec.High)]
    [InlineData("Gpu-72", Spec.Medium)]
    [InlineData("Gpu-69", Spec.Low)]
    [InlineData("Gpu", Spec.Low)]
    // A model number that does not fit an integer grades Low, even after an earlier row matched.
    [InlineData("Gpu-99999999999", Spec.Low)]
    // The prefix is plain text: its brackets are not a pattern's group.
    [InlineData("Adreno (TM) 640", Spec.High)]
    [InlineData("Adreno TM 640", Spec.Low)]
    [InlineData("Adreno (TM) 540", Spec.Low)]
    [InlineData("Mali-G76 MC4", Spec.Medium)]
    [InlineData("PowerVR Rogue GE8320", Spec.Low)]
    [InlineData("", Spec.Low)]
    public void CheckGpu_gives_the_best_grade_whose_prefix_and_model_number_the_name_meets(string name, Spec expected)
    {
        Assert.Equal(expected, PerformanceChecker.CheckGpu(name, Table));
    }

    [Fact]
    public void Without_the_basic_configuration_every_device_grades_low()
    {
        File.Delete(Path.Combine(game.ContentRoot, "Resources", BasicConfig.ConfigName + ".json"));
        // Drops any instance already held, so the check must look for the deleted file. With the
        // file present the same name grades High.
        BasicConfig.ResetInstance();
        Assert.Equal(Spec.Low, PerformanceChecker.CheckGpu("Gpu-76", Table));
    }
}
