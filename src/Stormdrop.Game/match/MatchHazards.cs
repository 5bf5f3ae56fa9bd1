using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Player;
using Stormdrop.Game.World;

namespace Stormdrop.Game.Match;

/// <summary>
/// What the match scene adds for the characters once its world is built: the drowning volume under the sea
/// surface, the flight border with the helicopter's marker, and the shot jolt on the main camera.
/// </summary>
public static class MatchHazards
{
    /// <summary>Half the side of the flight border: the start locations lie inside it, the far coast beyond it.</summary>
    public const float BorderHalfSize = 235f;
    public const float BorderHeight = 400f;
    /// <summary>Depth of the drowning volume below the sea surface; its top is the surface itself.</summary>
    public const float WaterDepth = 6f;

    /// <summary>The drowning volume under the sea's surface; once.</summary>
    public static void BuildWater(Scene scene)
    {
        if (scene.Find(MatchScene.WaterName) is not { } sea || sea.Get<WaterController>() != null) return;
        var water = sea.Add<BoxCollider>();
        water.IsTrigger = true;
        water.Size = new Vector3(2400, WaterDepth, 2400);
        water.Center = new Vector3(0, -WaterDepth / 2f, 0);
        sea.Add<WaterController>();
    }

    public static void Build(Scene scene)
    {
        BuildWater(scene);

        var border = scene.Create("Border", new Vector3(0, BorderHeight / 2f - 20f, 0));
        border.Layer = 2;
        var volume = border.Add<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(BorderHalfSize * 2f, BorderHeight, BorderHalfSize * 2f);
        border.Add<BorderController>();

        if (scene.Find(ObjectNames.Helicopter) is { } heli)
        {
            // The helicopter's marker for the border: a moving trigger, ignored by ray casts and shots.
            var marker = scene.Create("PlaneMarker", heli.Transform);
            marker.Tag = BorderController.PlaneTag;
            marker.Layer = 2;
            marker.Transform.LocalPosition = Vector3.Zero;
            var body = marker.Add<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            var sphere = marker.Add<SphereCollider>();
            sphere.IsTrigger = true;
            sphere.Radius = 2f;
        }

        if (scene.Find(ObjectNames.MainCamera) is { } cam && cam.Get<ShakeCamera>() == null) cam.Add<ShakeCamera>();
    }
}
