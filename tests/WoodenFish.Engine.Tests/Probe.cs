/*
 * Records the lifecycle hooks the engine calls as "label.hook" lines in a list, so a test can
 * compare their exact order. Probes given the same Journal list write into one sequence, told
 * apart by Label.
 */
using System.Collections;
using WoodenFish.Engine;

namespace WoodenFish.Engine.Tests;

/// <summary>A behaviour that records its hooks into a shared journal.</summary>
internal sealed class Probe : Behaviour
{
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "p";

    public Func<Probe, IEnumerator>? OnStartRoutine { get; set; }

    protected internal override void Awake() => Journal.Add($"{Label}.Awake");

    protected internal override void OnEnable() => Journal.Add($"{Label}.OnEnable");

    protected internal override void Start()
    {
        Journal.Add($"{Label}.Start");
        // Runs after the Start line is written, so that line precedes whatever the routine records
        // before its first yield.
        if (OnStartRoutine is not null)
        {
            StartCoroutine(OnStartRoutine(this));
        }
    }

    protected internal override void Update() => Journal.Add($"{Label}.Update@{World.Time.FrameCount}");

    protected internal override void OnDisable() => Journal.Add($"{Label}.OnDisable");

    protected internal override void OnDestroy() => Journal.Add($"{Label}.OnDestroy");

    protected internal override void OnApplicationQuit() => Journal.Add($"{Label}.Quit");
}
