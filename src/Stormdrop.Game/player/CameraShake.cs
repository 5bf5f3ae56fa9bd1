/*
 * While shake is set, each frame puts the transform at a random offset from originalPos until
 * shakeDuration runs out, then restores originalPos and clears the flag. Callers set originalPos
 * before shake, since the local position is overwritten.
 */
using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.Player;

/// <summary>A self-contained shake of any transform for a set time, returning it to where it was.</summary>
public sealed class CameraShake : Behaviour
{
    public Transform? camTransform;
    public float shakeDuration;
    public float shakeAmount = 0.7f;
    public float decreaseFactor = 1.0f;
    public bool shake;
    public Vector3 originalPos;

    protected override void Awake() => camTransform ??= Transform;

    protected override void Update()
    {
        if (camTransform == null || !shake) return;
        if (shakeDuration > 0f)
        {
            // Offsetting from originalPos rather than the current position keeps the steps from
            // adding up to a drift.
            camTransform.LocalPosition = originalPos + Client.Random.InsideUnitSphere() * shakeAmount;
            shakeDuration -= Client.Time.DeltaTime * decreaseFactor;
        }
        else
        {
            camTransform.LocalPosition = originalPos;
            shake = false;
        }
    }
}
