using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.World;

namespace Stormdrop.Game.Tests.Bots;

/// <summary>One client without a room: flat ground at height 0, and bots, opponents, waypoints and loot placed by hand.</summary>
sealed class BotRig : IDisposable
{
    public readonly GameClient Client = new(new ClientOptions { Seed = 7, Label = "bots" });
    public Scene Scene => Client.Scene;
    public const float Dt = 0.02f;

    public void Dispose() => Client.Dispose();

    public BotRig()
    {
        foreach (var layer in new[] { "Player", "Enemy", "PlayerAI" }) Client.Layers.Define(layer);
        var ground = Scene.Create("Ground", new Vector3(0, -0.5f, 0));
        ground.Add<BoxCollider>().Size = new Vector3(1000, 1, 1000);
    }

    /// <summary>A landed bot standing at a point, its start-up done.</summary>
    public MovementControllerAI Bot(Vector3 at)
    {
        var bot = Scene.Instantiate(MatchTemplates.PlayerAI, at, Quaternion.Identity);
        bot.Name = "[BOT]" + Scene.FindAllWithTag("PlayerAI").Count;
        Step(1);
        var mc = bot.Get<MovementControllerAI>()!;
        mc.isLanded = true;
        return mc;
    }

    /// <summary>A human character standing at a point, tagged as seen from this client ("Player" or "Enemy").</summary>
    public SceneObject Human(string tag, Vector3 at, string name = "HUMAN")
    {
        var o = Scene.Create(name, at);
        o.Tag = tag;
        var mover = o.Add<CharacterMover>();
        mover.Radius = 0.4f;
        mover.Height = 1.8f;
        mover.Center = new Vector3(0, 0.9f, 0);
        o.Add<PlayerController>();
        return o;
    }

    public SceneObject WayPoint(Vector3 at)
    {
        var wp = Scene.Create("WayPoint", at);
        wp.Tag = "WayPoint";
        return wp;
    }

    public SceneObject Loot(string name, string item, Vector3 at)
    {
        var spot = Scene.Instantiate(MatchTemplates.LootSpot, at, Quaternion.Identity);
        spot.Name = name;
        spot.Get<LootController>()!.SpawnWeapon(item);
        return spot;
    }

    public SceneObject Wall(Vector3 at, Vector3 size)
    {
        var wall = Scene.Create("Wall", at);
        wall.Add<BoxCollider>().Size = size;
        return wall;
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Client.Step(Dt);
    }
}
