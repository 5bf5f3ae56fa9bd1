/*
 * Turns each lifecycle call into a line such as "r.Update". Label and Journal are read at the
 * moment of the call, so a test may replace them after adding the component, but hooks that ran
 * before that stay in the old list.
 */
using Stormdrop.Engine;

namespace Stormdrop.Engine.Tests.Core;

/// <summary>A behaviour that writes every hook it hears into a shared journal.</summary>
sealed class Recorder : Behaviour
{
    public List<string> Journal = new();
    public string Label = "";

    void Note(string hook) => Journal.Add($"{Label}.{hook}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
