/*
 * Exercises the preference store against real files: values, keys and types must come back
 * unchanged, failed saves must be retried, and grouped writes must be all or nothing. Most tests
 * write through one store from the shared folder helper, then open a second store on the same
 * folder, so the second can only know what reached the file. Where a log list is passed in, the
 * tests also pin when the store speaks up and when it stays silent. Later tests check the JSON
 * layout directly, and the second class covers transactions, counting writes through a hook on the
 * store.
 */
using System.Text.Json;
using Xunit;

namespace Haulwell.Engine.Tests.Store;

public sealed class PrefStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with an
    /// empty folder and no case sees another's file.
    /// </summary>
    private readonly StoreTestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // Texts that trip up escaping: quotes, backslashes, control characters, non-ASCII, astral
    // characters, unpaired surrogates, and look-alikes of escapes that must stay distinct.
    public static readonly string[] OddTexts =
    [
        "",
        " ",
        "CurrentCash",
        "Color1",
        "A",
        "\\u0041",
        "quote\" back\\slash /",
        "line\nbreak\r\ttab\b\f",
        "\0nul",
        "\u001F\u007F",
        "\u2028\u2029",
        "ünïcødé ключ 鍵",
        "🚚 truck",
        "\uD83D",
        "\uDE9A",
        "x\uDC00\uD800y",
        "{\"version\": 1}",
    ];

    /// <summary>
    /// Theories receive an index into OddTexts instead of the text, which keeps unpaired surrogates
    /// and control characters out of the test case's own data and name.
    /// </summary>
    public static TheoryData<int> OddTextIndexes()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < OddTexts.Length; i++) data.Add(i);
        return data;
    }

    /// <summary>
    /// Each text is used both as part of a key and as a value, so escaping is tested on both sides
    /// of an entry.
    /// </summary>
    [Fact]
    public void Odd_keys_hold_each_type_and_survive_a_reopen()
    {
        var store = _folder.Open();
        for (int i = 0; i < OddTexts.Length; i++)
        {
            // The prefixes i, f and s plus the bare text give four distinct keys per text, 68 for
            // the 17 texts. The ints run from -5 to 11, so negative numbers and zero are among
            // them.
            store.SetInt("i" + OddTexts[i], i - 5);
            store.SetFloat("f" + OddTexts[i], i + 0.1f);
            store.SetString("s" + OddTexts[i], OddTexts[i]);
            // The bare key holds the next text in the list, so a mix-up of key and value would
            // show. The modulo wraps the last index, 16, round to 0, whose text is empty.
            store.SetString(OddTexts[i], OddTexts[(i + 1) % OddTexts.Length]);
        }

        var log = new List<string>();
        var reopened = _folder.Open(log);
        // Loading must not complain about any of these entries; the same check after the loop
        // shows that reads of the matching type stay silent too.
        Assert.Empty(log);
        Assert.Equal(OddTexts.Length * 4, reopened.Keys.Count);
        for (int i = 0; i < OddTexts.Length; i++)
        {
            Assert.Equal(i - 5, reopened.GetInt("i" + OddTexts[i]));
            Assert.Equal(i + 0.1f, reopened.GetFloat("f" + OddTexts[i]));
            Assert.Equal(OddTexts[i], reopened.GetString("s" + OddTexts[i]));
            Assert.Equal(OddTexts[(i + 1) % OddTexts.Length], reopened.GetString(OddTexts[i]));
        }
        Assert.Empty(log);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(50000)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Ints_round_trip(int value)
    {
        var store = _folder.Open();
        store.SetInt("CurrentCash", value);
        Assert.Equal(value, store.GetInt("CurrentCash"));
        // The read above is answered by the store that wrote the value; this one opens a new store
        // and so proves the file.
        Assert.Equal(value, _folder.Open().GetInt("CurrentCash"));
    }

    [Theory]
    [InlineData(0x00000000u)] // 0
    [InlineData(0x80000000u)] // -0
    [InlineData(0x3F800000u)] // 1
    [InlineData(0x3DCCCCCDu)] // 0.1
    [InlineData(0x3F400000u)] // 0.75
    [InlineData(0x00000001u)] // smallest subnormal
    [InlineData(0x807FFFFFu)] // largest negative subnormal
    [InlineData(0x00800000u)] // smallest normal
    [InlineData(0x7F7FFFFFu)] // float.MaxValue
    [InlineData(0xFF7FFFFFu)] // float.MinValue
    [InlineData(0x4B7FFFFFu)] // 16777215
    [InlineData(0x7F800000u)] // +infinity
    [InlineData(0xFF800000u)] // -infinity
    [InlineData(0x7FC00000u)] // NaN
    [InlineData(0xFFC00001u)] // negative NaN with a payload
    [InlineData(0x7FBFFFFFu)] // NaN with every payload bit but the quiet bit
    public void Floats_keep_their_exact_bits(uint bits)
    {
        // Bits are compared, not values: 0 and -0 count as equal, and so do NaNs with different
        // payloads under Equals, so a lost sign or payload would pass a plain float comparison.
        float value = BitConverter.UInt32BitsToSingle(bits);
        var store = _folder.Open();
        store.SetFloat("MasterVolume", value);
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(store.GetFloat("MasterVolume")));
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(_folder.Open().GetFloat("MasterVolume")));
    }

    /// <summary>
    /// The fixed seed makes a failure repeat with the same patterns. The set complements the
    /// hand-picked edge values of the theory before it.
    /// </summary>
    [Fact]
    public void Random_float_bit_patterns_survive_the_file_format()
    {
        // Straight through the format: one disk write per value would make this slow for no gain.
        var rng = new Random(20240611);
        var entries = new Dictionary<string, PrefEntry>(StringComparer.Ordinal);
        var bits = new uint[20000];
        for (int i = 0; i < bits.Length; i++)
        {
            // The upper bound is exclusive, so the draw covers all 32-bit patterns from 0 to
            // 4294967295, including infinities and NaNs.
            bits[i] = (uint)rng.NextInt64(0, 1L << 32);
            entries["f" + i] = PrefEntry.OfFloat(BitConverter.UInt32BitsToSingle(bits[i]));
        }

        var read = PrefStoreFile.Parse(PrefStoreFile.Serialize(entries));
        for (int i = 0; i < bits.Length; i++)
            Assert.Equal(bits[i], BitConverter.SingleToUInt32Bits(read["f" + i].Float));
    }

    [Theory]
    [MemberData(nameof(OddTextIndexes))]
    public void Strings_round_trip(int index)
    {
        string value = OddTexts[index];
        var store = _folder.Open();
        store.SetString("PlayerVehicle", value);
        Assert.Equal(value, store.GetString("PlayerVehicle"));
        Assert.Equal(value, _folder.Open().GetString("PlayerVehicle"));
    }

    /// <summary>
    /// A missing key is an ordinary case: the caller's default comes back, or 0, 0 and the empty
    /// string when none is given.
    /// </summary>
    [Fact]
    public void Absent_keys_read_the_defaults_without_logging()
    {
        var log = new List<string>();
        var store = _folder.Open(log);

        Assert.False(store.HasKey("CurrentCash"));
        Assert.Equal(0, store.GetInt("CurrentCash"));
        // Looking at the bits tells +0 from -0, which an ordinary comparison would let through.
        Assert.Equal(0u, BitConverter.SingleToUInt32Bits(store.GetFloat("MasterVolume")));
        Assert.Equal("", store.GetString("MobileControlType"));
        Assert.Equal(7, store.GetInt("CurrentCash", 7));
        Assert.Equal(0.5f, store.GetFloat("MasterVolume", 0.5f));
        Assert.Equal("Touch", store.GetString("MobileControlType", "Touch"));
        // Asking for a key must not create it, so after all these reads the list is still empty.
        Assert.Empty(store.Keys);
        Assert.Empty(log);
    }

    /// <summary>
    /// The six rows are all ordered pairs of two different types among int, float and string.
    /// </summary>
    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "string")]
    [InlineData("float", "int")]
    [InlineData("float", "string")]
    [InlineData("string", "int")]
    [InlineData("string", "float")]
    public void Reading_as_another_type_returns_the_default_and_logs_one_line(string written, string asked)
    {
        // The line break in the key tests the log: written raw, it would split one message into
        // two lines.
        const string key = "Mixed\nKey";
        var log = new List<string>();
        var store = _folder.Open(log);
        Write(store, key, written);

        switch (asked)
        {
            case "int":
                // Each type is read twice, without and with a default, to show that the mismatch
                // returns the caller's default and not a fixed zero or a converted value.
                Assert.Equal(0, store.GetInt(key));
                Assert.Equal(-3, store.GetInt(key, -3));
                break;
            case "float":
                Assert.Equal(0f, store.GetFloat(key));
                Assert.Equal(2.5f, store.GetFloat(key, 2.5f));
                break;
            default:
                Assert.Equal("", store.GetString(key));
                Assert.Equal("fallback", store.GetString(key, "fallback"));
                break;
        }

        Assert.Equal(2, log.Count); // one line per read
        foreach (string line in log)
        {
            Assert.DoesNotContain('\n', line);
            // The key must appear in quotes with its line break as a backslash and an n. The next
            // two checks require the message to name both the stored and the requested type.
            Assert.Contains("\"Mixed\\nKey\"", line, StringComparison.Ordinal);
            Assert.Contains(written, line, StringComparison.Ordinal);
            Assert.Contains(asked, line, StringComparison.Ordinal);
        }

        // The stored value is untouched by the bad read.
        Assert.True(store.HasKey(key));
        // HasKey looks at the live store; the reopened one shows that the file still holds the
        // original type and value.
        AssertWritten(_folder.Open(), key, written);
    }

    /// <summary>
    /// A key has one entry whatever its type, so the string takes the place of the int instead of
    /// sitting beside it.
    /// </summary>
    [Fact]
    public void Writing_another_type_replaces_the_entry()
    {
        var store = _folder.Open();
        store.SetInt("SelectedVehicle", 3);
        store.SetString("SelectedVehicle", "Hauler");

        var reopened = _folder.Open();
        Assert.Equal("Hauler", reopened.GetString("SelectedVehicle"));
        // Reading the string as an int falls back to 0; a 3 here would mean that the old entry had
        // survived.
        Assert.Equal(0, reopened.GetInt("SelectedVehicle"));
        Assert.Single(reopened.Keys);
    }

    [Fact]
    public void Values_written_reach_the_file_before_the_setter_returns()
    {
        var writer = _folder.Open();
        writer.SetInt("CurrentCash", 50000);
        writer.SetInt("StartingReward", 1);
        writer.SetFloat("MasterVolume", 1f);
        writer.SetString("MobileControlType", "Touch");

        // A second store opened while the first one is still live reads the file alone.
        var reader = _folder.Open();
        // Keys come back sorted, not in the order written: StartingReward was set second but is
        // last here.
        Assert.Equal(["CurrentCash", "MasterVolume", "MobileControlType", "StartingReward"], reader.Keys);
        Assert.Equal(50000, reader.GetInt("CurrentCash"));
        Assert.Equal(1, reader.GetInt("StartingReward"));
        Assert.Equal(1f, reader.GetFloat("MasterVolume"));
        Assert.Equal("Touch", reader.GetString("MobileControlType"));
        Assert.Equal(Path.Combine(_folder.Path, PrefStore.FileName), writer.FilePath);
        // Only the preference file may remain in the folder, so the temporary file used for saving
        // must be gone once a setter has returned.
        Assert.Equal([writer.FilePath], Directory.GetFiles(_folder.Path));
    }

    [Fact]
    public void Deleting_a_key_is_persisted()
    {
        var store = _folder.Open();
        store.SetInt("Color1", 1);
        store.SetInt("Color2", 1);
        store.DeleteKey("Color1");
        // Deleting a key that was never written is allowed and must disturb nothing else.
        store.DeleteKey("NeverWritten");

        var reopened = _folder.Open();
        Assert.False(reopened.HasKey("Color1"));
        Assert.Equal(1, reopened.GetInt("Color2"));
        Assert.Equal(["Color2"], reopened.Keys);
    }

    /// <summary>
    /// The reopened store between the two halves shows that the emptied state is itself saved, not
    /// just held in memory.
    /// </summary>
    [Fact]
    public void Deleting_everything_is_persisted_and_the_store_stays_writable()
    {
        var store = _folder.Open();
        store.SetInt("CurrentCash", 50000);
        store.SetFloat("MasterVolume", 0.25f);
        store.SetString("MobileControlType", "Tilt");
        store.DeleteAll();

        Assert.Empty(store.Keys);
        Assert.Empty(_folder.Open().Keys);

        store.SetInt("CurrentCash", 0);
        var reopened = _folder.Open();
        Assert.Equal(["CurrentCash"], reopened.Keys);
        // A stored 0 is still an entry. GetInt returns 0 for a missing key as well, so HasKey is
        // what tells the two apart.
        Assert.True(reopened.HasKey("CurrentCash"));
    }

    /// <summary>
    /// Callers may hold on to the list, or loop over it while they change the store, because later
    /// writes and deletes do not reach it.
    /// </summary>
    [Fact]
    public void Keys_is_a_snapshot()
    {
        var store = _folder.Open();
        store.SetInt("b", 1);
        store.SetInt("a", 1);
        var before = store.Keys;

        store.SetInt("c", 1);
        store.DeleteKey("a");

        Assert.Equal(["a", "b"], before);
        Assert.Equal(["b", "c"], store.Keys);
    }

    /// <summary>
    /// After a failed save the store has to remember that memory is ahead of the file, and any of
    /// these three calls must then write everything, not only its own change.
    /// </summary>
    [Theory]
    [InlineData("same value again")]
    [InlineData("another key")]
    [InlineData("delete another key")]
    public void A_change_that_could_not_be_saved_is_saved_by_the_next_write(string retry)
    {
        var log = new List<string>();
        var store = _folder.Open(log);
        // This first save succeeds. It also provides the key that the delete case removes.
        store.SetInt("Other", 1);

        // A folder where the temp file goes makes the next save fail.
        string blocker = store.FilePath + ".tmp";
        Directory.CreateDirectory(blocker);
        store.SetInt("CurrentCash", 1234);
        // The setter does not throw when saving fails: the new value stays readable in memory, the
        // log gets a line, and the file keeps its old content, so a reopened store reads 0.
        Assert.Equal(1234, store.GetInt("CurrentCash"));
        Assert.Contains(log, l => l.StartsWith("Progress could not be saved: ", StringComparison.Ordinal));
        Assert.Equal(0, _folder.Open().GetInt("CurrentCash"));
        // The obstacle has to go before the retry, or that save would fail in the same way.
        Directory.Delete(blocker);

        switch (retry)
        {
            // Setting an equal value normally needs no write, so this case fails if the store
            // skips it without noting that the value never reached the file.
            case "same value again": store.SetInt("CurrentCash", 1234); break;
            case "another key": store.SetString("MobileControlType", "Touch"); break;
            default: store.DeleteKey("Other"); break;
        }

        Assert.Equal(1234, _folder.Open().GetInt("CurrentCash"));
        // A completed save leaves no temporary file behind.
        Assert.False(File.Exists(blocker));
    }

    /// <summary>
    /// Reads the file with the standard JSON parser instead of the store's own, so a change of
    /// layout that the store could still read back is caught here. Existing files depend on these
    /// property names.
    /// </summary>
    [Fact]
    public void The_file_is_plain_json_with_typed_entries()
    {
        var store = _folder.Open();
        store.SetInt("CurrentCash", 50000);
        store.SetFloat("MasterVolume", 0.75f);
        store.SetString("MobileControlType", "SteerWheel");

        using var doc = JsonDocument.Parse(File.ReadAllBytes(store.FilePath));
        var entries = doc.RootElement.GetProperty("entries");
        Assert.Equal("int", entries.GetProperty("CurrentCash").GetProperty("type").GetString());
        Assert.Equal(50000, entries.GetProperty("CurrentCash").GetProperty("value").GetInt32());
        Assert.Equal("float", entries.GetProperty("MasterVolume").GetProperty("type").GetString());
        Assert.Equal(0.75f, entries.GetProperty("MasterVolume").GetProperty("value").GetSingle());
        Assert.Equal("string", entries.GetProperty("MobileControlType").GetProperty("type").GetString());
        Assert.Equal("SteerWheel", entries.GetProperty("MobileControlType").GetProperty("value").GetString());
    }

    /// <summary>
    /// Stores one sample per type name; AssertWritten expects the same samples, so the two must be
    /// changed together. Anything other than "int" or "float" is treated as a string.
    /// </summary>
    private static void Write(PrefStore store, string key, string type)
    {
        switch (type)
        {
            case "int": store.SetInt(key, 42); break;
            case "float": store.SetFloat(key, 4.2f); break;
            default: store.SetString(key, "forty-two"); break;
        }
    }

    private static void AssertWritten(PrefStore store, string key, string type)
    {
        switch (type)
        {
            case "int": Assert.Equal(42, store.GetInt(key)); break;
            case "float": Assert.Equal(4.2f, store.GetFloat(key)); break;
            default: Assert.Equal("forty-two", store.GetString(key)); break;
        }
    }
}

/// <summary>
/// Covers groups of changes: inside a transaction the store's memory changes at once, while the
/// file waits for the outermost group to end.
/// </summary>
public sealed class PrefStoreTransactionTests : IDisposable
{
    private readonly StoreTestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_group_is_read_back_at_once_and_written_once_at_its_end()
    {
        var store = _folder.Open();
        int writes = 0;
        // The hook runs when the store writes, so it serves as a counter. Returning null lets the
        // write go through, as the reopened store below confirms.
        store.WriteFault = () => { writes++; return null; };
        int cash = store.Transaction(() =>
        {
            store.SetInt("CurrentCash", 50000);
            // The read inside the group already sees the 50000 set just before, giving 50000 - 300
            // = 49700, which is also what the transaction hands back to its caller.
            store.SetInt("CurrentCash", store.GetInt("CurrentCash") - 300);
            store.Transaction(() => store.SetInt("Titan", 1)); // joins the outer group
            store.DeleteKey("Color9");
            Assert.Empty(_folder.Open().Keys); // nothing on disk yet
            return store.GetInt("CurrentCash");
        });

        Assert.Equal(49700, cash);
        // Two sets of one key, a nested group and a delete of an absent key still add up to a
        // single write.
        Assert.Equal(1, writes);
        var reopened = _folder.Open();
        Assert.Equal(["CurrentCash", "Titan"], reopened.Keys);
        Assert.Equal(49700, reopened.GetInt("CurrentCash"));
        // The rename is followed by a sync of the folder; the call itself must work here.
        Assert.Null(StoreNative.SyncFolder(_folder.Path));
    }

    [Fact]
    public void A_group_that_throws_leaves_memory_and_file_as_they_were()
    {
        var store = _folder.Open();
        store.SetInt("CurrentCash", 1000);
        // Raw bytes are kept so that even a rewrite with equal entries but different text would be
        // noticed.
        byte[] before = File.ReadAllBytes(store.FilePath);

        // The exception must reach the caller unchanged after the rollback, which has to restore
        // an overwritten value and also remove a key that was new.
        Assert.Throws<InvalidOperationException>(() => store.Transaction(() =>
        {
            store.SetInt("CurrentCash", 0);
            store.SetInt("Titan", 1);
            throw new InvalidOperationException("the purchase went wrong half-way");
        }));

        Assert.Equal(1000, store.GetInt("CurrentCash"));
        Assert.False(store.HasKey("Titan"));
        Assert.Equal(["CurrentCash"], store.Keys);
        Assert.Equal(before, File.ReadAllBytes(store.FilePath));
    }

    [Fact]
    public void A_group_with_no_change_writes_nothing()
    {
        var store = _folder.Open();
        store.SetInt("Color1", 1);
        int writes = 0;
        // Installed after the first SetInt, so that write is not counted.
        store.WriteFault = () => { writes++; return null; };
        store.Transaction(() => store.SetInt("Color1", 1));
        Assert.Equal(0, writes);
    }
}
