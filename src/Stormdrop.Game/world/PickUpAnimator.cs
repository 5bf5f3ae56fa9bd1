using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.World;

/// <summary>Makes a pick-up's items float between 1 and 2 units above where they were placed, and turn slowly.</summary>
public sealed class PickUpAnimator : Behaviour
{
    public Vector3 startPosition;
    /// <summary>Degrees per second about the vertical axis; a turn reads better than a still model.</summary>
    public float spinSpeed = 60f;

    // The turn of the last frame: frames of the same length turn by the same rotation, made once.
    float _turnDegrees = float.NaN;
    Quaternion _turn;

    protected override void Awake() => startPosition = Transform.Position;

    protected override void Update()
    {
        float p = PingPong(Client.Time.TimeF, 1f);
        var at = Transform.Position;
        Transform.Position = new Vector3(at.X, startPosition.Y + 1f + p, at.Z);
        float degrees = spinSpeed * Client.Time.DeltaTime;
        if (degrees != _turnDegrees)
        {
            _turnDegrees = degrees;
            _turn = Mathx.Euler(new Vector3(0, degrees, 0));
        }
        Transform.LocalRotation = Transform.LocalRotation * _turn;
    }

    /// <summary>Runs from 0 to length and back over each 2 × length of t.</summary>
    public static float PingPong(float t, float length)
    {
        float r = Mathx.Repeat(t, length * 2f);
        return length - MathF.Abs(r - length);
    }
}
