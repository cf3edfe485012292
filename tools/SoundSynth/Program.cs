// Makes the game's eight sound effects from scratch: 16-bit PCM mono WAVs at 44.1 kHz, each with a smooth
// start and end, no offset, peak at -1.5 dBFS. Noise comes from a fixed-seed generator, so every run
// writes the same bytes.
//
// Re-run from the repository root after changing a sound, then commit the WAVs:
//   dotnet run --project tools/SoundSynth              (writes content/Audio/*.wav)
//   dotnet run --project tools/SoundSynth -- OUT_DIR   (writes somewhere else, for a listen)
using SoundSynth;

var output = args.Length > 0 ? args[0] : Path.Combine(RepositoryRoot(), "content", "Audio");
Directory.CreateDirectory(output);

// In the order of the game's sound list.
(string Name, float[] Samples)[] clips =
[
    ("AttackWater", Sounds.WaterSwish()),
    ("Swing", Sounds.UmbrellaSwing()),
    ("HitWater", Sounds.SplashHit()),
    ("Bomb", Sounds.Bomb()),
    ("GimmickOn", Sounds.Chime()),
    ("ScaleUp", Sounds.SizeUpRise()),
    ("Gong", Sounds.Gong()),
    ("Button", Sounds.ButtonClick()),
];

foreach (var (name, samples) in clips)
{
    var path = Path.Combine(output, name + ".wav");
    Dsp.Finish(samples);
    Wav.Write(path, samples, Dsp.Rate);
    Console.WriteLine($"SoundSynth: {name,-12} {samples.Length / (float)Dsp.Rate:0.000} s -> {path}");
}
return 0;

static string RepositoryRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Drizzle.sln"))) return dir.FullName;
    }
    throw new DirectoryNotFoundException("Run from inside the repository (no Drizzle.sln above the working folder).");
}
