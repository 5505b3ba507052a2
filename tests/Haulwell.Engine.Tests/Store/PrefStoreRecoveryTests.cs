/*
 * Puts a damaged, hand-edited or left-over file where the store expects its save, opens a
 * PrefStore on it and checks the outcome. Damaged content must be moved aside byte for byte and
 * leave an empty, working store, while unusual but valid JSON must load without a log line.
 * Unreadable builds the damaged bytes from a kind name, and StoreTestFolder supplies the paths,
 * the opened stores and the list of set-aside copies. Each test has its own folder, which Dispose
 * removes.
 */
using System.Text;
using Xunit;

namespace Haulwell.Engine.Tests.Store;

public sealed class PrefStoreRecoveryTests : IDisposable
{
    private readonly StoreTestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each kind is passed to Unreadable, which must know the name or it throws. In the kinds with
    /// one bad entry there is no good entry to keep, so the store is expected to be empty there
    /// too.
    /// </summary>
    [Theory]
    [InlineData("random bytes")]
    [InlineData("truncated")]
    [InlineData("empty file")]
    [InlineData("zero-filled")]
    [InlineData("invalid UTF-8 in a string")]
    [InlineData("array at the top")]
    [InlineData("no entries")]
    [InlineData("unknown version")]
    [InlineData("unknown type")]
    [InlineData("int holding a string")]
    [InlineData("int out of range")]
    [InlineData("int with a fraction")]
    [InlineData("string holding a number")]
    [InlineData("float holding null")]
    [InlineData("NaN bits that are not a NaN")]
    [InlineData("same key twice")]
    [InlineData("text after the document")]
    [InlineData("unclosed string")]
    [InlineData("deep nesting")]
    public void An_unreadable_file_is_moved_aside_intact_and_the_store_starts_empty(string kind)
    {
        byte[] original = Unreadable(kind);
        File.WriteAllBytes(_folder.PrefsFile, original);

        var log = new List<string>();
        var store = _folder.Open(log);

        Assert.Empty(store.Keys);
        string aside = Assert.Single(_folder.CorruptCopies());
        Assert.Equal(original, File.ReadAllBytes(aside));
        // The log has to name the full path of the copy, so that whoever reads it can find the old
        // file.
        Assert.Contains(log, line => line.Contains(aside, StringComparison.Ordinal));

        // Recovery must leave a store that can save. The second open has to be silent, which shows
        // that the new file is valid, and the copy must still be untouched after that save.
        store.SetInt("CurrentCash", 50000);
        var reopenLog = new List<string>();
        Assert.Equal(50000, _folder.Open(reopenLog).GetInt("CurrentCash"));
        Assert.Empty(reopenLog);
        Assert.Equal(original, File.ReadAllBytes(aside));
    }

    /// <summary>
    /// The two opens follow each other closely, so the second copy must not take the first one's
    /// name and replace it.
    /// </summary>
    [Fact]
    public void Each_unreadable_file_gets_its_own_name()
    {
        byte[] first = Encoding.UTF8.GetBytes("first garbage");
        byte[] second = Encoding.UTF8.GetBytes("second garbage");

        File.WriteAllBytes(_folder.PrefsFile, first);
        _folder.Open();
        File.WriteAllBytes(_folder.PrefsFile, second);
        _folder.Open();

        var contents = _folder.CorruptCopies().Select(File.ReadAllBytes).ToList();
        Assert.Equal(2, contents.Count);
        // Matched by content, because the order in which the copies are listed is not something to
        // rely on.
        Assert.Contains(contents, c => c.AsSpan().SequenceEqual(first));
        Assert.Contains(contents, c => c.AsSpan().SequenceEqual(second));
    }

    [Theory]
    [InlineData("\uFEFF{\"version\":1,\"entries\":{\"CurrentCash\":{\"type\":\"int\",\"value\":50000}}}", "CurrentCash", "int:50000")]
    [InlineData("{ \"entries\" : { \"MasterVolume\" : { \"value\" : 0.5 , \"type\" : \"float\" } } ,\r\n\t\"version\" : 1 }", "MasterVolume", "float:0.5")]
    [InlineData("{\"version\":1,\"entries\":{\"Mobile\\u0043ontrolType\":{\"type\":\"string\",\"value\":\"\\u0054ilt\\/x\"}}}", "MobileControlType", "string:Tilt/x")]
    [InlineData("{\"version\":1,\"entries\":{\"MasterVolume\":{\"type\":\"float\",\"value\":1e0}}}", "MasterVolume", "float:1")]
    [InlineData("{\"version\":1,\"entries\":{\"Levels\":{\"type\":\"int\",\"value\":-0}}}", "Levels", "int:0")]
    public void Hand_edited_files_that_are_valid_json_load(string text, string key, string expected)
    {
        File.WriteAllText(_folder.PrefsFile, text, new UTF8Encoding(false));
        var log = new List<string>();
        var store = _folder.Open(log);

        Assert.Empty(log);
        Assert.Empty(_folder.CorruptCopies());
        // Splitting on the colon works because no expected value contains one.
        string[] parts = expected.Split(':');
        switch (parts[0])
        {
            case "int": Assert.Equal(int.Parse(parts[1]), store.GetInt(key)); break;
            case "float": Assert.Equal(float.Parse(parts[1]), store.GetFloat(key)); break;
            default: Assert.Equal(parts[1], store.GetString(key)); break;
        }
    }

    [Fact]
    public void A_temp_file_left_by_an_interrupted_save_is_ignored_and_removed()
    {
        _folder.Open().SetInt("Levels", 4);
        string temp = _folder.PrefsFile + ".tmp";
        // The temp file is cut off in the middle of an entry, as an interrupted save could leave
        // it. Reading it in place of the real file would lose the 4, and treating it as a damaged
        // save would leave a corrupt copy.
        File.WriteAllText(temp, "{\"version\":1,\"entries\":{\"Levels\":{\"type\":\"in");

        var store = _folder.Open();

        Assert.Equal(4, store.GetInt("Levels"));
        Assert.False(File.Exists(temp));
        Assert.Empty(_folder.CorruptCopies());
    }

    [Fact]
    public void A_missing_folder_is_created_with_an_empty_store()
    {
        string nested = Path.Combine(_folder.Path, "profile", "deeper");
        var store = new PrefStore(nested);

        // The file must exist as soon as the store is constructed, before any value is set.
        Assert.True(File.Exists(store.FilePath));
        Assert.Empty(new PrefStore(nested).Keys);
    }

    /// <summary>
    /// Returns the bytes for one kind of damage. Most kinds are short texts in the last switch; the
    /// ones above it need raw bytes or a real store.
    /// </summary>
    private byte[] Unreadable(string kind)
    {
        switch (kind)
        {
            case "random bytes":
            {
                var bytes = new byte[777];
                // The fixed seed gives the same 777 bytes each time, so a failure can be repeated.
                new Random(99).NextBytes(bytes);
                return bytes;
            }
            case "truncated":
            {
                // A real file cut short, the way a torn write would leave it.
                var store = new PrefStore(Path.Combine(_folder.Path, "source"));
                store.SetInt("CurrentCash", 50000);
                store.SetFloat("MasterVolume", 1f);
                store.SetString("MobileControlType", "Touch");
                byte[] whole = File.ReadAllBytes(store.FilePath);
                return whole[..(whole.Length / 2)];
            }
            case "empty file": return [];
            case "zero-filled": return new byte[4096];
            case "invalid UTF-8 in a string":
            {
                byte[] good = Encoding.UTF8.GetBytes("{\"version\":1,\"entries\":{\"k\":{\"type\":\"string\",\"value\":\"__\"}}}");
                // The two underscores hold the place of two bytes, so the length and the JSON
                // around them stay valid. 0xC3 announces a two-byte character, but 0x28 is an
                // opening bracket and cannot continue it.
                int at = Array.IndexOf(good, (byte)'_');
                good[at] = 0xC3;
                good[at + 1] = 0x28;
                return good;
            }
            default:
                // Each text breaks one rule. 2147483648 is one above the int maximum. 3F800000 is
                // the bit pattern of 1.0, so it contradicts the value NaN beside it. The 100,000
                // nested arrays would overflow the stack of a reader that recurses without a
                // limit, and .NET cannot catch that.
                return Encoding.UTF8.GetBytes(kind switch
                {
                    "array at the top" => "[1, 2, 3]",
                    "no entries" => "{\"version\":1}",
                    "unknown version" => "{\"version\":2,\"entries\":{}}",
                    "unknown type" => "{\"version\":1,\"entries\":{\"k\":{\"type\":\"bool\",\"value\":true}}}",
                    "int holding a string" => "{\"version\":1,\"entries\":{\"k\":{\"type\":\"int\",\"value\":\"12\"}}}",
                    "int out of range" => "{\"version\":1,\"entries\":{\"k\":{\"type\":\"int\",\"value\":2147483648}}}",
                    "int with a fraction" => "{\"version\":1,\"entries\":{\"k\":{\"type\":\"int\",\"value\":1.5}}}",
                    "string holding a number" => "{\"version\":1,\"entries\":{\"k\":{\"type\":\"string\",\"value\":5}}}",
                    "float holding null" => "{\"version\":1,\"entries\":{\"k\":{\"type\":\"float\",\"value\":null}}}",
                    "NaN bits that are not a NaN" => "{\"version\":1,\"entries\":{\"k\":{\"type\":\"float\",\"value\":\"NaN\",\"bits\":\"3F800000\"}}}",
                    "same key twice" => "{\"version\":1,\"entries\":{\"k\":{\"type\":\"int\",\"value\":1},\"k\":{\"type\":\"int\",\"value\":2}}}",
                    "text after the document" => "{\"version\":1,\"entries\":{}} x",
                    "unclosed string" => "{\"version\":1,\"entries\":{\"k",
                    "deep nesting" => "{\"version\":1,\"entries\":{\"k\":" + new string('[', 100000) + new string(']', 100000) + "}}",
                    _ => throw new ArgumentOutOfRangeException(nameof(kind)),
                });
        }
    }
}
