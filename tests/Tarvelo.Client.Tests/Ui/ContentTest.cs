using OrvexManager;
using Tarvelo.Client.App;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Assets;

namespace Tarvelo.Client.Tests.Ui;

/// <summary>
/// Page tests on the packed content: the built-in data folder of the pack, "MainArt" ready on the device, scene
/// files loadable by name, and the root component driving the window manager.
/// </summary>
public abstract class ContentTest : ClientTest, IClassFixture<ContentPack>
{
    protected readonly ContentPack Pack;

    protected ContentTest(ContentPack pack)
    {
        Pack = pack;
        Host.Application.streamingAssetsPath = pack.BuiltIn;
        var data = OrvexTools.DataPath(Config.mMainProjectName);
        Directory.CreateDirectory(data);
        foreach (var file in Directory.EnumerateFiles(pack.MainArtFolder))
            File.Copy(file, Path.Combine(data, Path.GetFileName(file)), overwrite: true);
        Host.Context.Scenes.AddSource(new SceneFileSource());
        BuildRoot();
    }

    protected static WindowManager WM => WindowManager.Instance;

    protected void PressBack()
    {
        Host.Input.PressKey(Tarvelo.Engine.Input.KeyCode.Escape);
        Host.Step();
    }
}
