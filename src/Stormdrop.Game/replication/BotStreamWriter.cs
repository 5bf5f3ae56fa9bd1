using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Player;

namespace Stormdrop.Game.Replication;

/// <summary>
/// What the two bot stream writers share: the bot behaviours they read and write, the received transform that
/// remote copies snap to on the first state after being enabled and then follow, and the shown parachute.
/// </summary>
public abstract class BotStreamWriter : Behaviour, IStreamObserver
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

    protected bool IsOwner => networkView?.IsMine ?? true;

    /// <summary>The owner copy's per-frame duty.</summary>
    protected abstract void OwnerUpdate();

    protected override void Update()
    {
        if (IsOwner)
        {
            OwnerUpdate();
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

    public abstract void OnSerialize(StateStream stream);

    /// <summary>The values both variants carry first, in order.</summary>
    protected void WriteCommon(StateStream stream, bool chute)
    {
        stream.Send(ac?.isShooting ?? false);
        stream.Send(BotArms.SelectedName(wc));
        stream.Send(chute);
        stream.Send(animc?.currentAnimation ?? "");
    }

    protected (bool shooting, string weapon, bool chute, string animation) ReadCommon(StateStream stream) =>
        (stream.ReceiveBool(), stream.ReceiveText(), stream.ReceiveBool(), stream.ReceiveText());

    /// <summary>After the transform block: apply the shared values, mark the state received, snap to a first one.</summary>
    protected void FinishRead(bool shooting, string weapon, bool chute, string animation)
    {
        if (ac != null) ac.isShooting = shooting;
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
