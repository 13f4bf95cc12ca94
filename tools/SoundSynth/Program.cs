/*
 * Renders each SoundCatalogue entry and saves it as a .wav file, replacing any file of the same
 * name. The folder is the first argument or, without one, is found by searching for the repository
 * root; if that fails, Main returns 1 before writing anything.
 */
using SoundSynth.Dsp;
using SoundSynth.Sounds;

namespace SoundSynth;

/// <summary>Writes every game sound into content/sounds; re-running gives identical files.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? outputDirectory = args.Length > 0 ? args[0] : FindSoundsDirectory();
        if (outputDirectory == null)
        {
            Console.Error.WriteLine("Could not find the repository root (Zephan.slnx); pass the output folder as an argument.");
            return 1;
        }
        Directory.CreateDirectory(outputDirectory);
        foreach (var (name, render) in SoundCatalogue.Entries())
        {
            // Synthesis happens here, one sound at a time, not while the catalogue is enumerated.
            var buffer = render();
            string path = Path.Combine(outputDirectory, name + ".wav");
            WavWriter.Write(path, buffer);
            Console.WriteLine($"{name}.wav  {(double)buffer.Length / buffer.SampleRate:F2} s  {buffer.SampleRate} Hz");
        }
        return 0;
    }

    private static string? FindSoundsDirectory()
    {
        // Climbs from the program's own folder, so the current directory does not matter; Parent
        // is null above the root, which ends the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zephan.slnx")))
            {
                return Path.Combine(dir.FullName, "content", "sounds");
            }
        }
        return null;
    }
}
