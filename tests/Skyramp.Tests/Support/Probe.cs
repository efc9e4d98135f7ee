/*
 * Writes engine hooks as entries such as "p.Awake" into a list, so that a test can compare their
 * order; probes that share one Journal need different Labels to be told apart.
 */
using Skyramp.Engine;

namespace Skyramp.Tests;

/// <summary>A behaviour that records its hooks into a shared journal.</summary>
public class Probe : MonoBehaviour
{
    public List<string> Journal = new();
    public string Label = "p";
    public Action? OnUpdateAction;

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected internal override void Update()
    {
        Note("Update");
        // Runs after the note, so whatever the action journals follows this probe's Update entry.
        OnUpdateAction?.Invoke();
    }
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

[ExecutionOrder(-50)]
public sealed class EarlyProbe : Probe
{
}
