using System.Text;
using Engine.Rendering;
using ZQ.Tool;

namespace ZQ.Tests.assets;

/// <summary>A small package set built by <c>zq pack</c>: a JSON record, a PNG, a sound, a scene, and a dependency chain.</summary>
/// <remarks>stage depends on art and sound, which both depend on base; so stage's dependencies load as base, art, sound.</remarks>
internal static class ExamplePackages
{
    public const string Folder = "F";
    public const string Version = "V";
    public const string Platform = "Android";

    /// <summary>The packages, dependencies first.</summary>
    public static readonly string[] Names = ["base", "art", "sound", "stage"];

    /// <summary>Packs the set into <c>OUT/F/V/Android/</c> and returns that folder.</summary>
    public static string Build(string outRoot, string extension = "")
    {
        var src = Path.Combine(outRoot, "src-" + Guid.NewGuid().ToString("N"));
        Write(src, "base/settings.json", """{"title":"example","level":3}""");
        Write(src, "art/pack.json", """{"dependencies": ["base"]}""");
        Write(src, "art/logo.png", new Texture2D(2, 3).EncodeToPng());
        Write(src, "sound/pack.json", """{"dependencies": ["base"]}""");
        Write(src, "sound/beep.wav", Wav());
        Write(src, "stage/pack.json", """{"dependencies": ["art", "sound"], "scenes": ["stage"]}""");
        Write(src, "stage/stage.txt", "stage one");
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ToolMain.Run(["pack", "--src", src, "--out", outRoot, "--folder", Folder, "--version", Version, "--platform", Platform, "--ext", extension],
            new ToolConsole(output, error, errorIsTerminal: false));
        Directory.Delete(src, true);
        if (code != 0)
            throw new InvalidOperationException($"zq pack failed: {error}");
        return Path.Combine(outRoot, Folder, Version, Platform);
    }

    /// <summary>The set's manifest as a producer that kept the case would write it: "base" as "Base", so lookups (lower case) find no base.</summary>
    public static byte[] ManifestWithUpperCaseBase(string folder)
    {
        var manifest = new ZQ.AssetBundle.CustomAssetBundleManifest(File.ReadAllBytes(Path.Combine(folder, "CustomAndroidManifest")));
        var patched = new ZQ.AssetBundle.CustomAssetBundleManifest();
        static string Upper(string name) => name == "base" ? "Base" : name;
        foreach (var (name, info) in manifest.InfoDic)
            patched.Add(Upper(name), info.Dependencies.Select(Upper).ToArray(), info.Hash, info.FileSize, info.ByPlatform);
        return patched.ToBytes();
    }

    private static void Write(string root, string path, string text) => Write(root, path, Encoding.UTF8.GetBytes(text));

    private static void Write(string root, string path, byte[] bytes)
    {
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    // 100 samples of 16-bit mono PCM at 8 kHz.
    private static byte[] Wav()
    {
        const int samples = 100;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++)
            w.Write((short)(i % 2 == 0 ? 1000 : -1000));
        w.Flush();
        return stream.ToArray();
    }
}
