using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Player;

namespace Stormdrop.Game.Replication;

/// <summary>
/// The state stream the bot template carries: shooting, weapon, parachute, animation and the bot's name, then the
/// transform. The owner (the master client) writes it and keeps the bot's movement switched on; remote copies take
/// the name, show the parachute, snap to the first state and then follow.
/// </summary>
public sealed class AINetwork : Behaviour, IStreamObserver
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
    }

    protected override void OnEnable() => m_firstTake = true;

    bool IsOwner => networkView?.IsMine ?? true;

    protected override void Update()
    {
        if (IsOwner)
        {
            if (mc is { IsDestroyed: false })
            {
                // A client that has become master client takes over the bots' movement.
                if (!mc.Enabled) mc.Enabled = true;
                parachute = mc.parachute;
            }
            return;
        }
        if (networkView?.Room is not { InRoom: true }) return;
        if (m_ReceivedNetworkUpdate) received.Follow(Transform, Client.Time.DeltaTime);
        ShowParachute(Transform, parachute);
    }

    internal static void ShowParachute(Transform bot, bool open)
    {
        var children = bot.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Object.Name == "parachute" && children[i].Object.ActiveSelf != open) children[i].Object.SetActive(open);
    }

    public void OnSerialize(StateStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Send(ac?.isShooting ?? false);
            stream.Send(BotArms.SelectedName(wc));
            stream.Send(mc is { IsDestroyed: false } ? mc.parachute : parachute);
            stream.Send(animc?.currentAnimation ?? "");
            stream.Send(Object.Name);
            ReceivedTransform.Write(stream, Transform);
            return;
        }
        bool shooting = stream.ReceiveBool();
        string weapon = stream.ReceiveText();
        bool chute = stream.ReceiveBool();
        string animation = stream.ReceiveText();
        string name = stream.ReceiveText();
        received.Read(stream);
        if (ac != null) ac.isShooting = shooting;
        BotArms.Select(wc, weapon);
        // The movement behaviour that would show the flag is off on remote copies: the writer shows it itself.
        if (mc != null) mc.parachute = chute;
        parachute = chute;
        if (animc != null) animc.currentAnimation = animation;
        if (name.Length > 0 && Object.Name != name) Object.Name = name;
        m_ReceivedNetworkUpdate = true;
        if (m_firstTake)
        {
            m_firstTake = false;
            received.Snap(Transform);
        }
    }
}
