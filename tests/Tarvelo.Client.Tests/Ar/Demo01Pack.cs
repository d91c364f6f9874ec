/*
 * Runs the pack command on the Demo01 sources into a uniquely named temporary folder, hands out
 * bundle paths by key, and deletes the folder when the test class is done.
 */
using Tarvelo.Client.Tests.Ui;
using Tarvelo.PackTool;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>The "Demo01" content project packed once per test class into bundle files, before any host exists.</summary>
public sealed class Demo01Pack : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tarvelo-demo01-" + Guid.NewGuid().ToString("N"));

    public Demo01Pack()
    {
        var source = Path.Combine(ContentPack.ContentFolder(), "experiences", "Demo01");
        var errors = new StringWriter();
        var code = PackCommand.Run(new[] { "bundles", "--source", source, "--out", Folder, "--platform", ContentPack.Platform }, new StringWriter(), errors);
        // Throwing here fails the tests that use the fixture with the packer's message.
        if (code != 0) throw new InvalidOperationException(errors.ToString());
    }

    /// <summary>
    /// The key "shaders" gives demo01_shaders.ab inside Folder.
    /// </summary>
    public string Bundle(string key) => Path.Combine(Folder, "demo01_" + key + ".ab");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
