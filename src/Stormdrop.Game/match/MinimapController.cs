using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.Match;

/// <summary>The minimap: the island with the followed character's marker and the storm rings.</summary>
public sealed class MinimapController : Behaviour
{
    public GameManager? gm;
    public SceneObject? target;
    public Vector3 targetPosition;
    public Vector3 arrowMiddlePoint;
    public Vector3 diff;
    public UIRect? arrow;
    public UIRect? map;
    public float differenceMultiplierX = 0.004f;
    public float differenceMultiplierY = 0.007f;
    public bool ringIsShrinking = true;
    public UIRect? ring;
    public UIRect? nextRing;
    public float ringSize;
    public float nextRingSize;
    public UIRect? RingDirection;
    public bool isFullMap;
    public float toggleMapTimer = 0.5f;

    protected override void Awake()
    {
        if (Scene.Find("ArrowMiddlePoint") is { } middle) arrowMiddlePoint = middle.Transform.Position;
        gm = Scene.Find("GameManager")?.Get<GameManager>();
    }

    public void ToggleMap() => isFullMap = !isFullMap;
}
