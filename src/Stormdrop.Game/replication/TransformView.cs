using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Player;

namespace Stormdrop.Game.Replication;

/// <summary>
/// The state stream of a human character: shooting, weapon, parachute, animation and moving flags, then the
/// transform. The owner copy writes it; remote copies read it, snap to the first state and then follow it.
/// </summary>
public sealed class TransformView : Behaviour, IStreamObserver
{
    /// <summary>The parachute is shown; kept by the match controller on the owner copy.</summary>
    public bool parachute;
    public bool isLanded;
    public NetworkView? networkView;
    public AttackController? ac;
    public AnimationController? animc;
    public bool m_ReceivedNetworkUpdate;
    public bool m_firstTake;
    /// <summary>Remote copies glide towards the received position at this rate, and jump when farther than the teleport distance.</summary>
    public float followSharpness = 12f;
    public float teleportDistance = 25f;

    public string receivedWeapon = "";
    Vector3 _position;
    Quaternion _rotation = Quaternion.Identity;
    Vector3 _scale = Vector3.One;

    protected override void Awake()
    {
        networkView = Object.Get<NetworkView>();
        Object.Layer = networkView?.IsMine ?? true ? Client.Layers["Player"] : Client.Layers["Enemy"];
        ac = Object.Get<AttackController>();
        animc = Object.Get<AnimationController>();
    }

    protected override void OnEnable() => m_firstTake = true;

    protected override void Update()
    {
        if (networkView is null || networkView.IsMine) return;
        if (m_ReceivedNetworkUpdate)
        {
            float k = 1f - MathF.Exp(-followSharpness * Client.Time.DeltaTime);
            Transform.LocalPosition = Vector3.Distance(Transform.LocalPosition, _position) > teleportDistance
                ? _position
                : Vector3.Lerp(Transform.LocalPosition, _position, k);
            Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, _rotation, k);
            Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, _scale, k);
        }
        foreach (var child in Transform.Children)
            if (child.Object.Name == "parachute") child.Object.SetActive(parachute);
    }

    public void OnSerialize(StateStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Send(ac?.isShooting ?? false);
            stream.Send(receivedWeapon);
            stream.Send(parachute);
            stream.Send(animc?.currentAnimation ?? "");
            stream.Send(ac?.isMoving ?? false);
            stream.Send(Transform.LocalPosition);
            stream.Send(Transform.LocalRotation);
            stream.Send(Transform.LocalScale);
            return;
        }
        bool shooting = stream.ReceiveBool();
        string weapon = stream.ReceiveText();
        bool chute = stream.ReceiveBool();
        string anim = stream.ReceiveText();
        bool moving = stream.ReceiveBool();
        var position = stream.ReceiveVector3();
        var rotation = stream.ReceiveQuaternion();
        var scale = stream.ReceiveVector3();
        if (ac != null) { ac.isShooting = shooting; ac.isMoving = moving; }
        if (animc != null) animc.currentAnimation = anim;
        receivedWeapon = weapon;
        parachute = chute;
        _position = position;
        _rotation = rotation;
        _scale = scale;
        m_ReceivedNetworkUpdate = true;
        if (m_firstTake)
        {
            m_firstTake = false;
            Transform.LocalPosition = position;
            Transform.LocalRotation = rotation;
            Transform.LocalScale = scale;
        }
    }
}
