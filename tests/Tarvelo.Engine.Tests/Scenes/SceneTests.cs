/*
 * Checks how scenes are loaded, replaced, opened side by side and unloaded. The constructor
 * registers three builders by name; a test then asks SceneManager for a scene, moves the inherited
 * Host on by frames, and reads the returned operation, the active scene, the Journal of lifecycle
 * calls and the host's log. Asynchronous requests finish inside a later Host.Step, so asserts
 * ahead of the step see the pending state and asserts behind it see the result.
 */
using System.Collections;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Scenes;

namespace Tarvelo.Engine.Tests.Scenes;

public sealed class SceneTests : EngineTest
{
    public SceneTests()
    {
        SceneManager.RegisterScene("A", _ => new GameObject("a").AddComponent<Recorder>());
        SceneManager.RegisterScene("B", _ =>
        {
            var b = new GameObject("b");
            b.AddComponent<Recorder>();
            new GameObject("b-child").transform.SetParent(b.transform);
        });
        SceneManager.RegisterScene("Broken", _ =>
        {
            // The object is built before the throw, so the failed load has something half made to
            // drop.
            new GameObject("half").AddComponent<Recorder>();
            throw new InvalidOperationException("scene file broke");
        });
    }

    [Fact]
    public void Replace_load_takes_a_frame_keeps_persistent_roots_and_destroys_the_rest()
    {
        SceneManager.LoadScene("A");
        var keep = Make<Recorder>("keep");
        Object.DontDestroyOnLoad(keep.gameObject);
        Host.Step();
        // Drops the setup's entries, or the waking of a and keep would come ahead of the order
        // checked below.
        Journal.Clear();

        var op = SceneManager.LoadSceneAsync("B");
        Assert.False(op.isDone);
        Assert.Equal(0f, op.progress);
        Assert.Equal("A", SceneManager.GetActiveScene().name);

        Host.Step();
        Assert.True(op.isDone);
        Assert.Equal("", op.error);
        Assert.Equal(1f, op.progress);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.False(SceneManager.IsSceneLoaded("A"));
        Assert.True(SceneManager.IsSceneLoaded("B"));

        // the old scene went down before the new one woke
        var order = Journal.Entries.Where(e => !e.StartsWith("keep:")).ToList();
        // Take(5) compares only the start, so later calls in the frame do not matter; keep is
        // filtered out because it lives through the swap and may log in between.
        Assert.Equal(new[] { "a:OnDisable", "a:OnDestroy", "b:Awake", "b:OnEnable", "b:Start" }, order.Take(5));
        Assert.False(keep.isDestroyed);
        Assert.DoesNotContain("keep:OnDestroy", Journal.Entries);
        Assert.Equal(SceneSystem.PersistentSceneName, keep.gameObject.scene!.name);
        Assert.Equal(new[] { "b", "keep" }, Object.FindObjectsOfType<Recorder>().Select(r => r.name));
        Assert.NotNull(GameObject.Find("b/b-child"));
    }

    [Fact]
    public void Unknown_or_broken_scenes_fail_with_an_error_and_leave_the_current_scene()
    {
        SceneManager.LoadScene("A");
        // Both requests are made ahead of one step, so a single frame has to settle both, and a
        // failed load still counts as done.
        var unknown = SceneManager.LoadSceneAsync("Nowhere");
        var broken = SceneManager.LoadSceneAsync("Broken");
        Host.Step();

        Assert.True(unknown.isDone);
        Assert.Contains("Nowhere", unknown.error);
        Assert.True(broken.isDone);
        Assert.Contains("scene file broke", broken.error);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("a"));
        Assert.Null(GameObject.Find("half"));
        Assert.Empty(Journal.Of("half")); // built objects of a failed scene never woke
        Assert.Contains(Host.LogTexts(LogType.Error), t => t.Contains("Nowhere"));
        Assert.Single(Host.LogTexts(LogType.Exception));
    }

    [Fact]
    public void Additive_load_opens_beside_and_unload_closes_it()
    {
        SceneManager.LoadScene("A");
        var op = SceneManager.LoadSceneAsync("B", LoadSceneMode.Additive);
        Host.Step();
        Assert.True(op.isDone);
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.NotNull(Object.FindObjectOfType<Recorder>());

        var unload = SceneManager.UnloadSceneAsync("B")!;
        // Unloading waits for a step just as loading does, so B is still there. The call above
        // needs its null-forgiving mark because a refused unload returns null.
        Assert.True(SceneManager.IsSceneLoaded("B"));
        Host.Step();
        Assert.True(unload.isDone);
        Assert.False(SceneManager.IsSceneLoaded("B"));
        Assert.Contains("b:OnDestroy", Journal.Entries);
        Assert.Null(SceneManager.UnloadSceneAsync("A")); // the last scene stays
    }

    [Fact]
    public void Held_activation_waits_at_ninety_percent()
    {
        var op = SceneManager.LoadSceneAsync("B");
        // Has to be cleared before the first step, which would otherwise finish the load; the
        // scene's objects then stay unwoken through all three frames.
        op.allowSceneActivation = false;
        Host.Step(3);
        Assert.False(op.isDone);
        Assert.Equal(0.9f, op.progress);
        Assert.Empty(Journal.Of("b"));
        op.allowSceneActivation = true;
        Host.Step();
        Assert.True(op.isDone);
        Assert.Contains("Awake", Journal.Of("b"));
    }

    private sealed class Loader : Behaviour
    {
        public string? seenScene;

        public IEnumerator Load(string sceneName)
        {
            yield return SceneManager.LoadSceneAsync(sceneName);
            seenScene = SceneManager.GetActiveScene().name;
        }
    }

    [Fact]
    public void Routine_can_wait_for_a_load_from_a_persistent_object()
    {
        SceneManager.LoadScene("A");
        var loader = Make<Loader>("loader");
        // Loading B destroys what is not persistent, so without this the routine's owner would be
        // gone before it could resume.
        Object.DontDestroyOnLoad(loader.gameObject);
        loader.StartCoroutine(loader.Load("B"));
        Host.StepUntil(() => loader.seenScene is not null, 10);
        Assert.Equal("B", loader.seenScene);
    }

    [Fact]
    public void Dont_destroy_on_load_is_for_roots_only()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        // Refused because the child has a parent: it stays in its scene and one warning is logged.
        Object.DontDestroyOnLoad(child);
        Assert.NotEqual(SceneSystem.PersistentSceneName, child.scene!.name);
        Assert.Single(Host.LogTexts(LogType.Warning));
    }
}
