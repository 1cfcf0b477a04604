using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;

namespace Lingmu.Game.Equipment;

/// <summary>The equipment icons by image name, read from the shipped "Assets" folder when it starts.</summary>
public sealed class ImageDirectoryScanner : Component
{
    public string directoryPath = "";
    public Dictionary<string, Picture> weaponAssetsDic = new(StringComparer.Ordinal);

    protected override void Start() => Scan();

    /// <summary>Fills the map once; later calls keep it. Safe to call before the component starts.</summary>
    public void Scan()
    {
        if (directoryPath.Length > 0)
            return;
        directoryPath = Host.Files.ContentPath + "/Assets/";
        Host.Log.Info(directoryPath);
        // Decoded once per run: a second game scene reuses the pictures.
        var scanned = Host.Services.TryGet<EquipmentIcons>() is not null;
        var icons = EquipmentIcons.Of(Host);
        if (scanned && !icons.FolderFound)
        {
            Host.Log.Error("Directory not found: " + directoryPath);
        }
        foreach (var (name, picture) in icons.Pictures)
            weaponAssetsDic[name] = picture;
        if (icons.FolderFound)
            Host.Log.Info("Found " + weaponAssetsDic.Count + " images in directory " + directoryPath);
    }

    public Picture? GetAsset(string key) => weaponAssetsDic.GetValueOrDefault(key);
}
