using Stormdrop.Engine;

namespace Stormdrop.Game.Replication;

/// <summary>
/// The state stream the bot template carries: shooting, weapon, parachute, animation and the bot's name, then the
/// transform. The owner (the master client) writes it and keeps the bot's movement switched on; remote copies take
/// the name, show the parachute, snap to the first state and then follow.
/// </summary>
public sealed class AINetwork : BotStreamWriter
{
    protected override void OwnerUpdate()
    {
        if (mc is not { IsDestroyed: false }) return;
        // A client that has become master client takes over the bots' movement.
        if (!mc.Enabled) mc.Enabled = true;
        parachute = mc.parachute;
    }

    public override void OnSerialize(StateStream stream)
    {
        if (stream.IsWriting)
        {
            WriteCommon(stream, mc is { IsDestroyed: false } ? mc.parachute : parachute);
            stream.Send(Object.Name);
            ReceivedTransform.Write(stream, Transform);
            return;
        }
        var (shooting, weapon, chute, animation) = ReadCommon(stream);
        string name = stream.ReceiveText();
        received.Read(stream);
        // The movement behaviour that would show the flag is off on remote copies: the writer shows it itself.
        if (mc != null) mc.parachute = chute;
        if (name.Length > 0 && Object.Name != name) Object.Name = name;
        FinishRead(shooting, weapon, chute, animation);
    }
}
