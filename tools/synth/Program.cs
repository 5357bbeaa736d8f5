/*
 * Renders the sounds one at a time, writes each into the folder named by the sole argument, and
 * prints a row of its measurements.
 */
using BrickHaul.Platform;
using BrickHaul.Synth;

// Writes the game's sound effects as 16-bit mono 44.1 kHz WAV files: dotnet run --project tools/synth -- content/sounds
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("Usage: dotnet run --project tools/synth -- OUTPUT_FOLDER");
    return 64;
}

string folder = Path.GetFullPath(args[0]);
Directory.CreateDirectory(folder);
Console.WriteLine($"{"file",-30} {"seconds",8} {"peak dB",8} {"rms dB",8} {"KiB",6}");
foreach ((string name, Signal signal) in Sounds.All())
{
    short[] pcm = signal.ToPcm16();
    string path = Path.Combine(folder, name + ".wav");
    // Disposing the stream here flushes it, so the file length read for the table below is
    // complete.
    using (FileStream f = File.Create(path)) WavFile.Write(f, pcm, Signal.Rate);
    // Normalise's default -1 dB peak is about 0.891, stored as 29204, which prints as -1.0.
    double peak = pcm.Max(s => Math.Abs((int)s)) / 32768.0;
    double rms = Math.Sqrt(pcm.Average(s => (double)s * s)) / 32768.0;
    Console.WriteLine($"{name + ".wav",-30} {signal.Seconds,8:0.000} {20 * Math.Log10(peak),8:0.0} {20 * Math.Log10(rms),8:0.0} {new FileInfo(path).Length / 1024.0,6:0}");
}
return 0;
