/*
 * Runs coroutines on one object that outlives scene changes. The object is made on first use and
 * kept in PackageState.Current, so Start and Stop reach the same component.
 */
using System.Collections;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Routines;

namespace OrvexManager;

/// <summary>The package's hidden runner: one persistent scene object whose component runs every package routine.</summary>
public sealed class RoutineStarter : Behaviour
{
    private static RoutineStarter Instance
    {
        get
        {
            var state = PackageState.Current;
            // A destroyed component counts as missing: a new object then replaces it.
            if (state.routineStarter is { isDestroyed: false } alive) return alive;
            var go = new GameObject(nameof(RoutineStarter));
            DontDestroyOnLoad(go);
            state.routineStarter = go.AddComponent<RoutineStarter>();
            return state.routineStarter;
        }
    }

    public static Coroutine? Start(IEnumerator routine) => Instance.StartCoroutine(routine);

    public static void Stop(Coroutine? handle) => Instance.StopCoroutine(handle);
}
