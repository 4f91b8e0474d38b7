using LookForge;

// Writes the textures of the game's looks and backdrops. Usage: dotnet run --project tools/LookForge [-- <packs folder>]
// Without an argument they go to the game's package sources, src/Kesto/content/packs.
var root = args.Length > 0 ? args[0] : Path.Combine(FindRepository(), "src", "Kesto", "content", "packs");

foreach (var (file, make) in Textures.All)
{
    var image = make();
    var path = Path.Combine(root, file);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    var bytes = Png.Encode(image);
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"{file,-30} {image.Width}x{image.Height}  {bytes.Length,7} bytes");
}

static string FindRepository()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Kesto.slnx")))
            return dir.FullName;
    throw new DirectoryNotFoundException("Run LookForge inside the Kesto repository, or give the packs folder as its argument.");
}
