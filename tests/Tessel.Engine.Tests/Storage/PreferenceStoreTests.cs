// The persisted preference store: values surviving reloads, atomic rewrites, and recovery from damaged files.
using System.Text;

namespace Tessel.Engine.Tests.Storage;

/// <summary>
/// Exercises PreferenceStore mostly through real files. A test writes through one instance, then
/// usually opens another on the same path, so whatever the second one reads must have come from
/// disk. Damage is staged by writing the store file directly or by occupying its ".tmp" or ".lock"
/// path. Warnings from every instance a test opens land in one list, which shows both that a fault
/// was reported and that a later open stayed quiet. xUnit builds and disposes a new object of this
/// class per test case, so neither folder nor warnings carry over.
/// </summary>
public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases out of each other's files. Nothing creates the folder here: the store's
    /// first write has to, and tests that plant a file call CreateDirectory themselves.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessel-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _warnings = [];

    private string StorePath => Path.Combine(_folder, "prefs.json");

    public void Dispose()
    {
        // Some cases never touch the disk, and Directory.Delete throws when the folder is missing.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private PreferenceStore Open() => new(StorePath, _warnings.Add);

    private static void AssertFileSystemFault(Action write)
    {
        // UnauthorizedAccessException does not derive from IOException, so no single expected type
        // covers both ways a blocked path can fail. The exception's text is passed along so an
        // unexpected kind shows up in the test output.
        var error = Assert.ThrowsAny<Exception>(write);
        Assert.True(error is IOException or UnauthorizedAccessException, error.ToString());
    }

    [Fact]
    public void Values_survive_a_new_instance_and_the_folder_is_created()
    {
        var store = Open();
        store.SetString("name", "Ada");
        store.SetInt("volume", -7);
        // 1/3 has no exact decimal form, so equality after reopening needs text precise enough to
        // restore the same float. Infinity, below, has no JSON number literal at all.
        store.SetFloat("scale", 1f / 3);
        store.SetFloat("far", float.PositiveInfinity);

        var reopened = Open();

        Assert.Equal("Ada", reopened.GetString("name"));
        Assert.Equal(-7, reopened.GetInt("volume"));
        Assert.Equal(1f / 3, reopened.GetFloat("scale"));
        Assert.Equal(float.PositiveInfinity, reopened.GetFloat("far"));
        // The int reads back as its text, so a key is not tied to the type it was set with.
        Assert.Equal("-7", reopened.GetString("volume"));
        Assert.Equal(["far", "name", "scale", "volume"], reopened.keys.Order());
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Absent_or_unparsable_values_read_as_the_default()
    {
        var store = Open();
        store.SetString("word", "loud");

        Assert.Equal("fallback", store.GetString("absent", "fallback"));
        Assert.Equal("", store.GetString("absent"));
        // The key exists but "loud" is not a number: the typed getters fall back just as they do
        // for an absent key.
        Assert.Equal(5, store.GetInt("word", 5));
        Assert.Equal(2.5f, store.GetFloat("word", 2.5f));
        Assert.Equal(9, store.GetInt("absent", 9));
        Assert.False(store.HasKey("absent"));
        Assert.False(File.Exists(StorePath + ".tmp"));
    }

    [Fact]
    public void Overwrites_and_deletes_are_persisted()
    {
        var store = Open();
        store.SetString("a", "first");
        store.SetString("a", "second");
        store.SetInt("b", 1);
        store.SetInt("c", 2);
        store.DeleteKey("b");
        // Deleting a key that was never set must pass without an exception.
        store.DeleteKey("never-set");

        var reopened = Open();
        Assert.Equal("second", reopened.GetString("a"));
        Assert.False(reopened.HasKey("b"));
        Assert.True(reopened.HasKey("c"));

        reopened.DeleteAll();
        Assert.Empty(reopened.keys);
        // A third instance proves the clearing reached the disk and not only the memory of the
        // second.
        Assert.Empty(Open().keys);
    }

    /// <summary>
    /// The rows cover what JSON has to escape (quotes, backslashes, control characters), text
    /// outside ASCII including an emoji that takes two UTF-16 units, an empty key and an empty
    /// value.
    /// </summary>
    [Theory]
    [InlineData("ключ", "значение")]
    [InlineData("say \"hi\"", "it's \"quoted\"")]
    [InlineData("back\\slash", "C:\\Users\\")]
    [InlineData("line\nbreak\t", "\u0001\u001f")]
    [InlineData("🎉 emoji", "日本語")]
    [InlineData("", "empty key")]
    [InlineData("</script>", "")]
    public void Keys_and_values_with_any_characters_round_trip(string key, string value)
    {
        Open().SetString(key, value);

        var reopened = Open();

        Assert.Equal([key], reopened.keys);
        // The fallback tells a stored empty value from a lost one: the last row must give "" and
        // not "missing".
        Assert.Equal(value, reopened.GetString(key, "missing"));
    }

    [Fact]
    public void Leftover_temporary_file_from_a_killed_write_is_ignored_and_removed()
    {
        Open().SetString("kept", "yes");
        // Cut off in the middle of a key and holding another value for "kept", so reading this
        // file would show up as "no" or as a warning.
        File.WriteAllText(StorePath + ".tmp", "{\"kept\": \"no\", \"tru");

        var reopened = Open();

        Assert.Equal("yes", reopened.GetString("kept"));
        Assert.False(File.Exists(StorePath + ".tmp"));
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// The rows are a truncated object, plain text, an empty file, and two valid JSON documents
    /// whose root is an array or a string instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"half\": \"writ")]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[\"a\", \"b\"]")]
    [InlineData("\"text\"")]
    public void Corrupt_file_is_moved_aside_and_reported(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(StorePath, content);

        var store = Open();

        Assert.Empty(store.keys);
        Assert.Equal(content, File.ReadAllText(StorePath + ".corrupt"));
        // The damaged file is moved, not copied, so the store path stays free until the next write
        // creates it again.
        Assert.False(File.Exists(StorePath));
        string warning = Assert.Single(_warnings);
        Assert.Contains(StorePath, warning);

        store.SetString("fresh", "start");
        Assert.Equal("start", Open().GetString("fresh"));
        Assert.Equal(content, File.ReadAllText(StorePath + ".corrupt"));
    }

    [Fact]
    public void What_can_be_read_is_kept_and_the_file_copied_aside_whole()
    {
        Directory.CreateDirectory(_folder);
        // The number and the boolean are kept as text. Only the nested object and the null are
        // dropped, and the single warning names both keys.
        const string content = "\uFEFF{\"name\": \"Ada\", \"volume\": 5, \"off\": false, \"nested\": {\"a\": \"b\"}, \"gone\": null}";
        File.WriteAllText(StorePath, content);
        // Bytes are compared because ReadAllText strips the byte-order mark and would not notice
        // its loss in the copy.
        byte[] written = File.ReadAllBytes(StorePath);

        var store = Open();

        Assert.Equal(["name", "off", "volume"], store.keys.Order());
        Assert.Equal(5, store.GetInt("volume"));
        Assert.Equal("false", store.GetString("off"));
        Assert.Equal(written, File.ReadAllBytes(StorePath + ".corrupt"));
        string warning = Assert.Single(_warnings);
        Assert.Contains("\"nested\"", warning);
        Assert.Contains("\"gone\"", warning);

        // The file now holds what was read: the next start is quiet and sets nothing more aside.
        Assert.Equal(5, Open().GetInt("volume"));
        Assert.Single(_warnings);
        Assert.False(File.Exists(StorePath + ".corrupt-2"));

        // A byte-order mark alone is no fault at all.
        File.WriteAllText(StorePath, "\uFEFF{\"a\": \"b\"}");
        Assert.Equal("b", Open().GetString("a"));
        Assert.Single(_warnings);
    }

    [Fact]
    public void Each_set_aside_file_is_kept()
    {
        Directory.CreateDirectory(_folder);
        // The first two are not JSON, while the third is an object with one unreadable value.
        // Files set aside whole and files partly kept thus have to share one run of suffixes.
        string[] contents = ["first damage", "second damage", "{\"third\": [1]}"];
        foreach (var content in contents)
        {
            File.WriteAllText(StorePath, content);
            Open();
        }

        Assert.Equal(contents, new[] { ".corrupt", ".corrupt-2", ".corrupt-3" }.Select(suffix => File.ReadAllText(StorePath + suffix)));
    }

    [Fact]
    public void A_write_while_another_app_writes_is_kept_in_memory_with_one_warning()
    {
        var store = Open();
        store.SetString("kept", "theirs");
        string before = File.ReadAllText(StorePath);
        // The lock the other app holds while it writes; the system refuses a second one to this process as well.
        using (new FileStream(StorePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            // Neither write throws, unlike one whose temporary file cannot be created, and the two
            // together add only one warning.
            store.SetString("kept", "mine");
            store.SetInt("more", 1);

            Assert.Equal("mine", store.GetString("kept"));
            Assert.Contains("in use by another Tessel", Assert.Single(_warnings));
            Assert.Equal(before, File.ReadAllText(StorePath));
        }
        // The first write after the lock is released saves everything held in memory, including
        // the two values that could not be written before.
        store.SetString("last", "now");
        var reopened = Open();
        Assert.Equal(("mine", 1, "now"), (reopened.GetString("kept"), reopened.GetInt("more"), reopened.GetString("last")));
    }

    [Fact]
    public void Invalid_utf8_is_treated_as_corrupt()
    {
        Directory.CreateDirectory(_folder);
        // In UTF-8, 0xC3 must be followed by a byte from 0x80 to 0xBF, and 0x28 is "(". The JSON
        // around it is well formed, so a decoder that put in replacement characters would let the
        // file pass.
        byte[] content = [.. "{\"a\": \""u8, 0xC3, 0x28, .. "\"}"u8];
        File.WriteAllBytes(StorePath, content);

        Assert.Empty(Open().keys);
        Assert.Equal(content, File.ReadAllBytes(StorePath + ".corrupt"));
        Assert.Single(_warnings);
    }

    [Fact]
    public void A_write_that_cannot_be_persisted_throws_and_keeps_the_previous_state()
    {
        var store = Open();
        store.SetString("a", "old");
        // A folder in the temporary file's place makes the next write fail before the rename.
        Directory.CreateDirectory(StorePath + ".tmp");

        // Replacing, adding, deleting and clearing each have to leave memory as it was when the
        // write fails. Otherwise the running program would disagree with the file.
        AssertFileSystemFault(() => store.SetString("a", "new"));
        AssertFileSystemFault(() => store.SetString("b", "added"));
        AssertFileSystemFault(() => store.DeleteKey("a"));
        AssertFileSystemFault(store.DeleteAll);

        Assert.Equal("old", store.GetString("a"));
        Assert.False(store.HasKey("b"));
        Directory.Delete(StorePath + ".tmp");
        var reopened = Open();
        Assert.Equal("old", reopened.GetString("a"));
        Assert.Equal(["a"], reopened.keys);
    }

    [Fact]
    public void Concurrent_writers_lose_no_value()
    {
        var store = Open();

        Parallel.For(0, 40, i => store.SetInt("key" + i, i));

        var reopened = Open();
        for (int i = 0; i < 40; i++)
        {
            // The fallback is -1 because 0 is a real value here and would hide the loss of "key0".
            Assert.Equal(i, reopened.GetInt("key" + i, -1));
        }
    }

    [Fact]
    public void File_is_a_utf8_json_object_of_strings()
    {
        var store = Open();
        store.SetString("name", "é");
        store.SetInt("n", 3);

        using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(StorePath));

        Assert.Equal(System.Text.Json.JsonValueKind.Object, document.RootElement.ValueKind);
        Assert.Equal("é", document.RootElement.GetProperty("name").GetString());
        // JsonElement.GetString throws on a JSON number, so this also proves that the int was
        // written as a string.
        Assert.Equal("3", document.RootElement.GetProperty("n").GetString());
        // The parsed check above would accept an escaped form too; this one needs the character
        // itself in the file.
        Assert.Contains("é", File.ReadAllText(StorePath, Encoding.UTF8));
    }

    /// <summary>
    /// On Linux the variable counts only when it holds an absolute path; empty, unset or relative
    /// values fall back to the home folder. Elsewhere it is ignored even when set, and the last
    /// folder name is capitalised.
    /// </summary>
    [Theory]
    [InlineData(true, "/data/xdg", "/data/xdg/tessel")]
    [InlineData(true, "", "/home/ada/.local/share/tessel")]
    [InlineData(true, null, "/home/ada/.local/share/tessel")]
    [InlineData(true, "relative/dir", "/home/ada/.local/share/tessel")]
    [InlineData(false, "/data/xdg", "/appdata/local/Tessel")]
    public void Default_data_directory_follows_the_platform_convention(bool isLinux, string? xdgDataHome, string expected)
    {
        string? Environment(string name) => name == "XDG_DATA_HOME" ? xdgDataHome : null;

        Assert.Equal(expected, PreferenceStore.DefaultDataDirectory(isLinux, Environment, "/home/ada", "/appdata/local"));
    }
}
