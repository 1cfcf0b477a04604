using Lingmu.Desktop.Art;
using Lingmu.Engine.Media;
using Lingmu.Engine.Storage;

// Writes the equipment icons the game ships:
//   dotnet run --project tools/Lingmu.IconGen [-- OUTPUT_DIR]
// Default output: src/Lingmu.Game/Content/Assets under the repository root.
var output = args.Length > 0 ? args[0] : Path.Combine(FindRoot(), "src", "Lingmu.Game", "Content", "Assets");
Directory.CreateDirectory(output);
var count = 0;
foreach (var (name, picture) in IconArt.All())
{
    AtomicFile.WriteAllBytes(Path.Combine(output, name + ".png"), PictureCodec.EncodePng(picture));
    count++;
}
Console.WriteLine($"wrote {count} icons to {output}");
return 0;

static string FindRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Lingmu.slnx")))
            return dir.FullName;
    throw new DirectoryNotFoundException("run from inside the repository, or give the output folder");
}
