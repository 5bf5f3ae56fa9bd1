using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Controls;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;
using Stormdrop.Game.World;

namespace Stormdrop.Game.Match;

/// <summary>
/// The local player's drop into the match: the jump from the helicopter that creates its character in its items, the
/// parachute opened by hand or near the ground, and the landing.
/// </summary>
public sealed class CharacterDrop
{
    readonly GameManager _match;

    internal CharacterDrop(GameManager match) => _match = match;

    internal void Jump(NetworkRoom room)
    {
        var match = _match;
        var tap = match.Scene.Find("Tap to jump");
        if (tap != null) match.Destroy(tap);
        match.isJumped = true;
        var helicopter = match.Scene.Find(ObjectNames.Helicopter);
        var at = (helicopter?.Transform.Position ?? Vector3.Zero) - match.Transform.Up * GameManager.SpawnDepth;
        match.myPlayer = room.Instantiate(NetworkResources.Player, at, Quaternion.Identity);
        if (match.myPlayer is not { } myPlayer) return;
        var props = room.LocalPlayer;
        if (GameManager.PropInt(props, PlayerProps.Misc) is { } misc) CharacterOutfits.EnableMisc(myPlayer, misc);
        if (GameManager.PropInt(props, PlayerProps.Body) is { } body) CharacterOutfits.EnableBody(myPlayer, body);
        if (GameManager.PropInt(props, PlayerProps.Parachute) is { } chute && myPlayer.Get<PlayerController>()?.parachute is { } model)
            CharacterOutfits.EnableParachute(model, chute, match.allParachutes);
        foreach (var child in myPlayer.Transform.Children)
        {
            if (child.Object.Name != "Indicator") continue;
            foreach (var emitter in child.Object.GetAllInChildren<ParticleEmitter>(includeInactive: true))
                emitter.StartColor = new Color(0, 1, 0, 1);
        }
    }

    internal void ParachuteAndLanding()
    {
        var match = _match;
        var myPlayer = match.myPlayer!;
        var t = myPlayer.Transform;
        if (match.Client.Input.TouchCount >= 2 || PlayerControls.Pressed(match.Client, GameAction.Jump)) OpenParachute();
        int mask = Layers.DefaultRaycastMask;
        if (CastDown(t, GameManager.ParachuteRay, mask)) OpenParachute();
        if (CastDown(t, GameManager.LandingRay, mask))
        {
            if (myPlayer.Get<TransformView>() is { } tv) tv.isLanded = true;
            match.isLanded = true;
            SetParachuteChildren(false);
        }
    }

    readonly List<RaycastHit> _downHits = new();

    /// <summary>
    /// A ray down from the character that ignores the character's own colliders and meets the ground or the sea's
    /// surface, so that over the sea the parachute opens and the character lands as over the island.
    /// </summary>
    bool CastDown(Transform t, float distance, int mask)
    {
        _match.Scene.Physics.RaycastAll(t.Position, -t.Up, _downHits, distance, mask, includeTriggers: true);
        foreach (var hit in _downHits)
            if (WaterController.StopsDropRay(hit.Collider) && !hit.Collider.Transform.IsChildOf(_match.myPlayer!.Transform)) return true;
        return false;
    }

    void OpenParachute()
    {
        _match.parachute = true;
        SetParachuteChildren(true);
    }

    void SetParachuteChildren(bool active)
    {
        foreach (var child in _match.myPlayer!.Transform.Children)
            if (child.Object.Name == "parachute") child.Object.SetActive(active);
    }
}
