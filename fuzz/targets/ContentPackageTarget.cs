using Engine.Content;
using Engine.Rendering;
using Kesto;

namespace Fuzz;

/// <summary>A downloaded content package: opened, listed, and every asset read as text, bytes, a texture and a look or backdrop record, and every scene. Only <see cref="ContentPackageException"/> may escape.</summary>
public sealed class ContentPackageTarget : IFuzzTarget
{
    private static readonly ContentPackageLimits Limits = new() { MaxEntryBytes = 1 << 20, MaxTotalBytes = 4 << 20 };

    private static readonly Type[] AssetTypes = [typeof(string), typeof(byte[]), typeof(Texture2D), typeof(PancakeLook), typeof(BackdropLook)];

    public string Name => "content-package";

    public void Run(byte[] input)
    {
        _ = FuzzEngine.Current;
        try
        {
            var package = ContentPackage.Load(input, Limits);
            foreach (var name in package.GetAllAssetNames())
            {
                // As the look catalog reads a package: its pictures as textures, its records as looks and backdrops.
                foreach (var type in AssetTypes)
                {
                    try
                    {
                        package.LoadAsset(name, type);
                    }
                    catch (ContentPackageException)
                    {
                        // One asset that does not decode leaves the others readable.
                    }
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
