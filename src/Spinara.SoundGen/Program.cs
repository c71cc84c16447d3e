using Spinara.SoundGen;

// Writes every clip of the game as "{name}.wav" into the folder given (by default the desktop's shipped sounds,
// relative to the current folder): dotnet run --project src/Spinara.SoundGen -- [folder]
var dir = args.Length > 0 ? args[0] : Path.Combine("src", "Spinara.Desktop", "shipped", "Sounds");
var total = 0L;
foreach (var clip in ClipBook.All)
{
    var path = Path.Combine(dir, clip.Name + ".wav");
    WavFile.Write(path, clip.Render(), Synth.kRate);
    var size = new FileInfo(path).Length;
    total += size;
    Console.WriteLine($"{path}  {clip.Seconds:0.00} s  {size / 1024.0:0.0} KB");
}
Console.WriteLine($"{ClipBook.All.Count} clips, {total / 1024.0:0.0} KB");
return 0;
