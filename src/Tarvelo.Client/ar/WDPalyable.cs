/*
 * Awake caches the director and deactivates the listed objects, then Start launches a coroutine
 * that waits, reactivates them and plays that director.
 */
using System.Collections;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Media;
using Tarvelo.Engine.Routines;

namespace Tarvelo.Client.Ar;

/// <summary>Hides its objects when created, then one second after it starts shows them and plays the timeline.</summary>
public sealed class WDPalyable : Behaviour
{
    public const float StartDelay = 1f;

    /// <summary>
    /// Null entries are skipped by both loops; when empty, only the timeline is delayed.
    /// </summary>
    public GameObject?[] _childs = Array.Empty<GameObject?>();

    public PlayableDirector? _timelinePlayer { get; private set; }

    protected override void Awake()
    {
        _timelinePlayer = GetComponent<PlayableDirector>();
        foreach (var c in _childs)
            if (c) c!.SetActive(false);
    }

    protected override void Start() => StartCoroutine(ShowAndPlay());

    private IEnumerator ShowAndPlay()
    {
        yield return new WaitForSeconds(StartDelay);
        foreach (var c in _childs)
            if (c) c!.SetActive(true);
        // Comes after the loop so the objects are activated before playback; skipped when Awake
        // found no director.
        if (_timelinePlayer) _timelinePlayer!.Play();
    }
}
