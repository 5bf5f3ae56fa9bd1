using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;
using Stormdrop.Game.Tests.Bots;
using Stormdrop.Game.Tests.Match;
using Stormdrop.Game.UI;
using Stormdrop.Game.World;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Presentation;

/// <summary>
/// Pieces that no scene of the match places: the sliding message, the stand-alone weapon pick-up, the practice
/// target, the counted inventory and the second bot stream writer, each doing its one job.
/// </summary>
public class StandAlonePieceTests
{
    const float Dt = 0.02f;

    static void Step(GameClient c, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) c.Step(Dt);
    }

    [Theory]
    // a kill message leaves and is removed after its time; any other message stays where it came to rest
    [InlineData(true)]
    [InlineData(false)]
    public void A_message_slides_up_from_below_the_screen_stays_its_time_and_a_kill_message_slides_back_and_goes(bool isKillMessage)
    {
        var c = new GameClient(new ClientOptions { Seed = 1 });
        c.Screen.Width = 1000;
        c.Screen.Height = 500;
        var message = c.Scene.Create("Message");
        var um = message.Add<UIManager>();
        um.xPos = 0.3f;
        um.yPos = 0.2f;
        c.Scene.Create("Text", message.Transform).Add<UIRect>().Size = new Vector2(200, 40);
        var km = message.Add<KillMessageController>();
        km.timeToShow = 2f;
        km.isKillMessage = isKillMessage;
        Assert.Equal((0.3f, 0.2f), (km.endPositionX, km.endPositionY));
        Assert.Equal((0f, -0.5f), (um.xPos, um.yPos));

        // One screen height a second: from -0.5 to 0.2 in 0.7 s, then it rests.
        Step(c, 0.4f);
        Assert.InRange(um.yPos, -0.12f, -0.08f);
        Step(c, 0.6f);
        Assert.InRange(um.yPos, 0.2f, 0.2f + Dt);
        Assert.Equal(new Vector2(210, 45), message.Get<UIRect>()!.Size);

        Step(c, 1.5f);
        Assert.True(km.returnToStart);
        if (isKillMessage) Assert.True(um.yPos < 0.2f, "on its way back down");
        Step(c, 1f);
        Assert.Equal(isKillMessage, message.IsDestroyed);
        if (!isKillMessage) Assert.InRange(um.yPos, 0.2f, 0.2f + Dt);
    }

    [Theory]
    // the tag of what walks in; whether it takes the weapon; whether the pick-up goes
    [InlineData("Player", true, true)]
    [InlineData("Enemy", false, true)]
    [InlineData("PlayerAI", false, false)]
    public void A_weapon_pick_up_shows_its_drawn_weapon_and_hands_it_only_to_the_local_player(string tag, bool takes, bool goes)
    {
        using var rig = new BotRig();
        var sound = new Template("PickUpSound", o => o.Add<AudioSource>());
        var template = new Template("WeaponPickUp", o =>
        {
            o.Add<BoxCollider>().IsTrigger = true;
            foreach (var name in new[] { "Pistol", "ShotgunA", "Lasergun" }) rig.Scene.Create(name, o.Transform);
            var w = o.Add<WeaponPickUp>();
            w.allWeapons.AddRange(new[] { "Pistol", "ShotgunA", "Lasergun" });
            w.soundEffectObject = sound;
        });
        var character = rig.Bot(new Vector3(0, 0, 0));
        character.Enabled = false;
        character.Object.Tag = tag;
        var wc = character.Object.Get<WeaponController>()!;
        string before = wc.selectedWeapon!.name;

        var pickUp = rig.Scene.Instantiate(template, new Vector3(30, 0, 0), Quaternion.Identity);
        var wp = pickUp.Get<WeaponPickUp>()!;
        Assert.Equal(wp.allWeapons[wp.randomInt], wp.currentWeapon);
        Assert.Equal(new[] { wp.currentWeapon }, pickUp.Transform.Children.Where(t => t.Object.ActiveSelf).Select(t => t.Object.Name));

        pickUp.Transform.Position = character.Transform.Position + new Vector3(0, 1, 0);
        rig.Step(3);

        Assert.Equal(takes ? wp.currentWeapon : before, wc.selectedWeapon!.name);
        Assert.Equal(goes, pickUp.IsDestroyed);
        Assert.Equal(takes ? 1 : 0, rig.Scene.FindAll<AudioSource>().Count(a => a.Object.Name.StartsWith("PickUpSound", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_practice_target_loses_ten_per_report_whatever_the_damage_and_falls_at_zero()
    {
        var c = new GameClient(new ClientOptions { Seed = 1 });
        var gun = c.Scene.Create("Gun");
        var emitter = gun.Add<ParticleEmitter>();
        emitter.PlayOnAwake = false;
        emitter.StartSpeed = 50f;
        emitter.Lifetime = 2f;
        emitter.Collides = true;
        var target = c.Scene.Create("Target", new Vector3(0, 0, 3.5f));
        target.Add<BoxCollider>().Size = Vector3.One;
        var anim = c.Scene.Create("Model", target.Transform).Add<LegacyAnimation>();
        anim.AddClip("Knife_idle", 1f);
        anim.AddClip(EnemyHealth.DeathClip, 1f, AnimationWrap.Once);
        var health = target.Add<EnemyHealth>();

        // Five particles landing together make one report.
        emitter.Emit(5);
        Step(c, 0.2f);
        Assert.Equal(90, health.enemyHealth);
        Assert.False(anim.IsPlaying(EnemyHealth.DeathClip));

        for (int i = 0; i < 9; i++)
        {
            emitter.Emit(1);
            Step(c, 0.2f);
        }
        Assert.Equal(0, health.enemyHealth);
        Assert.True(anim.IsPlaying(EnemyHealth.DeathClip));
    }

    [Theory]
    // inventory entry (quantity/maximum, or none) and whether the catalogue knows the item; what results
    [InlineData("1/2", true, "2/2", true)]
    [InlineData("2/2", true, "2/2", false)]
    [InlineData(null, true, "0/3", true)]
    [InlineData(null, false, null, false)]
    public void An_item_is_counted_up_to_its_maximum_or_taken_from_the_catalogue_and_destroyed_only_when_taken(
        string? held, bool known, string? after, bool destroyed)
    {
        var c = new GameClient(new ClientOptions { Seed = 1 });
        var inventory = c.Scene.Create("Character").Add<ItemController>();
        static ItemController.Item Entry(string counts) => new()
        {
            name = "MedKit",
            currentQuantity = int.Parse(counts.Split('/')[0]),
            maxQuantity = int.Parse(counts.Split('/')[1]),
        };
        if (held != null) inventory.itemsInInventory.Add(Entry(held));
        if (known) inventory.allItems.Add(Entry("0/3"));
        var item = c.Scene.Create("MedKit");

        inventory.AddItemToInventory(item);
        c.Step(Dt);

        Assert.Equal(after, inventory.itemsInInventory.Select(e => $"{e.currentQuantity}/{e.maxQuantity}").SingleOrDefault());
        Assert.Equal(destroyed, item.IsDestroyed);
    }

    [Fact]
    public void Every_player_character_carries_the_counted_inventory_its_sync_manager_finds()
    {
        var (_, clients) = Jumped("ANN");
        var me = Gm(clients[0]).myPlayer!;
        var sync = me.Get<SyncManager>()!;
        Assert.Same(me.Get<ItemController>(), sync.ic);
        Assert.NotNull(sync.ic);
        Assert.Same(me.Get<WeaponController>(), sync.wc);
    }

    [Fact]
    public void Under_the_second_bot_writer_remote_copies_show_the_parachute_and_moving_flag_but_keep_the_template_name()
    {
        using var h = new MatchHarness();
        var variant = new Template(NetworkResources.PlayerAI, o => BotTemplate.Build(o, namedStream: false));
        void WithVariant(GameClient game) => Room(game).RegisterResource(NetworkResources.PlayerAI, variant);
        var clients = new[] { h.Join("ANN", 0, WithVariant), h.Join("BOB", 0, WithVariant) };
        var master = clients.Single(c => Room(c).IsMasterClient);
        var other = clients.Single(c => c != master);
        var gm = Gm(master);
        // One bot now, the others at the end of the spawn window.
        for (int i = 0; i < gm.AICountdowns.Count; i++) gm.AICountdowns[i] = i == 0 ? 0.01f : GameManager.BotSpawnWindow;
        h.StepUntil(() => gm.spawnedAICount > 0, 20 * 50, "the first bot");

        var bot = master.Scene.Find("[BOT]0")!;
        var mc = bot.Get<MovementControllerAI>()!;
        Assert.IsType<TransformViewAI>(bot.Get<NetworkView>()!.Observed);
        h.StepUntil(() => mc.parachute, 30 * 50, "the bot to open its parachute");
        bot.Get<AttackControllerAI>()!.isMoving = true;
        h.Step(8);

        var copies = other.Scene.FindAllWithTag("PlayerAI");
        Assert.DoesNotContain(copies, o => o.Name == "[BOT]0");
        var copy = copies.Single(o => Vector3.Distance(o.Transform.Position, bot.Transform.Position) < 3f);
        Assert.False(copy.Get<MovementControllerAI>()!.Enabled);
        Assert.True(copy.Get<TransformViewAI>()!.parachute);
        Assert.True(copy.Transform.Find("parachute")!.Object.ActiveSelf);
        Assert.True(copy.Get<AttackControllerAI>()!.isMoving);
    }
}
