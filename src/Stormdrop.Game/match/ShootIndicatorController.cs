using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Player;

namespace Stormdrop.Game.Match;

/// <summary>
/// A minimap marker where a burst of shots began. It stays fully visible while its shooter keeps firing, then
/// fades out in a second and removes itself. It is placed with the minimap's mapping from the world.
/// </summary>
public sealed class ShootIndicatorController : Behaviour
{
    public string owner = "";
    public bool startFading;
    public UIImage? image;
    public UIRect? rect;
    public MinimapController? mmc;
    /// <summary>The shooter's position when the burst began.</summary>
    public Vector3 pos;
    public GameManager? gm;

    protected override void Awake()
    {
        image ??= Object.Get<UIImage>();
        rect ??= Object.Get<UIRect>();
        mmc ??= Scene.Find("Map")?.Get<MinimapController>() ?? Scene.FindFirst<MinimapController>();
        gm ??= Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();
    }

    /// <summary>
    /// Whether the shooter's burst goes on. A shooter that is gone, dead, or has lost its trigger (a dead
    /// character's components are removed) fires no more.
    /// </summary>
    static bool StillFiring(SceneObject? shooter)
    {
        if (shooter == null) return false;
        if (shooter.Get<CharacterVitals>() is { _isAlive: false }) return false;
        if (shooter.Get<AttackController>() is { } ac) return ac.isShooting;
        return shooter.Get<AttackControllerAI>() is { isShooting: true };
    }

    protected override void Update()
    {
        if (!startFading && !StillFiring(Scene.Find(owner))) startFading = true;

        if (startFading && image != null)
        {
            var c = image.Color;
            image.Color = c.WithAlpha(c.A - Client.Time.DeltaTime);
            if (Object.Get<UIOutline>() is { } rim) rim.Color = rim.Color.WithAlpha(Math.Min(rim.Color.A, Math.Max(0f, image.Color.A)));
            if (image.Color.A < 0f)
            {
                Destroy(Object);
                return;
            }
        }

        if (mmc == null) return;
        // The corner view is centred on the character the minimap follows: the local player while alive, the
        // watched one after a death, so the marker stays where the map shows the shooter.
        Vector3 reference = mmc.isFullMap ? mmc.arrowMiddlePoint : mmc.targetPosition;
        var v = pos - reference;
        Transform.LocalPosition = new Vector3(v.X * mmc.differenceMultiplierX * Client.Screen.Width,
            v.Z * mmc.differenceMultiplierY * Client.Screen.Height, 0);
    }
}
