using Stormdrop.Engine;
using Stormdrop.Game.Player;

namespace Stormdrop.Game.Replication;

/// <summary>
/// The state stream of a human character: shooting, weapon, parachute, animation and moving flags, then the
/// transform. The owner copy writes it; remote copies read it, snap to the first state after being enabled,
/// then follow it smoothly, jumping when it is farther than the teleport distance.
/// </summary>
public sealed class TransformView : Behaviour, IStreamObserver
{
    /// <summary>The parachute is shown; kept by the match controller on the owner copy.</summary>
    public bool parachute;
    public bool isLanded;
    public NetworkView? networkView;
    public AttackController? ac;
    public WeaponController? wc;
    public AnimationController? animc;
    public bool m_ReceivedNetworkUpdate;
    public bool m_firstTake;
    /// <summary>Position, rotation and scale as last received, and how remote copies follow them.</summary>
    public readonly ReceivedTransform m_TransformControl = new();

    protected override void Awake()
    {
        networkView = Object.Get<NetworkView>();
        Object.Layer = networkView?.IsMine ?? true ? Client.Layers[Tags.Player] : Client.Layers[Tags.Enemy];
        ac = Object.Get<AttackController>();
        wc = Object.Get<WeaponController>();
        animc = Object.Get<AnimationController>();
    }

    protected override void OnEnable() => m_firstTake = true;

    bool IsRemote => networkView is { IsMine: false } && networkView.Room is { InRoom: true };

    protected override void Update()
    {
        if (!IsRemote) return;
        if (m_ReceivedNetworkUpdate) m_TransformControl.Follow(Transform, Client.Time.DeltaTime);
        foreach (var child in Transform.Children)
            if (child.Object.Name == "parachute") child.Object.SetActive(parachute);
    }

    public void OnSerialize(StateStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Send(ac?.isShooting ?? false);
            stream.Send(wc?.selectedWeapon?.name ?? "");
            stream.Send(parachute);
            stream.Send(animc?.currentAnimation ?? "");
            stream.Send(ac?.isMoving ?? false);
            ReceivedTransform.Write(stream, Transform);
            return;
        }
        bool shooting = stream.ReceiveBool();
        string weapon = stream.ReceiveText();
        bool chute = stream.ReceiveBool();
        string anim = stream.ReceiveText();
        bool moving = stream.ReceiveBool();
        m_TransformControl.Read(stream);
        if (ac != null)
        {
            ac.isShooting = shooting;
            ac.isMoving = moving;
        }
        if (animc != null) animc.currentAnimation = anim;
        parachute = chute;
        // The last weapon of that name; an unknown name keeps the selection.
        wc?.SelectWeapon(weapon);
        m_ReceivedNetworkUpdate = true;
        if (m_firstTake)
        {
            m_firstTake = false;
            m_TransformControl.Snap(Transform);
        }
    }
}
