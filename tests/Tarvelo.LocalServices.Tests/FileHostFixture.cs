namespace Tarvelo.LocalServices.Tests;

/// <summary>
/// A package tree with a few files, a secret file beside it (outside the tree) and a running host with the
/// control endpoint; faults are reset before each test.
/// </summary>
public sealed class FileHostFixture : IAsyncLifetime
{
    public const string Secret = "secret-outside-the-tree";

    /// <summary>A photo put into the photo folder, as an upload would leave it.</summary>
    public const string PhotoName = "133000000000000000.jpg";

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tarvelo-ls-" + Guid.NewGuid().ToString("N"));
    public string Packages => Path.Combine(Folder, "packages");
    public byte[] Thousand { get; } = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7 + 3)).ToArray();
    public LocalServicesHost Host { get; private set; } = null!;
    public HttpClient Client { get; } = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Packages, "p", "1.0", "StandaloneLinux64"));
        await File.WriteAllBytesAsync(Path.Combine(Packages, "p", "1.0", "StandaloneLinux64", "a.bin"), Thousand);
        await File.WriteAllBytesAsync(Path.Combine(Packages, "p", "1.0", "StandaloneLinux64", "b.bin"), Thousand);
        await File.WriteAllBytesAsync(Path.Combine(Packages, "empty.bin"), []);
        await File.WriteAllBytesAsync(DatedPath, Thousand);
        File.SetLastWriteTimeUtc(DatedPath, Dated);
        await File.WriteAllTextAsync(Path.Combine(Folder, "secret.txt"), Secret);
        Host = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            PackagesRoot = Packages,
            DataRoot = Path.Combine(Folder, "data"),
            EnableControl = true,
            // Paced only loosely, so that the fault table's quick repeats get the same answer.
            Positioning = new Tarvelo.LocalServices.Positioning.PositioningSettings { minIntervalMs = 0, qpsLimit = 10_000 },
            Log = _ => { },
        });
        await File.WriteAllBytesAsync(Path.Combine(Host.Ftp!.Root, PhotoName), Thousand);
    }

    /// <summary>Last write of "dated.bin" (a copy of <see cref="Thousand"/>): long past, with a part of a second.</summary>
    public static readonly DateTime Dated = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc).AddTicks(1_234_567);

    public string DatedPath => Path.Combine(Packages, "p", "1.0", "StandaloneLinux64", "dated.bin");

    public string FileUrl(string name) => $"{Host.PackagesUrl}/p/1.0/StandaloneLinux64/{name}";

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }
}
