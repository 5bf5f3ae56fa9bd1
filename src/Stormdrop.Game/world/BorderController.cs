using Stormdrop.Engine;
using Stormdrop.Game.Match;

namespace Stormdrop.Game.World;

/// <summary>The edge of the play area for the flight: when the helicopter leaves it, whoever has not jumped must.</summary>
public sealed class BorderController : Behaviour
{
    public const string PlaneTag = "Plane";

    public GameManager? gm;

    protected override void Awake() => gm = Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Object.CompareTag(PlaneTag) && gm != null) gm.outOfBorder = true;
    }
}
