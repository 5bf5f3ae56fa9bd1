using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Replication;

namespace Stormdrop.Game.Match;

/// <summary>Flies the drop helicopter in a straight line from its start location, placed from the shared network time.</summary>
public sealed class HelicopterController : Behaviour
{
    public float moveSpeed = 12f;
    public float propellorSpeed = 900f;
    public SceneObject? propellor;
    public GameManager? gm;
    public double offsetTime;
    public Vector3 startPosition;
    public float smoothTime = 0.3f;
    public Vector3 velocity;

    protected override void Awake()
    {
        gm = Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();
        startPosition = Transform.Position;
    }

    protected override void Update()
    {
        if (gm == null || gm.startTime == 0) return;
        var room = Client.Services.Find<NetworkRoom>();
        if (room == null) return;
        // Both times go to single precision before the subtraction, as every client does it.
        float elapsed = (float)room.Time - (float)gm.startTime;
        var target = startPosition + Transform.Forward * moveSpeed * elapsed;
        Transform.Position = Mathx.SmoothDamp(Transform.Position, target, ref velocity, smoothTime, Client.Time.DeltaTime);
        // The rotor only turns; nothing reads it.
        propellor?.Transform.Rotate(new Vector3(0, propellorSpeed * Client.Time.DeltaTime, 0));
    }
}
