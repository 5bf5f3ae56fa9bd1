using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Match;
using Stormdrop.Game.World;

namespace Stormdrop.Game.Tests.Bots;

public class BotDropTests
{
    [Theory]
    // where the bot falls: over the rig's ground, over the open sea (both surfaces at height 0)
    [InlineData(0f)]
    [InlineData(800f)]
    public void A_falling_bot_opens_its_parachute_near_the_ground_or_the_sea_and_lands_on_it(float x)
    {
        using var rig = new BotRig();
        // Open sea beyond the rig's ground: the drowning volume and nothing solid beneath it.
        var sea = rig.Scene.Create(MatchScene.WaterName, new Vector3(800, 0, 0));
        var water = sea.Add<BoxCollider>();
        water.IsTrigger = true;
        water.Size = new Vector3(400, MatchHazards.WaterDepth, 1000);
        water.Center = new Vector3(0, -MatchHazards.WaterDepth / 2f, 0);
        sea.Add<WaterController>();
        var bot = rig.Scene.Instantiate(MatchTemplates.PlayerAI, new Vector3(x, 40, 0), Quaternion.Identity);
        bot.Name = "[BOT]0";
        rig.Step(3);
        var mc = bot.Get<MovementControllerAI>()!;
        Assert.True(mc.parachute);
        Assert.False(mc.isLanded);

        for (int i = 0; i < 10 * 50 && !mc.isLanded; i++) rig.Step(1);
        Assert.True(mc.isLanded);
        Assert.False(mc.parachute);
        Assert.InRange(bot.Transform.Position.Y, 0f, MovementControllerAI.LandingRay);
    }
}
