using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Player;

namespace Stormdrop.Game.Replication;

/// <summary>
/// The other bot stream: shooting, weapon, parachute, animation and moving flags, then the transform. It carries no
/// name, so remote copies would keep their template name; the bot template carries <see cref="AINetwork"/> instead.
/// </summary>
public sealed class TransformViewAI : Behaviour, IStreamObserver
{
    public bool parachute;
    public bool isLanded;
    public NetworkView? networkView;
    public AttackControllerAI? ac;
    public WeaponController? wc;
    public AnimationControllerAI? animc;
    public MovementControllerAI? mc;
    public bool m_ReceivedNetworkUpdate;
    public bool m_firstTake;
    public readonly ReceivedTransform received = new();

    protected override void Awake()
    {
        networkView = Object.Get<NetworkView>();
        ac = Object.Get<AttackControllerAI>();
        wc = Object.Get<WeaponController>();
        animc = Object.Get<AnimationControllerAI>();
        mc = Object.Get<MovementControllerAI>();
        if (!IsOwner && mc != null) mc.Enabled = false;
    }

    protected override void OnEnable() => m_firstTake = true;

    bool IsOwner => networkView?.IsMine ?? true;

    protected override void Update()
    {
        if (IsOwner)
        {
            // Nothing else keeps the writer's flag on the owner: it follows the bot's own landing logic.
            if (mc is { IsDestroyed: false }) parachute = mc.parachute;
            return;
        }
        if (networkView?.Room is not { InRoom: true }) return;
        if (m_ReceivedNetworkUpdate) received.Follow(Transform, Client.Time.DeltaTime);
        AINetwork.ShowParachute(Transform, parachute);
    }

    public void OnSerialize(StateStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Send(ac?.isShooting ?? false);
            stream.Send(BotArms.SelectedName(wc));
            stream.Send(parachute);
            stream.Send(animc?.currentAnimation ?? "");
            stream.Send(ac?.isMoving ?? false);
            ReceivedTransform.Write(stream, Transform);
            return;
        }
        bool shooting = stream.ReceiveBool();
        string weapon = stream.ReceiveText();
        bool chute = stream.ReceiveBool();
        string animation = stream.ReceiveText();
        bool moving = stream.ReceiveBool();
        received.Read(stream);
        if (ac != null) { ac.isShooting = shooting; ac.isMoving = moving; }
        BotArms.Select(wc, weapon);
        parachute = chute;
        if (animc != null) animc.currentAnimation = animation;
        m_ReceivedNetworkUpdate = true;
        if (m_firstTake)
        {
            m_firstTake = false;
            received.Snap(Transform);
        }
    }
}
