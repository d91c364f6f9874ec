using System.Collections;
using System.Globalization;

namespace Tarvelo.Desktop;

internal sealed partial class ScenarioRunner
{
    // What --open-project does, as a step: once the feed is up and free, the project's page is opened and its
    // enter button's way in taken, with the page's own checks (a permission page may follow).
    private IEnumerator OpenProject(ScenarioStep step)
    {
        var id = long.Parse(step.Args[0], NumberStyles.None, CultureInfo.InvariantCulture);
        var opener = ProjectOpener.Start(id, "open-project " + step.Args[0]);
        return WaitFor(step.Seconds(1, DefaultWaitSeconds), () =>
        {
            if (!opener.done) return $"project {step.Args[0]} not entered: the feed is not up or a page is over it";
            return opener.failure is { } why ? throw new InvalidOperationException(why) : null;
        });
    }
}
