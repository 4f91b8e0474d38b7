using Engine.Content;

namespace Fuzz;

/// <summary>A downloaded content package: opened, listed, and every asset and scene read. Only <see cref="ContentPackageException"/> may escape.</summary>
public sealed class ContentPackageTarget : IFuzzTarget
{
    private static readonly ContentPackageLimits Limits = new() { MaxEntryBytes = 1 << 20, MaxTotalBytes = 4 << 20 };

    public string Name => "content-package";

    public void Run(byte[] input)
    {
        _ = FuzzEngine.Current;
        try
        {
            var package = ContentPackage.Load(input, Limits);
            foreach (var name in package.GetAllAssetNames())
            {
                try
                {
                    package.LoadAsset(name, typeof(string));
                    package.LoadAsset(name, typeof(byte[]));
                }
                catch (ContentPackageException)
                {
                    // One asset that does not decode leaves the others readable.
                }
            }
            foreach (var scene in package.GetAllSceneNames())
                package.GetSceneData(scene);
            package.Unload(true);
        }
        catch (ContentPackageException)
        {
        }
    }
}
