using System.Globalization;
using Lingmu.Game.CloudSave;

namespace Lingmu.Game.Tests.CloudSave;

/// <summary>Which files of a listing make the cloud copy, and which of them are fetched with the session.</summary>
public sealed class CloudFileChoiceTests
{
    private static readonly Uri Backend = new("http://127.0.0.1:5000/");

    private static fileInfo File(int id, string name, string url = "http://127.0.0.1:5000/api/files/1/content", string date = "2026-03-01", long revision = 1) =>
        new(id, name, url, DateTimeOffset.Parse(date, CultureInfo.InvariantCulture), revision);

    /// <summary>Two copies of one save file: the one created last (highest id) is the cloud's, whatever the dates say.</summary>
    [Theory]
    [InlineData(5, "2026-03-01", 9, "2026-03-02", 9)]
    [InlineData(9, "2026-03-02", 5, "2026-03-01", 9)]
    [InlineData(5, "2099-01-01", 9, "2026-03-01", 9)]
    [InlineData(5, "2026-03-01", 9, "1970-01-01", 9)]
    [InlineData(9, "1970-01-01", 5, "2099-01-01", 9)]
    public void The_copy_created_last_wins_and_dates_play_no_part(int firstId, string firstDate, int secondId, string secondDate, int chosen)
    {
        var choice = CloudFileChoice.Choose([File(firstId, "PlayerCurrent.json", date: firstDate), File(secondId, "PlayerCurrent.json", date: secondDate)], Backend);

        Assert.Equal([chosen], choice.Chosen.Select(f => f.id));
        Assert.Equal([chosen], choice.ToFetch.Select(f => f.id));
        Assert.Empty(choice.Skipped);
    }

    public enum Expected { Fetched, NotOnBackend, NotASaveFile }

    /// <summary>The session goes only to the backend's own origin; an address that is no web address makes no save file.</summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/api/files/7/content", Expected.Fetched)]
    [InlineData("HTTP://127.0.0.1:5000/api/files/7/content?x=1", Expected.Fetched)]
    [InlineData("https://127.0.0.1:5000/api/files/7/content", Expected.NotOnBackend)]
    [InlineData("http://127.0.0.1:5001/api/files/7/content", Expected.NotOnBackend)]
    [InlineData("http://evil.example/api/files/7/content", Expected.NotOnBackend)]
    [InlineData("http://127.0.0.1:5000@evil.example/x", Expected.NotOnBackend)]
    [InlineData("ftp://127.0.0.1:5000/api/files/7/content", Expected.NotASaveFile)]
    [InlineData("file:///etc/passwd", Expected.NotASaveFile)]
    [InlineData("/api/files/7/content", Expected.NotASaveFile)]
    [InlineData("javascript:alert(1)", Expected.NotASaveFile)]
    [InlineData("", Expected.NotASaveFile)]
    public void A_file_is_fetched_only_from_the_backend(string url, Expected expected)
    {
        var choice = CloudFileChoice.Choose([File(7, "PlayerPet.json", url)], Backend);

        Assert.Equal(expected == Expected.Fetched, choice.ToFetch.Any(f => f.id == 7));
        // A copy elsewhere is still the cloud's copy of that file: an upload must name its revision.
        Assert.Equal(expected != Expected.NotASaveFile, choice.Chosen.Any(f => f.id == 7));
        var skipped = choice.Skipped.SingleOrDefault()?.Reason;
        Assert.Equal(expected switch
        {
            Expected.NotOnBackend => CloudFileSkip.NotOnBackend,
            Expected.NotASaveFile => CloudFileSkip.NotASaveFile,
            _ => (CloudFileSkip?)null,
        }, skipped);
    }

    [Fact]
    public void Hostile_names_are_skipped_and_the_marks_name_the_chosen_revisions()
    {
        string[] hostile = ["../../escaped.json", "../PlayerCurrent.json", "sub/PlayerPet.json", "/tmp/PlayerProp.json",
            "playercurrent.json", "PlayerCurrent.json\0.txt", "..\\PlayerWeapon.json", "PlayerCurrent.json "];
        var listing = new List<fileInfo> { File(1, "PlayerCurrent.json", revision: 4), File(2, "PlayerWeapon.json", revision: 2) };
        listing.AddRange(hostile.Select((name, i) => File(9000 + i, name, date: "2099-01-01", revision: 99)));
        listing.Add(File(3, "PlayerCurrent.json", revision: 7));

        var choice = CloudFileChoice.Choose(listing, Backend);

        Assert.Equal([2, 3], choice.Chosen.Select(f => f.id).Order());
        Assert.Equal(hostile, choice.Skipped.Select(s => s.Entry.name));
        Assert.All(choice.Skipped, s => Assert.Equal(CloudFileSkip.NotASaveFile, s.Reason));
        var marks = choice.Marks();
        Assert.Equal(new CloudFileMark(3, 7), marks["PlayerCurrent.json"]);
        Assert.Equal(new CloudFileMark(2, 2), marks["PlayerWeapon.json"]);
        Assert.Equal(2, marks.Count);
    }
}
