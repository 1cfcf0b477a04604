using Lingmu.Engine.Logging;
using Lingmu.Engine.Media;
using Lingmu.Engine.Storage;

namespace Lingmu.Game.Equipment;

/// <summary>
/// The icon pictures of the shipped icon folder, read once per host and shared by every scanner;
/// each icon's pixels are decoded the first time they are needed (most icons are never shown in a
/// run). A file that is not an image is reported and left out.
/// </summary>
public sealed class EquipmentIcons
{
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".bmp"];

    private readonly Dictionary<string, Picture> _pictures = new(StringComparer.Ordinal);

    private EquipmentIcons()
    {
    }

    public IReadOnlyDictionary<string, Picture> Pictures => _pictures;

    /// <summary>False when the folder did not exist.</summary>
    public bool FolderFound { get; private set; }

    /// <summary>The host's icons, read from the shipped "Assets" folder the first time they are asked for.</summary>
    public static EquipmentIcons Of(Lingmu.Engine.Hosting.GameHost host)
    {
        if (host.Services.TryGet<EquipmentIcons>() is { } icons)
            return icons;
        icons = Scan(host.Files, host.Files.ContentPath + "/Assets/", host.Log);
        host.Services.Add(icons);
        return icons;
    }

    /// <summary>The shipped icon's name when <paramref name="picture"/> is one of them, else null.</summary>
    public string? NameOf(Picture picture) =>
        _pictures.TryGetValue(picture.Name, out var shipped) && ReferenceEquals(shipped, picture) ? picture.Name : null;

    /// <summary>The shipped icon with the same pixels, for a picture stored whole by an older version.</summary>
    public Picture? Matching(Picture picture)
    {
        foreach (var shipped in _pictures.Values)
            if (shipped.Width == picture.Width && shipped.Height == picture.Height && shipped.Rgba.AsSpan().SequenceEqual(picture.Rgba))
                return shipped;
        return null;
    }

    /// <summary>Reads every image file directly in <paramref name="directory"/>, in name order.</summary>
    public static EquipmentIcons Scan(AppFiles files, string directory, GameLog log)
    {
        var icons = new EquipmentIcons();
        if (!files.DirectoryExists(directory))
        {
            log.Error("Directory not found: " + directory);
            return icons;
        }
        icons.FolderFound = true;
        var paths = new List<string>(files.ListFiles(directory));
        paths.Sort(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            if (!IsImage(path))
                continue;
            var name = Path.GetFileNameWithoutExtension(path);
            if (icons._pictures.ContainsKey(name))
            {
                log.Warning($"icon {Path.GetFileName(path)} skipped: another file already gives the icon \"{name}\"");
                continue;
            }
            try
            {
                // Only the size is read now: an icon's pixels are decoded when it is first drawn or compared.
                var file = Path.GetFileName(path);
                icons._pictures.Add(name, PictureCodec.DecodeWhenRead(files.ReadAllBytes(path), name,
                    e => log.Warning($"icon {file} could not be decoded: {e.Message}; it shows blank")));
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                log.Warning($"icon {Path.GetFileName(path)} skipped: {e.Message}");
            }
        }
        return icons;
    }

    private static bool IsImage(string path)
    {
        var extension = Path.GetExtension(path).ToLowerInvariant();
        foreach (var known in Extensions)
            if (extension == known)
                return true;
        return false;
    }
}
