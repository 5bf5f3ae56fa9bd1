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
        gm ??= Scene.Find("GameManager")?.Get<GameManager>();
    }

    protected override void Update()
    {
        // A shooter that is gone (dead and removed, or never known here) fires no more: the marker fades.
        var shooter = Scene.Find(owner);
        if (shooter == null) startFading = true;
        else if (shooter.Get<AttackController>() is { } ac) { if (!ac.isShooting) startFading = true; }
        else if (shooter.Get<AttackControllerAI>() is { isShooting: false }) startFading = true;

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
