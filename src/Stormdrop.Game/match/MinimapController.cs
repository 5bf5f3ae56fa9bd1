using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Player;
using Stormdrop.Game.UI;

namespace Stormdrop.Game.Match;

/// <summary>
/// The minimap: the island with the followed character's marker, the storm rings and an arrow to the storm,
/// in a masked corner window or as the full map.
/// </summary>
public sealed class MinimapController : Behaviour
{
    public GameManager? gm;
    public SceneObject? target;
    public Vector3 targetPosition;
    public Vector3 arrowPosition;
    public Vector3 arrowMiddlePoint;
    public Vector3 diff;
    public UIRect? arrow;
    public UIRect? map;
    /// <summary>Screen widths per world unit along x, and screen heights per world unit along z.</summary>
    public float differenceMultiplierX = 0.0017857f;
    public float differenceMultiplierY = 0.0031746f;
    public bool ringIsShrinking = true;
    public UIRect? ring;
    public UIRect? nextRing;
    public float ringSize;
    public float nextRingSize;
    public UIRect? RingDirection;
    public bool isFullMap;
    public float toggleMapTimer = 0.5f;
    /// <summary>
    /// The x multiplier in which the storm writes its ring sizes (screen widths per world unit at which a ring of
    /// 0.75 is the storm's start); when the map's scale differs, the rings are drawn to the map's scale.
    /// </summary>
    public float ringSizeMultiplier = 0.0017857f;

    protected override void Awake()
    {
        if (Scene.Find(ObjectNames.ArrowMiddlePoint) is { } middle) arrowMiddlePoint = middle.Transform.Position;
        gm = Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();
    }

    public void ToggleMap() => isFullMap = !isFullMap;

    protected override void Update()
    {
        if (Controls.PlayerControls.Pressed(Client, Controls.GameAction.Map)) ToggleMap();
    }

    protected override void FixedUpdate()
    {
        float w = Client.Screen.Width, h = Client.Screen.Height;
        var zone = Scene.Find(ObjectNames.DamageZone);
        if (zone != null && RingDirection != null)
        {
            var from = zone.Transform.Position - targetPosition;
            var to = Transform.Forward;
            RingDirection.Transform.LocalEulerAngles = new Vector3(0, 0, SignedAngleAboutUp(from, to));
        }

        target = Scene.Find(ObjectNames.MainCamera)?.Get<CameraController>()?.target;
        if (target != null) targetPosition = target.Transform.Position;
        diff = targetPosition - arrowMiddlePoint;
        float yaw = target?.Transform.LocalEulerAngles.Y ?? 0;
        var first = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        var holder = map?.Transform.Parent?.Object.Get<UIManager>();

        if (isFullMap)
        {
            if (arrow != null)
            {
                arrow.Transform.LocalPosition = new Vector3(diff.X * differenceMultiplierX * w, diff.Z * differenceMultiplierY * h, 0);
                arrow.Transform.LocalEulerAngles = new Vector3(0, 0, -yaw);
            }
            if (map != null) map.Transform.LocalPosition = Vector3.Zero;
            if (holder != null) holder.xPos = 0;
            if (first != null)
            {
                if (first.ChildCount > 0)
                {
                    var e = first.GetChild(0).LocalEulerAngles;
                    first.GetChild(0).LocalEulerAngles = new Vector3(e.X, e.Y, 0);
                }
                first.LocalPosition = Vector3.Zero;
            }
            // The window grows to the whole map (see MapFit) and shows everything on it unclipped: the whole
            // storm ring, which starts a little wider than the map.
            SetMask(false);
        }
        else
        {
            if (arrow != null)
            {
                arrow.Transform.LocalPosition = new Vector3(0.025f * w, 0, 0);
                arrow.Transform.LocalEulerAngles = new Vector3(0, 0, -yaw);
            }
            if (map != null)
                map.Transform.LocalPosition = new Vector3(-diff.X * differenceMultiplierX * w, -diff.Z * differenceMultiplierY * h, 0);
            if (holder != null) holder.xPos = 0.025f;
            if (first != null) first.LocalPosition = new Vector3(-0.4f * w, 0.3f * h, 0);
            SetMask(true);
        }

        if (ringIsShrinking && zone != null)
        {
            var reference = isFullMap ? arrowMiddlePoint : targetPosition;
            float toMap = ringSizeMultiplier > 0 ? differenceMultiplierX / ringSizeMultiplier : 1f;
            PlaceRing(ring, zone.Transform.Position, reference, ringSize * w * toMap, w, h);
            PlaceRing(nextRing, zone.Transform.Position, reference, nextRingSize * w * toMap, w, h);
        }
    }

    /// <summary>Where a world point shows on the map, measured from a reference point.</summary>
    public Vector3 MapPosition(Vector3 world, Vector3 reference)
    {
        var v = world - reference;
        return new Vector3(v.X * differenceMultiplierX * Client.Screen.Width, v.Z * differenceMultiplierY * Client.Screen.Height, 0);
    }

    void PlaceRing(UIRect? r, Vector3 at, Vector3 reference, float size, float w, float h)
    {
        if (r == null) return;
        r.Object.SetActive(true);
        r.Transform.LocalPosition = MapPosition(at, reference);
        r.Size = new Vector2(size, size);
    }

    List<UIMask>? _masks;

    void SetMask(bool on)
    {
        _masks ??= Object.GetAllInChildren<UIMask>(includeInactive: true).ToList();
        foreach (var mask in _masks) mask.Enabled = on;
    }

    /// <summary>Signed angle in degrees from one direction to another about the world up axis.</summary>
    public static float SignedAngleAboutUp(Vector3 from, Vector3 to)
    {
        float angle = Mathx.Angle(from, to);
        float sign = MathF.Sign(Vector3.Dot(Vector3.UnitY, Vector3.Cross(from, to)));
        return sign < 0 ? -angle : angle;
    }
}
