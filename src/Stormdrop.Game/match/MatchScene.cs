using System.Collections.Immutable;
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Content;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;
using Stormdrop.Game.Services;
using Stormdrop.Game.World;

namespace Stormdrop.Game.Match;

/// <summary>The match scene "SampleScene": the island in the sea, its buildings and rocks, loot, waypoints, storm, helicopter and match screen.</summary>
public static class MatchScene
{
    public const string Name = "SampleScene";
    /// <summary>The sea's object: its surface, and the volume in which characters drown and waypoints are refused.</summary>
    public const string WaterName = ObjectNames.Water;

    /// <summary>The storm's authored horizontal scale; the first ring covers the whole island.</summary>
    public const float ZoneStartScale = 0.7f;
    /// <summary>Radius of the storm's volume at scale 1.</summary>
    public const float ZoneRadius = 300f;

    /// <summary>
    /// The helicopter's speed, in units per second. With the start locations it decides where bots are dropped:
    /// the spawn window (40 s from the end of the countdown) is spent over the island, since a bot glides only
    /// about 50 units from where it leaves the helicopter and one dropped over open sea drowns.
    /// </summary>
    public const float HelicopterSpeed = 5f;

    /// <summary>
    /// Where the helicopter starts: 150 units from the island's middle, heading through it, so that from the end of
    /// the countdown (at 9.5 s) to the end of the spawn window it flies from about 100 units before the middle to
    /// about 100 units beyond it, over land on every heading; high enough for a free fall before the parachute
    /// opens over the hills. The last entry is never drawn.
    /// </summary>
    public static readonly ImmutableArray<StartLocation> StartLocations =
    [
        new(new Vector3(-106, 100, -106), new Vector3(0, 45, 0)),
        new(new Vector3(106, 100, -106), new Vector3(0, -45, 0)),
        new(new Vector3(106, 100, 106), new Vector3(0, -135, 0)),
        new(new Vector3(-106, 100, 106), new Vector3(0, 135, 0)),
        new(new Vector3(0, 100, -150), new Vector3(0, 0, 0)),
    ];

    /// <summary>Registers the scene and the templates the room service instantiates.</summary>
    public static void Register(GameClient client)
    {
        client.Scenes.Register(Name, Build);
    }

    public static void RegisterResources(NetworkRoom room)
    {
        room.RegisterResource(NetworkResources.Player, MatchTemplates.Player);
        room.RegisterResource(NetworkResources.PlayerAI, MatchTemplates.PlayerAI);
    }

    public static void Build(Scene scene)
    {
        var client = scene.Client;
        foreach (var layer in new[] { Tags.Player, Tags.Enemy, Tags.PlayerAI }) client.Layers.Define(layer);

        var lightObj = scene.Create("Directional Light");
        lightObj.Transform.EulerAngles = new Vector3(50, -35, 0);
        lightObj.Add<DirectionalLight>().FogDistance = 700f;

        BuildWorld(scene);
        // The drowning volume exists before the waypoints, which look down for it.
        MatchHazards.BuildWater(scene);
        var ui = MatchUi.Build(scene);

        // The match controller comes before everything that looks it up.
        var gmObj = scene.Create(ObjectNames.GameManager);
        gmObj.Add<NetworkView>().ViewId = NetworkResources.GameManagerView;
        var gm = gmObj.Add<GameManager>();
        gmObj.Add<MatchLogger>();
        gm.countDownText = ui.CountDown;
        gm.killsText = ui.Kills;
        gm.aliveText = ui.Alive;
        gm.killInfoHolder = ui.KillInfoHolder;
        gm.killInfoObject = MatchTemplates.KillEntry;
        gm.characterCelebration = MatchTemplates.Celebration;
        gm.itemPickUp = MatchTemplates.LootSpot;
        gm.startLocations.AddRange(StartLocations);
        for (int i = 0; i < CharacterModel.ParachuteItems; i++)
            gm.allParachutes.Add(new Material(Cosmetics.ItemIds.ToText(i), Palette.Canopies[i]));
        gm.mmc = ui.Minimap;
        gm.shootIndicatorParent = ui.ShootIndicatorParent;
        gm.shootIndicator = MatchTemplates.ShootIndicator;
        gm.levelExperiences.AddRange(LevelTable.Levels);
        ScoreUi.Build(scene, ui.Canvas.Transform, gm);
        if (ui.Canvas.Transform.Find(ObjectNames.LeaveGame)?.Object.Get<UIButton>() is { } leave) leave.OnClick.Add(gm.LeaveAfterElimination);
        scene.Create(InterstitialAds.ObjectName).Add<InterstitialAds>();
        // A match started without the lobby still has the settings the lobby would have written.
        Lobby.PreferenceKeys.WriteLobbyDefaults(client.Prefs);

        var holder = scene.Create(ObjectNames.ItemPickUps);
        gm.itemPickUps = holder;
        // A taken pick-up is removed by its name on every client, so each spot needs a name of its own.
        int spot = 0;
        foreach (var p in Island.Spread(Island.LootSpots, 125f, 0.3f, 0.05f))
            scene.Instantiate(MatchTemplates.LootSpot, p, Quaternion.Identity, holder.Transform).Name = "ItemPickUp" + spot++;

        var wayPoints = scene.Create("WayPoints");
        foreach (var p in Island.Spread(Island.WayPoints, 130f, 1.9f, 0.5f))
        {
            var wp = scene.Create(ObjectNames.WayPoint, wayPoints.Transform);
            wp.Tag = Tags.WayPoint;
            wp.Transform.Position = p;
            wp.Add<WayPointPositioner>();
        }
        scene.Create(ObjectNames.ArrowMiddlePoint, Vector3.Zero);

        var crateAt = SupplyCrate.Place;
        scene.Instantiate(SupplyCrate.Template, new Vector3(crateAt.X, Island.Height(crateAt.X, crateAt.Y), crateAt.Y), Mathx.Euler(new Vector3(0, 20, 0)));

        BuildHelicopter(scene, StartLocations[0]);
        BuildStorm(scene, ui);

        var camObj = scene.Create(ObjectNames.MainCamera);
        camObj.Tag = Tags.MainCamera;
        camObj.Transform.Position = StartLocations[0].position + new Vector3(0, 10, -25);
        var cam = camObj.Add<Camera>();
        cam.Background = Palette.Sky;
        cam.Far = 1500;
        camObj.Add<CameraController>();
        MatchHazards.Build(scene);
        // Escape opens the match menu (see MatchUi), which has its own way to quit.
        BuildSound(scene, ui);
        Match.RareEventCode.Compile();
    }

    /// <summary>The match music, the sounds of the drop and the match end, button clicks and the screenshot key.</summary>
    static void BuildSound(Scene scene, MatchUi.Refs ui)
    {
        Sound.SoundObjects.AddMusic(scene.Create(ObjectNames.BackgroundMusic), Sound.GameSounds.MatchMusic);
        var sounds = scene.Create("MatchSounds");
        sounds.Add<Sound.MatchSounds>();
        // F12, since S walks backwards here.
        sounds.Add<Presentation.TakeScreenshot>().key = Key.F12;
        ui.Canvas.Add<Sound.ButtonSounds>();
    }

    static void BuildWorld(Scene scene)
    {
        var terrain = scene.Create("Terrain");
        terrain.Transform.Position = new Vector3(-Island.HalfSize, 0, -Island.HalfSize);
        var field = Island.BuildHeightField();
        var tr = terrain.Add<MeshRenderer>();
        tr.Shape = MeshShape.HeightField;
        tr.HeightField = field;
        terrain.Add<HeightFieldCollider>().HeightField = field;

        var sea = scene.Create(WaterName, new Vector3(0, Island.SeaLevel, 0));
        sea.Layer = 4;
        var seaRenderer = sea.AddMesh(MeshShape.Plane, new Vector3(2400, 1, 2400), Palette.Sea);
        seaRenderer.Scrolling = true;

        var buildings = scene.Create("Buildings");
        int n = 0;
        foreach (var (at, size, turn) in Island.Buildings)
        {
            float ground = Island.Height(at.X, at.Y);
            var house = scene.Create("House" + n++, buildings.Transform);
            house.Transform.Position = new Vector3(at.X, ground - 0.5f, at.Y);
            house.Transform.EulerAngles = new Vector3(0, turn, 0);
            var walls = scene.Create("Walls", house.Transform);
            walls.Transform.LocalPosition = new Vector3(0, size.Y / 2, 0);
            walls.AddMesh(MeshShape.Box, size, Palette.Wall);
            walls.Add<BoxCollider>().Size = size;
            var roof = scene.Create("Roof", house.Transform);
            roof.Transform.LocalPosition = new Vector3(0, size.Y + 0.6f, 0);
            roof.AddMesh(MeshShape.Box, new Vector3(size.X + 0.8f, 1.2f, size.Z + 0.8f), Palette.Roof);
            roof.Add<BoxCollider>().Size = new Vector3(size.X + 0.8f, 1.2f, size.Z + 0.8f);
            var door = scene.Create("Door", house.Transform);
            door.Transform.LocalPosition = new Vector3(0, 1.1f, size.Z / 2 + 0.01f);
            door.AddMesh(MeshShape.Box, new Vector3(1.4f, 2.2f, 0.05f), Palette.Wood);
        }

        var rocks = scene.Create("Rocks");
        foreach (var (at, size) in Island.Rocks)
        {
            var rock = scene.Create("Rock", rocks.Transform);
            rock.Transform.Position = new Vector3(at.X, Island.Height(at.X, at.Y) + size * 0.3f, at.Y);
            rock.AddMesh(MeshShape.Sphere, new Vector3(size * 2f, size * 1.4f, size * 1.7f), Palette.Rock);
            rock.Add<SphereCollider>().Radius = size * 0.8f;
        }

        var trees = scene.Create("Trees");
        foreach (var (at, height) in Island.Trees)
        {
            var tree = scene.Create("Tree", trees.Transform);
            tree.Transform.Position = new Vector3(at.X, Island.Height(at.X, at.Y), at.Y);
            var trunk = scene.Create("Trunk", tree.Transform);
            trunk.Transform.LocalPosition = new Vector3(0, height * 0.3f, 0);
            trunk.AddMesh(MeshShape.Cylinder, new Vector3(0.5f, height * 0.6f, 0.5f), Palette.Wood);
            var cap = trunk.Add<CapsuleCollider>();
            cap.Radius = 0.3f;
            cap.Height = height * 0.6f;
            var crown = scene.Create("Crown", tree.Transform);
            crown.Transform.LocalPosition = new Vector3(0, height * 0.75f, 0);
            crown.AddMesh(MeshShape.Cone, new Vector3(height * 0.55f, height * 0.7f, height * 0.55f), Palette.Leaves);
        }
    }

    static void BuildHelicopter(Scene scene, StartLocation at)
    {
        var heli = scene.Create(ObjectNames.Helicopter, at.position);
        heli.Transform.EulerAngles = at.rotation;
        var body = scene.Create("Body", heli.Transform);
        body.AddMesh(MeshShape.Sphere, new Vector3(3.2f, 2.8f, 7f), Palette.Helicopter);
        var tail = scene.Create("Tail", heli.Transform);
        tail.Transform.LocalPosition = new Vector3(0, 0.6f, -5.5f);
        tail.AddMesh(MeshShape.Box, new Vector3(0.6f, 0.6f, 5f), Palette.Helicopter);
        var fin = scene.Create("Fin", heli.Transform);
        fin.Transform.LocalPosition = new Vector3(0, 1.4f, -7.8f);
        fin.AddMesh(MeshShape.Box, new Vector3(0.2f, 1.8f, 1f), Palette.Helicopter);
        var glass = scene.Create("Glass", heli.Transform);
        glass.Transform.LocalPosition = new Vector3(0, 0.4f, 2.6f);
        glass.AddMesh(MeshShape.Sphere, new Vector3(2.4f, 1.6f, 2.2f), new Color(0.55f, 0.8f, 0.95f));
        var rotor = scene.Create("Propellor", heli.Transform);
        rotor.Transform.LocalPosition = new Vector3(0, 1.9f, 0);
        rotor.AddMesh(MeshShape.Box, new Vector3(11f, 0.08f, 0.5f), new Color(0.15f, 0.15f, 0.15f));
        var rotor2 = scene.Create("Blade", rotor.Transform);
        rotor2.AddMesh(MeshShape.Box, new Vector3(0.5f, 0.08f, 11f), new Color(0.15f, 0.15f, 0.15f));
        foreach (var x in new[] { -1.2f, 1.2f })
        {
            var skid = scene.Create("Skid", heli.Transform);
            skid.Transform.LocalPosition = new Vector3(x, -1.6f, 0);
            skid.AddMesh(MeshShape.Box, new Vector3(0.15f, 0.15f, 5f), new Color(0.15f, 0.15f, 0.15f));
        }
        var tailRotor = scene.Create("TailRotor", heli.Transform);
        tailRotor.Transform.LocalPosition = new Vector3(0.35f, 1.4f, -7.9f);
        tailRotor.AddMesh(MeshShape.Box, new Vector3(0.05f, 2.2f, 0.25f), new Color(0.15f, 0.15f, 0.15f));
        var spin = tailRotor.Add<Presentation.Rotater>();
        spin.rotateSpeed = 1400f;
        spin.x = true;
        var hc = heli.Add<HelicopterController>();
        hc.moveSpeed = HelicopterSpeed;
        hc.propellor = rotor;
        Sound.SoundObjects.AddEffect(heli, Sound.GameSounds.Helicopter, 0.6f, loop: true, playOnAwake: true);
        heli.Add<Sound.DistanceFade>();
    }

    static void BuildStorm(Scene scene, MatchUi.Refs ui)
    {
        var zone = scene.Create(ObjectNames.DamageZone, new Vector3(0, ZoneManager.CentreHeight, 0));
        zone.Transform.LocalScale = new Vector3(ZoneStartScale, 1, ZoneStartScale);
        var wall = zone.Add<MeshRenderer>();
        wall.Shape = MeshShape.Cylinder;
        wall.Size = new Vector3(ZoneRadius * 2, 160, ZoneRadius * 2);
        wall.Color = Palette.Storm;
        wall.Lit = false;
        wall.Enabled = false;
        var volume = zone.Add<CapsuleCollider>();
        volume.IsTrigger = true;
        volume.Radius = ZoneRadius;
        volume.Height = 2000;
        // The wall's pattern drifts round as the storm closes.
        var swirl = zone.Add<Presentation.UVScroller_C>();
        swirl.MainoffsetX = 0.02f;
        swirl.MainoffsetY = 0.005f;
        var zm = zone.Add<ZoneManager>();
        zm.meshRenderer = wall;
        zm.soundObject = Sound.SoundObjects.StormSound;
        zm.ringText = ui.RingTimer;
        zm.mmc = ui.Minimap;
    }
}
