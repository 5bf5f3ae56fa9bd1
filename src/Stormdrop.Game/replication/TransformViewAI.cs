using Stormdrop.Engine;

namespace Stormdrop.Game.Replication;

/// <summary>
/// The other bot stream: shooting, weapon, parachute, animation and moving flags, then the transform. It carries no
/// name, so remote copies would keep their template name; the bot template carries <see cref="AINetwork"/> instead.
/// </summary>
public sealed class TransformViewAI : BotStreamWriter
{
    protected override void Awake()
    {
        base.Awake();
        if (!IsOwner && mc != null) mc.Enabled = false;
    }

    // Nothing else keeps the writer's flag on the owner: it follows the bot's own landing logic.
    protected override void OwnerUpdate()
    {
        if (mc is { IsDestroyed: false }) parachute = mc.parachute;
    }

    public override void OnSerialize(StateStream stream)
    {
        if (stream.IsWriting)
        {
            WriteCommon(stream, parachute);
            stream.Send(ac?.isMoving ?? false);
            ReceivedTransform.Write(stream, Transform);
            return;
        }
        var (shooting, weapon, chute, animation) = ReadCommon(stream);
        bool moving = stream.ReceiveBool();
        received.Read(stream);
        if (ac != null) ac.isMoving = moving;
        FinishRead(shooting, weapon, chute, animation);
    }
}
