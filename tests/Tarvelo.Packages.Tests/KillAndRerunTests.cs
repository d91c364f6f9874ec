/*
 * Kills a separate driver process in the middle of an update and checks what it leaves on disk.
 * Each round starts the driver, waits a random time, kills it if it still runs, and calls
 * AssertConsistent on the device folder. After eight rounds the faults are lifted and a last run
 * must complete the update to version 2. Test and child share only the device folder and the file
 * server, so every check reads the files or the server's published manifests.
 */
using System.Diagnostics;
using OrvexManager;

namespace Tarvelo.Packages.Tests;

/// <summary>
/// An update run in a child process is killed at random points, again and again; after every kill the device
/// must hold a record that only lists present, verified files, and a final run must finish the job.
/// </summary>
public sealed class KillAndRerunTests : PackageTest, IClassFixture<SampleProject>
{
    private readonly SampleProject mSample;
    private readonly string P;

    public KillAndRerunTests(SampleProject sample)
    {
        mSample = sample;
        P = sample.Name;
        sample.Publish();
    }

    private string DeviceBuiltIn => Path.Combine(Folder, "driver-builtin");

    private Process StartDriver()
    {
        var driver = Path.Combine(AppContext.BaseDirectory, "Tarvelo.Packages.KillDriver.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each value as one argument, so paths with spaces need no quoting.
        // The driver reads them by position, so the order must be kept.
        foreach (var a in new[] { "exec", driver, Persistent, DeviceBuiltIn, FileServer.Host.PackagesUrl, P, "2" }) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    private ProjectBuildInfo Manifest(string version) =>
        ProjectBuildInfo.FromJson(File.ReadAllText(Path.Combine(mSample.VersionFolder(version), OrvexConst.project_build_info)));

    /// <summary>Everything the device record lists is there with that digest; a recorded version 2 means all of it.</summary>
    private void AssertConsistent(string when)
    {
        var manifest = OrvexTools.LocalResPath(P, OrvexConst.project_build_info);
        // No manifest is a valid state: the child may have been killed before it recorded
        // anything.
        if (File.Exists(manifest))
        {
            var record = ProjectBuildInfo.FromJson(File.ReadAllText(manifest));
            foreach (var b in record.bundleInfos)
            {
                var path = OrvexTools.LocalResPath(P, b.bundleName);
                Assert.True(File.Exists(path), $"{when}: {b.bundleName} recorded but missing");
                Assert.True(OrvexTools.md5file(path) == b.md5, $"{when}: {b.bundleName} recorded with another digest");
            }
        }
        var version = OrvexTools.LocalResVersion(P);
        Assert.True(version is "" or "1" or "2", $"{when}: version '{version}'");
        // The loop above proves that what is recorded exists; this proves that nothing is missing
        // from the record. Together they stop version 2 from being written before its last bundle.
        if (version == "2")
            foreach (var b in Manifest("2").bundleInfos)
                Assert.True(OrvexTools.LocalProjectBuildInfo(P).EqualBundleFile(b.bundleName, b.md5), $"{when}: version 2 recorded without {b.bundleName}");
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    [InlineData(false, 3)]
    public async Task An_update_killed_anywhere_ends_consistent_after_a_rerun(bool archive, int seed)
    {
        // With the archive answering 404, the update has to fetch the files one by one, so both
        // ways of updating get killed.
        if (!archive) FileServer.Control($"fail?status=404&count=-1&path={P}.zip");
        // Slow answers and cut bodies put the kills in the middle of transfers, digests and moves.
        FileServer.Control($"delay?ms=250&count=-1&path={P}/2/");
        FileServer.Control($"cut?after=3000&count=4&path={P}/2/");
        if (seed == 3)
        {
            // This case starts from an installed version 1 instead of an empty device. The
            // published folder also holds the project's zip, which is removed from the device
            // copy.
            SampleProject.CopyFiles(mSample.VersionFolder("1"), OrvexTools.DataPath(P));
            File.Delete(OrvexTools.LocalResPath(P, P + ".zip"));
            OrvexTools.SaveVersion(P, "1");
        }
        // A fixed seed repeats the same waits, from 150 to 1299 ms, though where in the update a
        // kill lands still depends on the machine's speed.
        var random = new Random(seed);
        var killed = 0;
        for (var round = 0; round < 8; round++)
        {
            using var child = StartDriver();
            var wait = random.Next(150, 1300);
            if (!child.WaitForExit(wait))
            {
                child.Kill(entireProcessTree: true);
                // Kill only asks for the end; the files may be checked once the process is really
                // gone.
                child.WaitForExit();
                killed++;
            }
            AssertConsistent($"round {round} after {wait} ms");
        }
        // Runs that finish before their wait is over are not counted. Without this check, a fast
        // machine could pass the test with hardly any kill.
        Assert.True(killed >= 2, $"only {killed} of 8 runs were cut short");
        FileServer.Control("reset");
        // The reset also dropped the 404 for the archive, so it is set again to keep the last run
        // on the same path as the killed ones.
        if (!archive) FileServer.Control($"fail?status=404&count=-1&path={P}.zip");
        using var last = StartDriver();
        // Both pipes are read from the start, because a child that fills an unread pipe blocks and
        // would never exit.
        var stdout = last.StandardOutput.ReadToEndAsync();
        var stderr = last.StandardError.ReadToEndAsync();
        try
        {
            await last.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
        }
        catch (TimeoutException)
        {
            last.Kill(entireProcessTree: true);
            Assert.Fail("the last run still ran after 120 s and was killed");
        }
        var output = await stdout.WaitAsync(TimeSpan.FromSeconds(30));
        var errors = await stderr.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(last.ExitCode == 0, $"exit {last.ExitCode}\n{output}{errors}");
        // Nothing may follow `DONE ` on the line, so an exit code of 0 is not enough by itself.
        Assert.Equal("DONE ", output.Split('\n').First(l => l.StartsWith("DONE", StringComparison.Ordinal)));
        AssertConsistent("after the last run");
        Assert.False(Directory.Exists(OrvexTools.DataPath(P) + ".staging"));
        Assert.Equal("2", OrvexTools.LocalResVersion(P));
        foreach (var b in Manifest("2").bundleInfos) Assert.Equal(b.md5, OrvexTools.md5file(OrvexTools.LocalResPath(P, b.bundleName)));
    }
}
