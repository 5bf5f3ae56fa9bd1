using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.Player;

/// <summary>A floating damage number over a hit character: it faces the camera, rises and fades.</summary>
public sealed class HitMarkerController : Behaviour
{
    public float fadeSpeed = 5f;
    /// <summary>The number's digits, built from bars.</summary>
    public DigitText? text;

    protected override void Awake()
    {
        text ??= Object.Get<DigitText>();
        if (Scene.Find(ObjectNames.MainCamera) is { } cam)
        {
            // Face the camera, keeping upright: the number reads from the camera's side.
            var toCam = cam.Transform.Position - Transform.Position;
            toCam.Y = 0;
            if (toCam.LengthSquared() > 1e-6f) Transform.Rotation = Mathx.LookRotation(-toCam);
        }
    }

    protected override void Update()
    {
        float dt = Client.Time.DeltaTime;
        Transform.Position += Transform.Up * 2f * fadeSpeed * dt;
        if (text != null) text.Alpha -= 0.5f * fadeSpeed * dt;
        // Nothing else removes a marker, and a hit character can collect many.
        if (text != null && text.Alpha <= 0f) Destroy(Object);
    }
}
