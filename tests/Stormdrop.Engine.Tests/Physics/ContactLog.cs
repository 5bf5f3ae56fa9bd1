using Stormdrop.Engine;

namespace Stormdrop.Engine.Tests.Physics;

/// <summary>Writes every trigger and particle hook it receives into a shared list, tagged with the frame.</summary>
public sealed class ContactLog : Behaviour
{
    public List<string> Lines { get; set; } = new();
    public string Label { get; set; } = "";

    string Prefix => $"{Client.FrameCount}:{Label}:";

    protected override void OnTriggerEnter(Collider other) => Lines.Add(Prefix + "enter " + other.Name);
    protected override void OnTriggerStay(Collider other) => Lines.Add(Prefix + "stay " + other.Name);
    protected override void OnTriggerExit(Collider other) => Lines.Add(Prefix + "exit " + other.Name);
    protected override void OnParticleCollision(SceneObject other) => Lines.Add(Prefix + "particles " + other.Name);
}
