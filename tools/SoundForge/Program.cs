/*
 * Renders the clips in the table one after another, hands the samples to WavFile and prints each
 * clip's length and peak. FindRepository runs only when no folder is given. An exception ends the
 * run, and clips already written stay on disk.
 */
using SoundForge;

// Writes the game's sound clips. Usage: dotnet run --project tools/SoundForge [-- <Sound folder>]
// Without an argument the clips go to the game's content, src/Kesto/content/Addressables/Sound.
var root = args.Length > 0 ? args[0] : Path.Combine(FindRepository(), "src", "Kesto", "content", "Addressables", "Sound");

(string File, Func<float[]> Make)[] clips =
[
    ("SE/Put.wav", Recipes.Put),
    ("SE/Appear.wav", Recipes.Appear),
    ("SE/Levelup.wav", Recipes.Levelup),
    ("SE/Result.wav", Recipes.Result),
    ("SE/Miss.wav", Recipes.Miss),
    ("SE/Click.wav", Recipes.Click),
    ("SE/Pause.wav", Recipes.Pause),
    ("SE/Resume.wav", Recipes.Resume),
    ("SE/Perfect.wav", Recipes.Perfect),
    ("SE/PerfectRun.wav", Recipes.PerfectRun),
    ("SE/Milestone.wav", Recipes.Milestone),
    ("SE/NewBest.wav", Recipes.NewBest),
    ("SE/Fanfare.wav", Recipes.Fanfare),
    ("BGM/Main.wav", Recipes.MainLoop),
    ("BGM/Title.wav", Recipes.TitleLoop),
];

foreach (var (file, make) in clips)
{
    var samples = make();
    var path = Path.Combine(root, file);
    WavFile.Write(path, samples, Dsp.SampleRate);
    // Peak is linear, so a peak of 0.5 prints as about -6.0, and a silent clip as minus infinity.
    var peakDb = 20 * Math.Log10(Dsp.Peak(samples));
    Console.WriteLine($"{file,-18} {samples.Length / (double)Dsp.SampleRate,6:0.000} s  peak {peakDb,6:0.0} dBFS");
}

static string FindRepository()
{
    // Climbs from the working directory, not the program's own folder; above the topmost folder
    // Parent is null, which ends the loop and leads to the exception.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Kesto.slnx")))
            return dir.FullName;
    throw new DirectoryNotFoundException("Run SoundForge inside the Kesto repository, or give the Sound folder as its argument.");
}
