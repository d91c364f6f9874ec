/*
 * Changes SceneFSM straight into each experience state with ChangeFSM and checks the entry line,
 * the page opened and whether the image controller exists. The constructor replaces the page
 * openers in ExperiencePages with ones that only note the page name, so no real page is built. The
 * last test empties one opener to show that entry does not depend on it.
 */
using Tarvelo.Client.Ar;
using Tarvelo.Client.Scenes;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Tests.Scenes;

public sealed class ExperienceStatesTests : ClientTest
{
    private readonly List<string> mOpened = new();

    public ExperienceStatesTests()
    {
        BuildRoot();
        var pages = ExperiencePages.Instance;
        pages.OpenARView = () => mOpened.Add("UIARView");
        pages.OpenMRView = () => mOpened.Add("UIMRView");
        pages.OpenARImageRecongnizer = () => mOpened.Add("UIARImageRecongnizer");
    }

    [Theory]
    [InlineData(SceneFSM.SceneName.ARScene, "进入AR场景", "UIARView")]
    [InlineData(SceneFSM.SceneName.MRScene, "进入MR场景", "UIMRView")]
    [InlineData(SceneFSM.SceneName.ARImageRecongnizer, "进入AR ImageRecongnizer场景", "UIARImageRecongnizer")]
    public void Each_state_logs_its_entry_and_opens_its_own_view_page_once(SceneFSM.SceneName scene, string line, string page)
    {
        SceneFSM.Instance.ChangeFSM(scene);

        // Filtered to lines that start with the entry word, since building the root and entering
        // may log others.
        Assert.Equal(new[] { line }, Lines(LogType.Log).Where(l => l.StartsWith("进入", StringComparison.Ordinal)));
        Assert.Equal(new[] { page }, mOpened);
        // The controller exists after entry to the image scene and not after the other two.
        Assert.Equal(scene == SceneFSM.SceneName.ARImageRecongnizer, ImageRecongnizerController.HasInstance);
    }

    [Fact]
    public void An_empty_page_place_says_its_page_is_not_built_and_the_entry_goes_on()
    {
        // Overwrites the opener set in the constructor; null stands for a page that has nothing to
        // open it.
        ExperiencePages.Instance.OpenMRView = null;
        SceneFSM.Instance.ChangeFSM(SceneFSM.SceneName.MRScene);

        Assert.Equal(new[] { "进入MR场景", "UIMRView: not built yet" }, Lines(LogType.Log).TakeLast(2));
        Assert.Equal((int)SceneFSM.SceneName.MRScene, SceneFSM.Instance.CurState);
        Assert.Empty(Lines(LogType.Error));
    }
}
