/*
 * Checks that PlayerPrefs keeps its values in a JSON file across runs. Run starts a host on the
 * same file each time, so closing one using block and opening the next plays a restart; the static
 * PlayerPrefs class serves the running host, so the blocks must not overlap. No test saves
 * explicitly, because changes have to reach the disk by themselves. The rest covers damaged files,
 * a leftover temp file, file permissions and places that cannot be written.
 */
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;

namespace Tarvelo.Engine.Tests.Services;

public sealed class PlayerPrefsTests : IDisposable
{
    private readonly TempFolder mTemp = new();

    public void Dispose() => mTemp.Dispose();

    private string PrefsFile => mTemp.File("prefs.json");

    /// <summary>A new run of the program that keeps its preferences in <see cref="PrefsFile"/>.</summary>
    private HeadlessHost Run() => new(new EngineOptions
    {
        EchoLogToConsole = false,
        PersistentDataPath = mTemp.File("data"),
        PreferencesFile = PrefsFile,
    });

    [Fact]
    public void Values_and_their_types_survive_a_restart()
    {
        using (Run())
        {
            PlayerPrefs.SetInt("count", 42);
            PlayerPrefs.SetInt("negative", int.MinValue);
            PlayerPrefs.SetFloat("volume", 0.75f);
            PlayerPrefs.SetString("name", "张三 \"quoted\" \\ \n");
            PlayerPrefs.SetString("empty", "");
            PlayerPrefs.SetString("odd/key \"with\" ünïcode", "v");
            PlayerPrefs.SetInt("changed", 1);
            // Storing under an existing key replaces the type along with the value, so after the
            // restart GetInt finds no int and returns its default.
            PlayerPrefs.SetString("changed", "now a string");
        }
        using (Run())
        {
            Assert.Equal(42, PlayerPrefs.GetInt("count"));
            Assert.Equal(int.MinValue, PlayerPrefs.GetInt("negative"));
            Assert.Equal(0.75f, PlayerPrefs.GetFloat("volume"));
            Assert.Equal("张三 \"quoted\" \\ \n", PlayerPrefs.GetString("name"));
            Assert.True(PlayerPrefs.HasKey("empty"));
            // An empty string is a stored value, not a missing one, so the default must not
            // appear.
            Assert.Equal("", PlayerPrefs.GetString("empty", "default"));
            Assert.Equal("v", PlayerPrefs.GetString("odd/key \"with\" ünïcode"));
            Assert.Equal("now a string", PlayerPrefs.GetString("changed"));
            Assert.Equal(-1, PlayerPrefs.GetInt("changed", -1));
        }
    }

    /// <summary>
    /// JSON has no number for NaN or infinity, so these rows test how a float is written as much as
    /// its precision.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-123456.79f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_come_back_bit_for_bit(float value)
    {
        using (Run()) PlayerPrefs.SetFloat("f", value);
        // Bits are compared because -0f and 0f are equal as numbers. The default of 99f is not
        // among the rows, so a lost value cannot pass.
        using (Run())
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(PlayerPrefs.GetFloat("f", 99f)));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void Reading_a_missing_key_or_another_type_gives_the_default(string storedAs)
    {
        using var host = Run();
        const string key = "k";
        // "missing" has no case, so nothing is stored for it.
        switch (storedAs)
        {
            case "int": PlayerPrefs.SetInt(key, 5); break;
            case "float": PlayerPrefs.SetFloat(key, 2.5f); break;
            case "string": PlayerPrefs.SetString(key, "7"); break;
        }
        Assert.Equal(storedAs != "missing", PlayerPrefs.HasKey(key));
        // Values are not converted between types: the string "7" does not read as the int 7, and
        // GetInt returns -1. Without a given default the fallbacks are 0 and an empty string.
        Assert.Equal(storedAs == "int" ? 5 : -1, PlayerPrefs.GetInt(key, -1));
        Assert.Equal(storedAs == "float" ? 2.5f : -1f, PlayerPrefs.GetFloat(key, -1f));
        Assert.Equal(storedAs == "string" ? "7" : "dflt", PlayerPrefs.GetString(key, "dflt"));
        Assert.Equal(storedAs == "int" ? 5 : 0, PlayerPrefs.GetInt(key));
        Assert.Equal(storedAs == "string" ? "7" : "", PlayerPrefs.GetString(key));
    }

    [Fact]
    public void Deletions_are_written_too()
    {
        using (Run())
        {
            PlayerPrefs.SetInt("a", 1);
            PlayerPrefs.SetInt("b", 2);
            PlayerPrefs.SetInt("c", 3);
            PlayerPrefs.DeleteKey("a");
            // Deleting a key that was never set must do nothing.
            PlayerPrefs.DeleteKey("never-there");
        }
        using (Run())
        {
            Assert.False(PlayerPrefs.HasKey("a"));
            Assert.Equal(2, PlayerPrefs.GetInt("b"));
            // Needs a run of its own after it, since only a reload shows that the clearing reached
            // the file.
            PlayerPrefs.DeleteAll();
        }
        using (Run())
        {
            Assert.False(PlayerPrefs.HasKey("b"));
            Assert.False(PlayerPrefs.HasKey("c"));
        }
    }

    [Fact]
    public void Without_a_file_option_they_live_directly_in_the_persistent_folder()
    {
        using var host = new HeadlessHost(new EngineOptions { EchoLogToConsole = false, PersistentDataPath = mTemp.File("data") });
        PlayerPrefs.SetInt("x", 1);
        // The host is still running here, so the file is written by SetInt itself and not only at
        // shutdown. The exact list also shows that no temp file stays behind.
        Assert.Equal([Path.Combine(mTemp.File("data"), "playerprefs.json")], Directory.GetFiles(mTemp.File("data")));
        Assert.Empty(Directory.GetDirectories(mTemp.File("data")));
    }

    /// <summary>
    /// The rows fail at different depths: no content, cut-off JSON, valid JSON that is not an
    /// object, an object without values, and plain binary. In the row with 0xC3, 0x28 the braces
    /// all close; what is wrong is the text, as 0xC3 opens a two-byte UTF-8 character and 0x28
    /// cannot continue it.
    /// </summary>
    public static TheoryData<byte[]> DamagedFiles() => new()
    {
        Array.Empty<byte>(),
        "{"u8.ToArray(),
        // Cut off in the middle of a write by something else.
        """{"format":1,"values":{"count":{"type":"int","va"""u8.ToArray(),
        "null"u8.ToArray(),
        "[1,2,3]"u8.ToArray(),
        """{"format":1}"""u8.ToArray(),
        """{"values":{"s":{"type":"string","value":"""u8.ToArray().Concat(new byte[] { (byte)'"', 0xC3, 0x28, (byte)'"', (byte)'}', (byte)'}', (byte)'}' }).ToArray(),
        new byte[] { 0x00, 0xFF, 0xFE, 0x89, 0x50, 0x4E, 0x47 },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_reported_and_treated_as_empty(byte[] contents)
    {
        File.WriteAllBytes(PrefsFile, contents);
        using (var host = Run())
        {
            Assert.Equal(7, PlayerPrefs.GetInt("count", 7));
            Assert.Single(host.LogTexts(LogType.Warning), t => t.Contains(PrefsFile));
            // The first write replaces the damaged file, which is why the next run loads 8 without
            // a warning.
            PlayerPrefs.SetInt("count", 8);
        }
        using (var host = Run())
        {
            Assert.Equal(8, PlayerPrefs.GetInt("count"));
            Assert.Empty(host.LogTexts(LogType.Warning));
        }
    }

    [Fact]
    public void Single_bad_values_are_skipped_and_the_rest_kept()
    {
        // Two of the six entries are usable. The others fail one by one: 99999999999 is above
        // int.MaxValue (2147483647), "abc" is no float, one has no type and one has an unknown
        // type. They share one warning that gives the count of 4.
        File.WriteAllText(PrefsFile, """
            {"format":1,"values":{
              "good":{"type":"int","value":3},
              "tooBig":{"type":"int","value":99999999999},
              "notAFloat":{"type":"float","value":"abc"},
              "noType":{"value":1},
              "strangeType":{"type":"colour","value":"red"},
              "alsoGood":{"type":"float","value":"1.5"}
            }}
            """);
        using var host = Run();
        Assert.Equal(3, PlayerPrefs.GetInt("good"));
        Assert.Equal(1.5f, PlayerPrefs.GetFloat("alsoGood"));
        Assert.False(PlayerPrefs.HasKey("tooBig"));
        Assert.Single(host.LogTexts(LogType.Warning), t => t.Contains("4 unreadable"));
    }

    [Fact]
    public void A_leftover_temp_file_is_ignored_and_replaced()
    {
        using (Run()) PlayerPrefs.SetInt("count", 1);
        var temp = PrefsFile + ".tmp";
        // Plays a run that stopped halfway through writing: the real file is whole and the temp
        // file beside it is cut off.
        File.WriteAllText(temp, """{"format":1,"values":{"count":{"type":"int","va""");
        // The bits are rw-rw-rw-, so the leftover is open to all users.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, (UnixFileMode)0b110_110_110);

        using (var host = Run())
        {
            Assert.Equal(1, PlayerPrefs.GetInt("count"));
            Assert.Empty(host.LogTexts(LogType.Warning));
            PlayerPrefs.SetInt("count", 2);
        }
        // The write of 2 used up the temp file, so none is left after a successful save.
        Assert.False(File.Exists(temp));
        using (Run()) Assert.Equal(2, PlayerPrefs.GetInt("count"));
    }

    [Fact]
    public void Only_the_owner_can_read_the_file()
    {
        // Windows has no Unix file modes, so there the test ends at once and passes.
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

        using (Run()) PlayerPrefs.SetString("token", "secret");
        Assert.Equal(ownerOnly, File.GetUnixFileMode(PrefsFile));

        // A file someone made readable for all is tightened when it is next opened.
        File.SetUnixFileMode(PrefsFile, (UnixFileMode)0b110_100_100);
        // This run only reads, so the tightening checked below comes from opening the file and not
        // from a write.
        using (Run()) Assert.Equal("secret", PlayerPrefs.GetString("token"));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(PrefsFile));
    }

    // Someone else's file the app may not change: its values still count, and the user is told it stays open.
    [ForeignOwnerFact, System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_file_of_another_user_that_cannot_be_made_owner_only_is_still_read_with_a_warning()
    {
        using (Run()) PlayerPrefs.SetString("token", "secret");
        // The run as nobody still needs its data folder.
        File.SetUnixFileMode(mTemp.Path, (UnixFileMode)0b111_111_111);

        // Results are only collected inside the callback and checked once ForeignOwner.Run has
        // returned.
        var read = "";
        var warnings = new List<string>();
        ForeignOwner.Run(PrefsFile, () =>
        {
            using var host = Run();
            read = PlayerPrefs.GetString("token");
            warnings.AddRange(host.LogTexts(LogType.Warning));
        });

        Assert.Equal("secret", read);
        // The mode is still rw-r--r--, which shows that the file really could not be tightened and
        // was read as it was.
        Assert.Equal((UnixFileMode)0b110_100_100, File.GetUnixFileMode(PrefsFile));
        var warning = Assert.Single(warnings);
        Assert.Contains("could not be made owner-only", warning);
        Assert.Contains(PrefsFile, warning);
    }

    [Fact]
    public void An_unwritable_place_is_a_warning_and_the_values_stay_for_this_run()
    {
        // A plain file stands where a folder is needed, so nothing can be created beneath it.
        // Unlike permission bits, this also stops a test run as root.
        var blocker = mTemp.File("not-a-folder");
        File.WriteAllText(blocker, "");
        using var host = new HeadlessHost(new EngineOptions
        {
            EchoLogToConsole = false,
            PreferencesFile = Path.Combine(blocker, "prefs.json"),
        });
        PlayerPrefs.SetInt("x", 5);
        Assert.Equal(5, PlayerPrefs.GetInt("x"));
        // Loading, setting and reading together give one warning, so the failure is not repeated
        // for each step.
        Assert.Single(host.LogTexts(LogType.Warning));
    }
}
