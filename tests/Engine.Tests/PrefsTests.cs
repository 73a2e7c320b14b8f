/*
 * Tests the preferences store against real files in a temporary folder. Some tests go through a
 * headless host, whose World.Prefs saves to prefs.json when a frame steps or the host is disposed;
 * others open a Prefs on the path itself and save with Flush. What reached the disk is checked by
 * opening the same path again with a new host or store, by parsing the JSON, or by comparing
 * bytes. Three names beside prefs.json matter: ".previous" holds the save before, ".tmp" a save in
 * progress, and ".damaged-*" the copies of files that did not read cleanly. Warnings are read from
 * the static Log, which the constructor empties.
 */
namespace TorqueTrails.Engine.Tests;

/// <summary>
/// Log is static and many tests count its lines exactly, so a test running at the same time could
/// spoil them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so no two cases share
    /// this folder. Nothing creates it here: a test that writes a file before any host or save
    /// exists has to make the folder first.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tt-prefs-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_dir, "prefs.json");

    public PrefsTests()
    {
        Log.ToConsole = false;
        // Lines left by an earlier test would break assertions such as Assert.Single(Warnings).
        Log.Clear();
    }

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that never made the folder also
        // ends quietly.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Each call stands for one start of the game on the same folder. The tests dispose one host
    /// before making the next, so that its last changes are on disk when the new one reads.
    /// </summary>
    private HeadlessHost NewHost() => new(new HostOptions { DataDir = _dir });

    [Fact]
    public void Values_survive_a_restart_and_are_written_once_per_changed_frame()
    {
        using (var host = NewHost())
        {
            var p = host.World.Prefs;
            Assert.Equal(7, p.GetInt("Missing", 7));
            Assert.Equal("Level_2", p.GetString("nextLevel", "Level_2"));
            p.SetInt("TotalCurrency", 120);
            // Two changes to one key and one to another within the same frame must cost a single
            // write, which the count of 1 after the step shows.
            p.SetInt("TotalCurrency", 150);
            p.SetString("LevelName", "Level 3");
            Assert.Equal(150, p.GetInt("TotalCurrency"));
            // Setting a value changes memory only; the file first appears when the frame ends.
            Assert.False(File.Exists(File_));
            host.Step();
            Assert.Equal(1, p.Writes);
            host.Step(5);
            Assert.Equal(1, p.Writes);
            p.SetInt("TotalCurrency", 150);   // same value: nothing to write
            host.Step();
            Assert.Equal(1, p.Writes);
            // No step follows these two calls, so it is the disposal of the host that must write
            // them. The next host reads back -5 and 9.
            p.SetInt("Key", -5);
            p.SetInt("key", 9);                // keys are case-sensitive
        }
        using (var host = NewHost())
        {
            var p = host.World.Prefs;
            Assert.Equal(150, p.GetInt("TotalCurrency"));
            Assert.Equal("Level 3", p.GetString("LevelName"));
            Assert.Equal((-5, 9), (p.GetInt("Key"), p.GetInt("key")));
            Assert.Equal(0, p.GetInt("LevelName"));    // a text key read as an integer gives the default
            // Again no step follows: the deletion reaches the disk when this host closes, and the
            // third host confirms it.
            p.DeleteAll();
            Assert.Equal("Level_2", p.GetString("nextLevel", "Level_2"));
        }
        using (var host = NewHost())
            Assert.False(host.World.Prefs.HasKey("TotalCurrency"));
    }

    [Fact]
    public void A_text_changed_in_a_later_session_is_saved_as_the_new_text_in_a_file_of_format_version_1()
    {
        using (var host = NewHost())
        {
            host.World.Prefs.SetString("LevelName", "AirportLevel3");
            host.Step();
        }
        using (var host = NewHost())
        {
            var p = host.World.Prefs;
            p.SetString("LevelName", "ForestLevel2");
            Assert.Equal("ForestLevel2", p.GetString("LevelName"));
            host.Step();
            // Writes belongs to the store and starts at zero in each session, so 1 counts this
            // session's save and not the one made by the host before.
            Assert.Equal(1, p.Writes);
            p.SetString("LevelName", "ForestLevel2");   // the same text again: nothing more to write
            host.Step();
            Assert.Equal(1, p.Writes);
        }
        using (var host = NewHost())
            Assert.Equal("ForestLevel2", host.World.Prefs.GetString("LevelName"));
        // the format's version leads the file, so a later game can tell this layout from its own
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(File_));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        Assert.Equal("ForestLevel2", doc.RootElement.GetProperty("texts").GetProperty("LevelName").GetString());
    }

    /// <summary>
    /// Lists the copies kept of damaged files. Directory.GetFiles throws when the folder is
    /// missing, so call this only after something has created it.
    /// </summary>
    private string[] Aside() => Directory.GetFiles(_dir, "prefs.json.damaged-*").Order(StringComparer.Ordinal).ToArray();
    private string Previous => File_ + ".previous";

    private void WriteFile(string content) => WriteBytes(System.Text.Encoding.UTF8.GetBytes(content));

    /// <summary>
    /// Puts content where the store will look for it, replacing any file there, and makes the
    /// folder because many tests call this before the first host exists.
    /// </summary>
    private void WriteBytes(byte[] content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(File_, content);
    }

    /// <summary>
    /// Splices raw bytes between two pieces of text. A C# string encoded as UTF-8 gives valid
    /// output, so malformed bytes can only get into the content this way.
    /// </summary>
    private static byte[] Bytes(string before, byte[] bad, string after) =>
        [.. System.Text.Encoding.UTF8.GetBytes(before), .. bad, .. System.Text.Encoding.UTF8.GetBytes(after)];

    /// <summary>Two saves: the first (1000 coins) becomes the previous generation of the second (1200).</summary>
    private void SaveTwice()
    {
        // The step between the changes makes them two saves. After the second step nothing is
        // changed, so closing the host must not save a third time; that would push the 1000 coins
        // out of the previous generation.
        using var host = NewHost();
        host.World.Prefs.SetInt("TotalCurrency", 1000);
        host.World.Prefs.SetInt("Level_1", 3);
        host.Step();
        host.World.Prefs.SetInt("TotalCurrency", 1200);
        host.Step();
    }

    /// <summary>
    /// Computed from the log at each use, so it also sees lines added since the last look, and
    /// after Log.Clear only the newer ones.
    /// </summary>
    private List<string> Warnings => Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();

    [Fact]
    public void Each_save_keeps_the_one_before_as_the_previous_generation_and_flushes_the_folder_after_the_rename()
    {
        SaveTwice();
        Assert.Equal(1200, new Prefs(File_).GetInt("TotalCurrency"));
        // The previous generation is a complete file in the same format, so an ordinary store can
        // open it directly.
        Assert.Equal(1000, new Prefs(Previous).GetInt("TotalCurrency"));

        var store = new Prefs(File_);
        string? seen = null;
        // The hook reads the file under its final name. Had it run before the rename, it would see
        // the 1200 of the older save instead of 1300.
        store.FolderFlushed = () => seen = File.ReadAllText(File_);
        store.SetInt("TotalCurrency", 1300);
        store.Flush();
        Assert.Contains("\"TotalCurrency\": 1300", seen);   // flushed once the new file had its name
        // The generations moved on by one: 1300 is current, 1200 is previous, and the 1000 from
        // the first save is gone.
        Assert.Equal(1200, new Prefs(Previous).GetInt("TotalCurrency"));
        Assert.Empty(Warnings);
        // The exact list also rules out a leftover temporary file, a damaged copy and a third
        // generation.
        Assert.Equal(new[] { "prefs.json", "prefs.json.previous" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Contents that must be given up as a whole, even where 1200 can still be made out in the
    /// text. In the last row the 0xFF stands outside any string, so there is no single key to
    /// blame; the same byte inside a text costs only that entry, as DamagedEntries shows.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "not JSON", "{ not json"u8.ToArray() },
        { "a list", "[1, 2]"u8.ToArray() },
        { "zeros", new byte[4] },
        { "cut short", """{ "ints": { "TotalCurrency": 1200, "Level_1": """u8.ToArray() },
        { "one byte changed", """{ "version": 1, "ints": { "Level_1": 3, "TotalCurrency": 1{00 }, "texts": {} }"""u8.ToArray() },
        { "a byte that is not UTF-8 between values", Bytes("""{ "ints": { "TotalCurrency": 1200 }""", [0xFF], """, "texts": {} }""") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_gives_way_to_the_last_good_save_which_is_put_back_and_the_damaged_one_kept_aside(string what, byte[] content)
    {
        SaveTwice();
        // Taken before the damage, so that the restored file can be compared with it byte for
        // byte.
        var previous = File.ReadAllBytes(Previous);
        WriteBytes(content);
        using (var host = NewHost())
        {
            // Level_1 is 3 in both generations, so it is the 1000 that tells them apart: 1200
            // would mean a value had been picked out of the damaged file.
            Assert.True((1000, 3) == (host.World.Prefs.GetInt("TotalCurrency"), host.World.Prefs.GetInt("Level_1")), what);
            var warning = Assert.Single(Warnings);
            Assert.Contains("is damaged", warning);
            Assert.Contains("took the last good save", warning);
            Assert.Equal(content, File.ReadAllBytes(Assert.Single(Aside())));
            // back in its place at once: a start that saves nothing still finds it next time
            Assert.Equal(previous, File.ReadAllBytes(File_));
        }
        Log.Clear();
        // The host is closed and the log emptied, so a warning here could only come from this
        // second start, which should find a good file.
        Assert.Equal(1000, new Prefs(File_).GetInt("TotalCurrency"));
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// The edited files are still well-formed JSON, so parsing alone would accept a balance of
    /// 9200. The check stored in the file covers keys as well as values, and a mismatch rejects the
    /// file as a whole when a previous save exists: the coins fall back from 1200 to 1000.
    /// </summary>
    [Theory]
    [InlineData("\"TotalCurrency\": 1200", "\"TotalCurrencz\": 1200")]   // a key renamed
    [InlineData("\"TotalCurrency\": 1200", "\"TotalCurrency\": 9200")]   // a value changed
    [InlineData("\"Level_1\": 3", "\"Level_1\": 3.0")]                   // a value that no longer reads
    [InlineData("\"check\": \"", "\"check\": \"0")]                      // the check itself
    public void A_byte_changed_into_one_that_still_reads_is_found_by_the_check_and_costs_at_most_the_last_save(string find, string replace)
    {
        SaveTwice();
        var text = File.ReadAllText(File_);
        // Without this guard, a change in how the file is laid out would make the replacement do
        // nothing, and the test would run on an undamaged file.
        Assert.Contains(find, text);
        WriteFile(text.Replace(find, replace, StringComparison.Ordinal));
        var p = new Prefs(File_);
        Assert.Equal((1000, 3), (p.GetInt("TotalCurrency"), p.GetInt("Level_1")));
        Assert.False(p.HasKey("TotalCurrencz"));
        var warning = Assert.Single(Warnings);
        Assert.Contains("do not match its check", warning);
        Assert.Contains("took the last good save", warning);
    }

    [Fact]
    public void Without_a_previous_save_a_file_that_fails_its_check_keeps_what_it_holds()
    {
        using (var host = NewHost())
        {
            // Both values are saved once, when the host closes, so there is no previous generation
            // to fall back on.
            host.World.Prefs.SetInt("TotalCurrency", 1200);
            host.World.Prefs.SetInt("Level_1", 3);
        }
        WriteFile(File.ReadAllText(File_).Replace("\"Level_1\": 3", "\"Level_1\": 4", StringComparison.Ordinal));
        var p = new Prefs(File_);
        // Level_1 reads 4, the edited value: with nothing better to take, contents that fail the
        // check but still parse are preferred to an empty store.
        Assert.Equal((1200, 4), (p.GetInt("TotalCurrency"), p.GetInt("Level_1")));
        Assert.Contains("no previous save to take instead, so kept what it holds", Assert.Single(Warnings));
        Assert.Single(Aside());
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void Without_a_previous_save_a_damaged_file_is_kept_aside_and_the_game_starts_fresh(string content)
    {
        // No host has run in this folder yet, so no previous save exists.
        WriteFile(content);
        using (var host = NewHost())
        {
            Assert.False(host.World.Prefs.HasKey("a"));
            Assert.Contains("started without it", Assert.Single(Warnings));
            Assert.Equal(content, File.ReadAllText(Assert.Single(Aside())));
            // This save replaces the damaged file. If it rotated as usual, the damaged bytes would
            // become the "last good save" that a later start trusts.
            host.World.Prefs.SetInt("a", 1);
            host.Step();
        }
        Assert.Equal(1, new Prefs(File_).GetInt("a"));
        // the damaged file did not become the previous generation
        Assert.False(File.Exists(Previous));
    }

    /// <summary>
    /// Each row gives the content, the key that must be dropped and a part of the warning. An empty
    /// key means the name itself is unreadable: 0xC3 opens a two-byte UTF-8 sequence, which 0x28
    /// cannot continue. That entry is reported by its position counted from 1, so it is entry 2
    /// after Level_1.
    /// </summary>
    public static TheoryData<byte[], string, string> DamagedEntries() => new()
    {
        { "{ \"ints\": { \"TotalCurrency\": 1.5, \"Level_1\": 3 }, \"texts\": { \"nextLevel\": \"Level_4\" } }"u8.ToArray(), "TotalCurrency", "is not a 32-bit whole number" },
        { "{ \"ints\": { \"TotalCurrency\": \"lots\", \"Level_1\": 3 }, \"texts\": { \"nextLevel\": \"Level_4\" } }"u8.ToArray(), "TotalCurrency", "is not a 32-bit whole number" },
        { "{ \"ints\": { \"Level_1\": 3 }, \"texts\": { \"nextLevel\": \"Level_4\", \"LevelName\": 7 } }"u8.ToArray(), "LevelName", "is not a text" },
        { Bytes("{ \"ints\": { \"Level_1\": 3 }, \"texts\": { \"nextLevel\": \"Level_4\", \"LevelName\": \"", [0xFF], "\" } }"), "LevelName", "not valid UTF-8" },
        { Bytes("{ \"ints\": { \"Level_1\": 3, \"", [0xC3, 0x28], "\": 5 }, \"texts\": { \"nextLevel\": \"Level_4\" } }"), "", "entry 2 has a name that is not valid UTF-8" },
    };

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void A_value_that_cannot_be_read_drops_only_its_key_which_the_previous_save_gives_back(byte[] content, string bad, string why)
    {
        WriteBytes(content);
        using (var host = NewHost())
        {
            var p = host.World.Prefs;
            // The readable neighbours survive in both sections, whichever of the two holds the bad
            // entry.
            Assert.Equal((3, "Level_4"), (p.GetInt("Level_1"), p.GetString("nextLevel")));
            if (bad.Length > 0) Assert.False(p.HasKey(bad));
            var warning = Assert.Single(Warnings);
            Assert.Contains(why, warning);
            Assert.Contains("kept the rest", warning);
            Assert.Equal(content, File.ReadAllBytes(File_));   // untouched until the next save
            Assert.Equal(content, File.ReadAllBytes(Assert.Single(Aside())));
            // Any change will do here: it makes the store save, which replaces the damaged file
            // with the entries that were kept plus this one.
            p.SetInt("Level_2", 1);
            host.Step();
        }
        var back = new Prefs(File_);
        Assert.Equal((3, 1, "Level_4"), (back.GetInt("Level_1"), back.GetInt("Level_2"), back.GetString("nextLevel")));
        // the damaged file was not made the previous generation
        Assert.False(File.Exists(Previous));
        // With an unreadable name there is no key that could be looked up in a previous save.
        if (bad.Length == 0) return;

        // with a previous save, the dropped value comes back from it
        File.WriteAllText(Previous, "{ \"ints\": { \"TotalCurrency\": 900 }, \"texts\": { \"LevelName\": \"Level 2\" } }");
        // The save above replaced the damaged file, so it is put back, now beside a previous save
        // that holds both keys the rows can lose.
        WriteBytes(content);
        Log.Clear();
        var again = new Prefs(File_);
        Assert.True(again.HasKey(bad));
        Assert.Contains(Warnings, w => w.Contains("took key " + bad + " from the last good save"));
        Assert.Single(Aside());   // the same damaged bytes are not copied twice
    }

    [Fact]
    public void A_key_given_as_a_number_and_as_a_text_keeps_the_number()
    {
        WriteFile("""{"version":1,"ints":{"TotalCurrency":5000},"texts":{"TotalCurrency":"lots","nextLevel":"Level_3"}}""");
        var p = new Prefs(File_);
        // The key now counts as a number, so asking for it as a text gives the caller's default.
        // The other text in that section is unaffected.
        Assert.Equal((5000, "none", "Level_3"), (p.GetInt("TotalCurrency"), p.GetString("TotalCurrency", "none"), p.GetString("nextLevel")));
        Assert.Contains("\"TotalCurrency\" is given both as a number and as the text 'lots'; kept the number", Assert.Single(Warnings));
        Assert.Single(Aside());
    }

    /// <summary>
    /// The first and last rows lie one step outside the range. The second does not fit in 64 bits
    /// either, so reading through a long would not be enough to find the nearest value.
    /// </summary>
    [Theory]
    [InlineData("2147483648", int.MaxValue)]
    [InlineData("99999999999999999999", int.MaxValue)]
    [InlineData("-2147483649", int.MinValue)]
    public void A_whole_number_past_the_32_bit_range_reads_as_the_nearest_one_and_is_saved_so(string stored, int read)
    {
        string content = "{ \"ints\": { \"TotalCurrency\": " + stored + ", \"Level_1\": 3 }, \"texts\": {} }";
        WriteFile(content);
        using (var host = NewHost())
        {
            var p = host.World.Prefs;
            Assert.Equal((read, 3), (p.GetInt("TotalCurrency"), p.GetInt("Level_1")));
            Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"TotalCurrency\" = " + stored) && l.Text.Contains("beyond the 32-bit range"));
            // The next save writes the clamped number, so this copy is the only place where the
            // stored digits remain.
            Assert.Equal(content, File.ReadAllText(Assert.Single(Aside())));
            p.SetInt("Level_2", 1);
            host.Step();
        }
        Assert.Equal(read, new Prefs(File_).GetInt("TotalCurrency"));
    }

    [Fact]
    public void A_byte_order_mark_and_comments_are_read_as_a_good_file()
    {
        Directory.CreateDirectory(_dir);
        // The content also has a trailing comma and neither a version nor a check. A missing check
        // is thus no damage, unlike one that does not match.
        File.WriteAllBytes(File_, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("""
            // saved by hand
            { "ints": { "TotalCurrency": 250, /* coins */ "Level_1": 3, }, "texts": { "nextLevel": "Level_4" } }
            """)]);
        using var host = NewHost();
        Assert.Equal((250, 3, "Level_4"), (host.World.Prefs.GetInt("TotalCurrency"), host.World.Prefs.GetInt("Level_1"), host.World.Prefs.GetString("nextLevel")));
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Empty(Aside());
    }

    [Fact]
    public void Three_damaged_starts_keep_three_copies()
    {
        for (int i = 1; i <= 3; i++)
        {
            // The content differs each time because a copy with the same bytes is not made twice.
            WriteFile("{ damaged " + i);
            using var host = NewHost();
        }
        var aside = Aside();
        Assert.Equal(3, aside.Length);
        // Sorted by content, so the test does not depend on the order of the names the copies were
        // given.
        Assert.Equal(new[] { "{ damaged 1", "{ damaged 2", "{ damaged 3" }, aside.Select(File.ReadAllText).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_folder_where_the_file_belongs_is_reported_at_start_and_saving_fails_without_a_crash()
    {
        // A folder under the file's own name can neither be read nor replaced by a save, which
        // makes both fail on demand.
        Directory.CreateDirectory(File_);
        using var host = NewHost();
        Assert.Contains("prefs.json is a folder where a file belongs", Assert.Single(Warnings));
        host.World.Prefs.SetInt("TotalCurrency", 5);
        host.Step();
        Assert.Contains(Warnings, w => w.Contains("cannot save preferences"));
        Assert.True(Directory.Exists(File_));
        Assert.False(File.Exists(File_ + ".tmp"));
        // The failed save does not cost the session its value; it stays in memory.
        Assert.Equal(5, host.World.Prefs.GetInt("TotalCurrency"));
    }

    [Fact]
    public void A_read_only_store_reads_the_file_and_never_writes_moves_or_deletes_anything()
    {
        // Both files would tempt a store that may write: it would copy this one aside for the
        // unreadable "Bad" entry, and clear the leftover temporary file at start.
        WriteFile("""{ "ints": { "TotalCurrency": 30, "Bad": 1.5 } }""");
        File.WriteAllText(File_ + ".tmp", "another instance is writing");
        var before = Directory.GetFiles(_dir).Order(StringComparer.Ordinal).Select(f => (f, File.ReadAllText(f))).ToArray();
        var p = new Prefs(File_, readOnly: true);
        Assert.Equal(30, p.GetInt("TotalCurrency"));
        p.SetInt("TotalCurrency", 99);
        p.Flush();
        // The new value holds in memory for this store, although Flush left the disk alone.
        Assert.Equal(99, p.GetInt("TotalCurrency"));
        // Names and contents are compared together, so a file added, removed, renamed or rewritten
        // would show.
        Assert.Equal(before, Directory.GetFiles(_dir).Order(StringComparer.Ordinal).Select(f => (f, File.ReadAllText(f))).ToArray());

        File.WriteAllText(File_, "{ damaged");
        // The same rule for a file that is damaged as a whole: it is neither replaced nor copied
        // aside.
        new Prefs(File_, readOnly: true).SetInt("x", 1);
        Assert.Equal("{ damaged", File.ReadAllText(File_));
        Assert.Empty(Aside());
    }

    [Theory]
    [InlineData("numbers")]
    [InlineData("texts")]
    public void Delete_all_clears_a_store_that_holds_only_numbers_or_only_texts(string kind)
    {
        using (var host = NewHost())
        {
            // Only one kind is filled, so a DeleteAll that looked at just the numbers or just the
            // texts to decide whether anything changed would fail one of the rows.
            if (kind == "numbers") host.World.Prefs.SetInt("TotalCurrency", 5);
            else host.World.Prefs.SetString("nextLevel", "Level_3");
            host.Step();
            // Confirms that the value did reach the disk; otherwise its absence after the deletion
            // would prove nothing.
            Assert.True(new Prefs(File_).HasKey(kind == "numbers" ? "TotalCurrency" : "nextLevel"));
            host.World.Prefs.DeleteAll();
            host.Step();
            // written at the end of that frame, not only when the game closes
            var back = new Prefs(File_);
            Assert.False(back.HasKey("TotalCurrency") || back.HasKey("nextLevel"));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_key_set_as_a_number_over_a_text_or_the_other_way_is_stored_once_in_its_new_kind(bool numberOverText)
    {
        using (var host = NewHost())
        {
            var p = host.World.Prefs;
            // The step in between puts the first kind on disk, so the later save has to remove the
            // key from its old section as well as add it to the new one.
            if (numberOverText) { p.SetString("k", "text"); host.Step(); p.SetInt("k", 4); }
            else { p.SetInt("k", 4); host.Step(); p.SetString("k", "text"); }
            host.Step();
        }
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(File_));
        var root = doc.RootElement;
        // GetProperty throws when a section is missing, so both must be written even when one is
        // empty.
        Assert.Equal(numberOverText, root.GetProperty("ints").TryGetProperty("k", out _));
        Assert.Equal(!numberOverText, root.GetProperty("texts").TryGetProperty("k", out _));
        var back = new Prefs(File_);
        // The defaults -1 and "none" differ from the stored values, so they show that the key is
        // absent in the other kind.
        Assert.Equal(numberOverText ? 4 : -1, back.GetInt("k", -1));
        Assert.Equal(numberOverText ? "none" : "text", back.GetString("k", "none"));
    }

    [Fact]
    public void A_data_folder_is_held_by_one_game_at_a_time()
    {
        Directory.CreateDirectory(_dir);
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(_dir, out var first, out _));
        // The second attempt comes from the same process and must be refused too, with a reason
        // and no lock to dispose.
        Assert.Equal(DataFolderLock.Outcome.HeldByAnother, DataFolderLock.TryTake(_dir, out var second, out var why));
        Assert.Null(second);
        Assert.NotNull(why);
        first!.Dispose();
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(_dir, out var third, out _));
        third!.Dispose();
        // A folder that does not exist gives an outcome of its own, so a caller can tell it from
        // one held by another game.
        Assert.Equal(DataFolderLock.Outcome.Unavailable, DataFolderLock.TryTake(Path.Combine(_dir, "missing", "folder"), out _, out _));
    }

    [Fact]
    public void A_kill_between_writing_and_renaming_leaves_the_old_file_whole()
    {
        using (var host = NewHost())
        {
            host.World.Prefs.SetInt("TotalCurrency", 10);
            host.Step();
        }
        var before = File.ReadAllBytes(File_);
        var store = new Prefs(File_);
        store.SetInt("TotalCurrency", 99);
        // The hook runs once the new content is in the temporary file but before it takes the real
        // name, so throwing here stops the save at its most delicate point.
        store.BeforeRename = () => throw new IOException("simulated kill");
        store.Flush();   // the failure is logged, not thrown
        store.Flush();   // and only once while it lasts
        // The store must stay dirty after a failure, or the later Flush, which no new change
        // precedes, would have nothing to write.
        Assert.True(store.IsDirty);
        Assert.Single(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("simulated kill"));
        Assert.Equal(before, File.ReadAllBytes(File_));
        Assert.False(File.Exists(File_ + ".tmp"), "the failed save left its temporary file");

        // a kill leaves the temporary file: the next start reads the old whole file and clears the leftover
        File.WriteAllText(File_ + ".tmp", "{ \"ints\": { \"TotalC");
        var restarted = new Prefs(File_);
        Assert.Equal(10, restarted.GetInt("TotalCurrency"));
        Assert.False(File.Exists(File_ + ".tmp"));

        // and the interrupted store writes through once the fault is gone, and says so
        store.BeforeRename = null;
        // The 99 set before the fault is still pending and is written now without being set again.
        store.Flush();
        Assert.Equal(99, new Prefs(File_).GetInt("TotalCurrency"));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Info && l.Text.Contains("preferences saved to"));
        // The successful save ended the first run of failures, so a new fault has to be reported
        // again rather than count as already known.
        store.SetInt("TotalCurrency", 100);
        store.BeforeRename = () => throw new IOException("second fault");
        store.Flush();
        Assert.Single(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("second fault"));
    }
}
