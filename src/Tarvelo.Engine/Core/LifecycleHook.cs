/*
 * Names the hooks that the lifecycle code asks behaviours to run.
 */
namespace Tarvelo.Engine.Core;

internal enum LifecycleHook { Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnGUI, OnDisable, OnDestroy, OnTriggerEnter, OnTriggerStay, OnTriggerExit }
