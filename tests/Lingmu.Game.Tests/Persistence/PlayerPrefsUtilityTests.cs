/*
 * Checks the JSON text in which string dictionaries are stored and the two places
 * PlayerPrefsUtility puts it: a key of the prefs store, or a file in a folder named after the
 * player id. The tests plant raw text in the prefs or on disk, call the static utility, then look
 * at the bytes, prefs keys and log lines it leaves, so a mistake shared by writer and reader still
 * shows. PLAYER_ID has to be set before the file calls, because it decides the folder.
 */
using System.Text;
using Lingmu.Engine.Logging;
using Lingmu.Game.Persistence;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Persistence;

public sealed class PlayerPrefsUtilityTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so no case sees the prefs,
    /// files or log of another.
    /// </summary>
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    private string PlayerFile(string id, string key) => Path.Combine(_game.DataDirectory, id, key + ".json");

    /// <summary>
    /// Pairs are a flat list of key, value, key, value. The expected texts are raw literals, so
    /// their backslashes are part of the JSON: quote, backslash and newline are escaped, while
    /// &lt;, &amp;, &gt;, ' and é stay literal and the emoji becomes its two surrogate escapes.
    /// </summary>
    public static TheoryData<string[], string> Forms => new()
    {
        { [], """{"keys":[],"values":[]}""" },
        { ["a", "1", "b", "2"], """{"keys":["a","b"],"values":["1","2"]}""" },
        { ["铜币", "say \"hi\"\\\n"], """{"keys":["铜币"],"values":["say \"hi\"\\\n"]}""" },
        { ["<a&b>'", "\u0001\t\U0001F600\u00e9"], """{"keys":["<a&b>'"],"values":["\u0001\t\uD83D\uDE00é"]}""" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void The_json_form_is_compact_ordered_and_reads_back(string[] pairs, string json)
    {
        var dictionary = new Dictionary<string, string>();
        for (var i = 0; i < pairs.Length; i += 2)
            dictionary[pairs[i]] = pairs[i + 1];

        Assert.Equal(json, DictionaryJson.Write(dictionary));
        // The file save writes through its own reused writer: the bytes must not differ.
        PlayerPrefsUtility.SaveDictionaryToPath("PlayerCurrent", dictionary);
        // Comparing bytes rather than text also rules out a byte order mark at the start of the
        // file.
        Assert.Equal(Encoding.UTF8.GetBytes(json), File.ReadAllBytes(PlayerFile("0", "PlayerCurrent")));
        Assert.True(DictionaryJson.TryRead(json, out var back, out _));
        Assert.Equal(dictionary, back);
    }

    [Theory]
    [InlineData("{}", 0)]
    [InlineData("""{"keys":["x","x"],"values":["1","2"]}""", 1)]
    [InlineData("""{ "values" : [] , "keys" : [] }""", 0)]
    [InlineData("""{"keys":["\u94dc"],"values":["1"]}""", 1)]
    public void The_reader_takes_any_object_of_the_stored_shape(string json, int count)
    {
        // Missing members count as empty, spacing and member order do not matter, and a repeated
        // key takes its last value: x with 1 then 2 gives one entry, 2.
        Assert.True(DictionaryJson.TryRead(json, out var dictionary, out _));
        Assert.Equal(count, dictionary.Count);
        if (json.Contains("\"x\""))
            Assert.Equal("2", dictionary["x"]);
    }

    /// <summary>
    /// A repeated member is refused because either choice could be wrong: if the later "keys" won,
    /// the 5 of PLAYER_COIN_CUR would be read as PLAYER_JEWEL_CUR.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{broken")]
    [InlineData("""{"keys":[1],"values":["1"]}""")]
    [InlineData("""{"keys":["a"],"values":[]}""")]
    [InlineData("""{"keys":["a"],"values":[null]}""")]
    [InlineData("""{"keys":["PLAYER_COIN_CUR"],"values":["5"],"keys":["PLAYER_JEWEL_CUR"]}""")]
    [InlineData("""{"keys":["a"],"values":["1"],"values":["2"]}""")]
    public void Anything_else_is_rejected(string json) =>
        Assert.False(DictionaryJson.TryRead(json, out _, out _));

    [Fact]
    public void A_store_key_never_written_reads_empty_and_writes_nothing()
    {
        // Unlike the file load, a load from the prefs store must not create what it did not find.
        Assert.Empty(PlayerPrefsUtility.LoadDictionary("UserSignInCheckDic"));
        Assert.False(_game.Host.Prefs.HasKey("UserSignInCheckDic"));
    }

    [Fact]
    public void A_missing_player_file_is_created_empty_under_player_zero()
    {
        var loaded = PlayerPrefsUtility.LoadDictionaryToPath("PlayerCurrent");

        Assert.Empty(loaded);
        // The load itself wrote this file. No PLAYER_ID was set, hence folder 0.
        Assert.Equal("""{"keys":[],"values":[]}"""u8.ToArray(), File.ReadAllBytes(PlayerFile("0", "PlayerCurrent")));
        Assert.Contains(_game.Log.Texts(LogLevel.Warning), l => l.StartsWith("文件不存在: ") && l.EndsWith("/0/PlayerCurrent.json"));
    }

    [Fact]
    public void The_player_id_is_trimmed_and_files_round_trip()
    {
        _game.Host.Prefs.SetString("PLAYER_ID", " 42 ");
        PlayerPrefsUtility.SaveDictionaryToPath("PlayerCurrent", new() { ["PLAYER_COIN_CUR"] = "120" });

        Assert.True(File.Exists(PlayerFile("42", "PlayerCurrent")));
        Assert.Equal("120", PlayerPrefsUtility.LoadDictionaryToPath("PlayerCurrent")["PLAYER_COIN_CUR"]);
        Assert.Contains(_game.Log.Texts(), l => l == "数据已保存到: " + _game.Host.Files.DataPath + "/42/PlayerCurrent.json");
    }

    /// <summary>
    /// Only outer blanks are trimmed, so "4 2" stays invalid, and a sign is refused as well.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("/tmp")]
    [InlineData("..")]
    [InlineData("4 2")]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("-1")]
    public void A_player_id_that_is_not_a_decimal_number_is_refused_and_touches_nothing(string id)
    {
        _game.Host.Prefs.SetString("PLAYER_ID", id);
        var inside = Directory.GetFileSystemEntries(_game.DataDirectory).Length;
        // Where the id would lead if it were used as a path (other tests share the temp folder,
        // so only this place is checked, not a count of the folder).
        var target = Path.GetFullPath(Path.Combine(_game.DataDirectory, id.Trim()));
        // Some ids lead to folders that exist already, such as "/tmp" or the parent for "..", so
        // the state before the calls is recorded instead of expecting nothing there.
        var targetExisted = Directory.Exists(target);
        var file = Path.Combine(target, "PlayerCurrent.json");
        // Null stands for no file, so one comparison later catches both a created and a rewritten
        // file.
        var fileBefore = File.Exists(file) ? File.GetLastWriteTimeUtc(file) : (DateTime?)null;

        Assert.Throws<InvalidDataException>(() => PlayerPrefsUtility.LoadDictionaryToPath("PlayerCurrent"));
        Assert.Throws<InvalidDataException>(() => PlayerPrefsUtility.SaveDictionaryToPath("PlayerCurrent", []));

        Assert.Equal(inside, Directory.GetFileSystemEntries(_game.DataDirectory).Length);
        Assert.Equal(targetExisted, Directory.Exists(target));
        Assert.Equal(fileBefore, File.Exists(file) ? File.GetLastWriteTimeUtc(file) : null);
        Assert.Contains(_game.Log.Texts(LogLevel.Error), l => l.Contains("PLAYER_ID"));
    }

    [Fact]
    public void A_damaged_player_file_is_kept_aside_before_it_is_replaced()
    {
        Directory.CreateDirectory(Path.Combine(_game.DataDirectory, "0"));
        // The text breaks off inside a member name, as a write cut short would leave it.
        File.WriteAllText(PlayerFile("0", "PlayerCurrent"), """{"keys":["PLAYER_COIN_CUR"],"val""");

        Assert.Empty(PlayerPrefsUtility.LoadDictionaryToPath("PlayerCurrent"));

        // Exactly one copy may exist, and it must hold the damaged text unchanged.
        var aside = Assert.Single(Directory.GetFiles(Path.Combine(_game.DataDirectory, "0"), "PlayerCurrent.json.corrupt-*"));
        Assert.Equal("""{"keys":["PLAYER_COIN_CUR"],"val""", File.ReadAllText(aside));
        Assert.Contains(_game.Log.Texts(LogLevel.Error), l => l.Contains("damaged"));
    }

    [Fact]
    public void Damaged_store_text_is_kept_aside_in_the_store()
    {
        _game.Host.Prefs.SetString("UserSignInCheckDic", "{\"keys\":[");

        Assert.Empty(PlayerPrefsUtility.LoadDictionary("UserSignInCheckDic"));
        // The suffix reads as 2026-03-01 10:00:00, so this name is found only while the test
        // game's clock starts at that moment.
        Assert.Equal("{\"keys\":[", _game.Host.Prefs.GetString("UserSignInCheckDic.corrupt-20260301100000"));
    }

    [Fact]
    public void Removing_reports_whether_the_key_existed()
    {
        PlayerPrefsUtility.SaveDictionary("k", new() { ["a"] = "1" });

        Assert.True(PlayerPrefsUtility.RemoveDictionary("k"));
        Assert.False(_game.Host.Prefs.HasKey("k"));
        Assert.False(PlayerPrefsUtility.RemoveDictionary("k"));
        // The successful removal logs at error level too. The exact list also shows that the save
        // before it logged no error.
        Assert.Equal(["key is deleted.", "key is not exit."], _game.Log.Texts(LogLevel.Error));
    }
}
