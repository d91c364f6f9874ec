using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Platform.Device;

namespace Tarvelo.Platform.Tests.Device;

/// <summary>Prompt answers kept between runs of the app, each run on a host of its own.</summary>
public sealed class PermissionAnswersTests : IDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-answers-" + Guid.NewGuid().ToString("N"));
    private string File => Path.Combine(mRoot, "device", "permissions.json");

    public void Dispose()
    {
        if (Directory.Exists(mRoot)) Directory.Delete(mRoot, recursive: true);
    }

    private sealed class Answering(Dictionary<string, PermissionState> answers) : IPermissionPrompt
    {
        public readonly List<string> asked = new();

        public void Ask(string permission, Action<PermissionState> reply)
        {
            asked.Add(permission);
            reply(answers[permission]);
        }
    }

    // One run: the presets, then the kept answers, then the prompt answering what is asked.
    private static List<string> Run(string file, Dictionary<string, PermissionState> presets, Dictionary<string, PermissionState> answers,
        Func<PermissionService, string> look)
    {
        using var host = new HeadlessHost();
        host.Step();
        var service = PermissionService.Current;
        var settings = new DeviceSettings();
        foreach (var (name, state) in presets) settings.permissions[name] = state;
        service.Configure(settings);
        service.RememberAnswersIn(file);
        var prompt = new Answering(answers);
        service.prompt = prompt;
        service.RequestUserPermissions(answers.Keys.ToArray(), new PermissionCallbacks());
        host.Step(2);
        return [.. prompt.asked, look(service)];
    }

    private static string States(PermissionService s) =>
        string.Join(" ", new[] { "CAMERA", "RECORD_AUDIO", "ACCESS_FINE_LOCATION", "WRITE_EXTERNAL_STORAGE" }.Select(n => $"{n}={s.GetState(n)}"));

    [Fact]
    public void A_grant_and_a_refusal_for_good_hold_in_the_next_run_a_plain_refusal_and_presets_are_not_kept_and_presets_win()
    {
        var first = Run(File, new() { ["WRITE_EXTERNAL_STORAGE"] = PermissionState.Granted },
            new() { ["CAMERA"] = PermissionState.Granted, ["RECORD_AUDIO"] = PermissionState.DeniedForGood, ["ACCESS_FINE_LOCATION"] = PermissionState.Denied },
            States);
        Assert.Equal(["CAMERA", "RECORD_AUDIO", "ACCESS_FINE_LOCATION"], first[..3]);

        // Nothing asked that was decided for good; the refused location is asked again; the storage preset is gone.
        var second = Run(File, new(), new() { ["CAMERA"] = PermissionState.Denied, ["ACCESS_FINE_LOCATION"] = PermissionState.Granted }, States);
        Assert.Equal(["ACCESS_FINE_LOCATION", "CAMERA=Granted RECORD_AUDIO=DeniedForGood ACCESS_FINE_LOCATION=Granted WRITE_EXTERNAL_STORAGE=Ask"], second);

        // A preset of this run overrides what was kept.
        var third = Run(File, new() { ["CAMERA"] = PermissionState.Denied }, new(), States);
        Assert.Equal(["CAMERA=Denied RECORD_AUDIO=DeniedForGood ACCESS_FINE_LOCATION=Granted WRITE_EXTERNAL_STORAGE=Ask"], third);
    }

    [Theory]
    [InlineData("{ \"android.permission.CAMERA\": ")] // cut off half way
    [InlineData("[\"android.permission.CAMERA\"]")] // not an object
    [InlineData("{ \"android.permission.CAMERA\": \"Sometimes\" }")] // no such state
    public void A_damaged_answers_file_grants_nothing(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        System.IO.File.WriteAllText(File, text);

        var run = Run(File, new(), new(), s => s.GetState("CAMERA").ToString());

        Assert.Equal(["Ask"], run);
    }
}
