/*
 * Checks how positioning settings are loaded from a folder, generated when missing, and refused
 * when unusable. Each test calls PositioningSettings.LoadOrCreate on a folder of its own, since
 * xUnit builds a new instance per test, and then looks at the returned values and the file left on
 * disk. Dispose removes that folder afterwards.
 */
using System.Text.Json;
using Tarvelo.LocalServices.Positioning;

namespace Tarvelo.LocalServices.Tests.Positioning;

public sealed class PositioningSettingsTests : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "tarvelo-clsset-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is not created up front, so a load that fails before making it must not turn
        // cleanup into a second error.
        if (Directory.Exists(mFolder)) Directory.Delete(mFolder, true);
    }

    private string FilePath => Path.Combine(mFolder, PositioningSettings.FileName);

    [Fact]
    public void Missing_settings_are_generated_once_into_an_owner_only_file_and_an_open_file_is_narrowed()
    {
        var first = PositioningSettings.LoadOrCreate(mFolder);
        Assert.True(PositioningSettings.IsHex(first.apiKey, 32));
        Assert.True(PositioningSettings.IsHex(first.apiSecret, 64));
        Assert.True(PositioningSettings.IsHex(first.appId, 32));
        Assert.Equal((300, 10, 0), (first.minIntervalMs, first.qpsLimit, first.wakeUpSeconds));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        Assert.False(File.Exists(FilePath + ".tmp"));
        // Group and other read bits are added so the second load has something to take away; equal
        // keys afterwards show it reused the file instead of generating again.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var again = PositioningSettings.LoadOrCreate(mFolder);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        Assert.Equal((first.apiKey, first.apiSecret, first.appId), (again.apiKey, again.apiSecret, again.appId));
    }

    [Fact]
    public void Given_keys_win_and_the_file_keeps_its_limits()
    {
        Directory.CreateDirectory(mFolder);
        File.WriteAllText(FilePath, """{ "qpsLimit": 4, "appId": "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb" }""");
        var key = new string('c', 32);
        // Two sources meet here: apiKey comes from the argument, appId and qpsLimit from the file.
        // A limit of 4 rather than the generated 10 shows that an argument without a limit does
        // not reset it.
        var s = PositioningSettings.LoadOrCreate(mFolder, new PositioningSettings { apiKey = key });
        Assert.Equal((key, "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb", 4), (s.apiKey, s.appId, s.qpsLimit));
        using var saved = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(key, saved.RootElement.GetProperty("apiKey").GetString());
    }

    [Theory]
    [InlineData("""{ "apiKey": "ABCDEF0123456789ABCDEF0123456789" }""", "apiKey")]
    [InlineData("""{ "apiSecret": "abc" }""", "apiSecret")]
    [InlineData("""{ "appId": "g0000000000000000000000000000000" }""", "appId")]
    [InlineData("""{ "qpsLimit": 0 }""", "qpsLimit")]
    [InlineData("""{ "minIntervalMs": -1 }""", "minIntervalMs")]
    [InlineData("""{ "apiKey": """, "line")]
    public void Unusable_settings_refuse_to_start_naming_the_value_and_never_the_key(string text, string named)
    {
        Directory.CreateDirectory(mFolder);
        File.WriteAllText(FilePath, text);
        var e = Assert.Throws<InvalidDataException>(() => PositioningSettings.LoadOrCreate(mFolder));
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
        // Only the first row holds this text: 32 hex characters, but uppercase, which is refused.
        Assert.DoesNotContain("ABCDEF0123456789", e.Message, StringComparison.Ordinal);
        // A refused file is left as it was, neither repaired nor regenerated.
        Assert.Equal(text, File.ReadAllText(FilePath));
    }
}
