/*
 * Checks how project, version and file names become device paths and server URLs, and which names
 * are refused. Tests that build URLs or expect refusals initialise the package first, while the
 * plain device path tests need only the engine host. Project names and versions must be a single
 * path segment; file names may have several.
 */
using OrvexManager;

namespace Tarvelo.Packages.Tests;

public sealed class PathTests : PackageTest
{
    [Fact]
    public void Device_paths_follow_the_layout()
    {
        Assert.Equal("StandaloneLinux64", OrvexTools.GetCurrentPlatformName());
        Assert.Equal($"{Persistent}/MainArt/StandaloneLinux64", OrvexTools.DataPath("MainArt"));
        Assert.Equal($"{Persistent}/MainArt/StandaloneLinux64/version.txt", OrvexTools.LocalResPath("MainArt", "version.txt"));
        Assert.Equal($"{BuiltIn}/MainArt/StandaloneLinux64/", OrvexTools.BuildInDataPath("MainArt"));
        // The folder form ends in a slash, unlike DataPath, so a file name can be appended
        // directly.
        Assert.Equal(OrvexTools.BuildInDataPath("MainArt") + "mainart_ui.ab", OrvexTools.BuildInDataPath("MainArt", "mainart_ui.ab"));
    }

    [Fact]
    public void On_android_the_last_folder_is_android()
    {
        // The platform folder is read from the host at the time of the call; each test has its own
        // host, so the change does not spread.
        Host.Application.platformFolderName = "Android";
        Assert.Equal($"{Persistent}/MainArt/Android", OrvexTools.DataPath("MainArt"));
    }

    /// <summary>
    /// Slashes inside a file name stay as separators while the rest is escaped: "sub/a b.txt"
    /// becomes "sub/a%20b.txt". An unescaped # or ? would end the path part of the URL.
    /// </summary>
    [Theory]
    [InlineData("p", "1.0", "project_build_info.json", "http://h/res/p/1.0/StandaloneLinux64/project_build_info.json")]
    [InlineData("p", "1.0", "sub/a b.txt", "http://h/res/p/1.0/StandaloneLinux64/sub/a%20b.txt")]
    [InlineData("展 览", "v#1", "x?.ab", "http://h/res/%E5%B1%95%20%E8%A7%88/v%231/StandaloneLinux64/x%3F.ab")]
    public void Server_paths_escape_each_segment(string project, string version, string file, string url)
    {
        InitWithServer();
        Assert.Equal(url, OrvexTools.ServerPath("http://h/res", project, version, file));
    }

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("c:")]
    public void Hostile_project_names_and_versions_are_refused(string name)
    {
        InitWithServer();
        Assert.Throws<ArgumentException>(() => OrvexTools.DataPath(name));
        Assert.Throws<ArgumentException>(() => OrvexTools.BuildInDataPath(name, "f"));
        Assert.Throws<ArgumentException>(() => OrvexTools.ServerPath("http://h", name, "1", "f"));
        // The same bad name is tried as the version, which is held to the same rule as the project
        // name.
        Assert.Throws<ArgumentException>(() => OrvexTools.ServerPath("http://h", "p", name, "f"));
    }

    /// <summary>
    /// Staying inside the folder is not enough: "a/./b", "a//b" and "a/" do so, yet are refused for
    /// a dot or empty segment. Backslashes and drive prefixes are refused on every platform.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("a/./b")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\..\\..\\x")]
    [InlineData("a//b")]
    [InlineData("a/")]
    [InlineData("C:x")]
    [InlineData("")]
    public void Hostile_file_names_are_refused(string file)
    {
        InitWithServer();
        Assert.False(PackageNames.IsInside(OrvexTools.DataPath("p"), file));
        Assert.Throws<ArgumentException>(() => OrvexTools.LocalResPath("p", file));
        Assert.Throws<ArgumentException>(() => OrvexTools.ServerPath("http://h", "p", "1", file));
    }

    /// <summary>
    /// In "..a/b.." no whole segment equals "..", so the rule must compare segments and not search
    /// for dots.
    /// </summary>
    [Theory]
    [InlineData("a.ab")]
    [InlineData("sub/a.ab")]
    [InlineData("..a/b..")]
    public void Relative_file_names_inside_the_project_are_accepted(string file)
    {
        Assert.True(PackageNames.IsInside(OrvexTools.DataPath("p"), file));
        Assert.Equal($"{Persistent}/p/StandaloneLinux64/{file}", OrvexTools.LocalResPath("p", file));
    }
}
