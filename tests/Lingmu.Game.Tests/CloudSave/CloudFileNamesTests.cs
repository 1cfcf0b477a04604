using Lingmu.Game.CloudSave;

namespace Lingmu.Game.Tests.CloudSave;

/// <summary>Which names a listing may give a cloud file, and which names a downloaded file may take.</summary>
public sealed class CloudFileNamesTests
{
    [Fact]
    public void The_six_save_files_in_upload_order()
    {
        string[] expected = ["UserSignInCheckDic", "PlayerWeapon", "PlayerProp", "PlayerPet", "PlayerPartner", "PlayerCurrent"];
        Assert.Equal(expected, CloudFileNames.SaveKeys);
        Assert.Equal(expected, SyncData.SaveKeys);
    }

    [Theory]
    [InlineData("UserSignInCheckDic.json", true, true)]
    [InlineData("PlayerWeapon.json", true, true)]
    [InlineData("PlayerProp.json", true, true)]
    [InlineData("PlayerPet.json", true, true)]
    [InlineData("PlayerPartner.json", true, true)]
    [InlineData("PlayerCurrent.json", true, true)]
    [InlineData("playercurrent.json", false, true)]
    [InlineData("PlayerCurrent.JSON", false, true)]
    [InlineData("PlayerCurrent.json ", false, true)]
    [InlineData(" PlayerCurrent.json", false, true)]
    [InlineData("PlayerCurrent", false, true)]
    [InlineData("PlayerCurrent.json.txt", false, true)]
    [InlineData(".json", false, true)]
    [InlineData("chat-1.png", false, true)]
    [InlineData("../PlayerCurrent.json", false, false)]
    [InlineData("../../escaped.json", false, false)]
    [InlineData("..\\PlayerWeapon.json", false, false)]
    [InlineData("sub/PlayerPet.json", false, false)]
    [InlineData("/tmp/PlayerProp.json", false, false)]
    [InlineData("C:PlayerProp.json", false, false)]
    [InlineData("C:\\PlayerProp.json", false, false)]
    [InlineData("..", false, false)]
    [InlineData(".", false, false)]
    [InlineData("", false, false)]
    [InlineData(null, false, false)]
    [InlineData("PlayerCurrent.json\0.txt", false, false)]
    [InlineData("Player\nCurrent.json", false, false)]
    [InlineData("PlayerCurrent.json\r", false, false)]
    [InlineData("\u001b[2JPlayerCurrent.json", false, false)]
    public void Only_the_six_names_are_saves_and_only_plain_names_stay_in_their_directory(string? name, bool save, bool plain)
    {
        Assert.Equal(save, CloudFileNames.IsSaveName(name));
        Assert.Equal(plain, CloudFileNames.IsPlainName(name));
        if (name is not null)
            Assert.Equal(save, SyncData.IsSaveName(name));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(100, true)]
    [InlineData(101, false)]
    [InlineData(100_000, false)]
    public void A_plain_name_is_at_most_100_characters(int length, bool plain) =>
        Assert.Equal(plain, CloudFileNames.IsPlainName(new string('a', length)));

    [Fact]
    public void A_very_long_name_ending_in_a_save_name_is_no_save() =>
        Assert.False(CloudFileNames.IsSaveName(new string('a', 10_000) + "PlayerCurrent.json"));
}
