using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Player;

namespace Stormdrop.Game.Bots;

/// <summary>
/// A bot's brain and legs, run by the bot's owner (the master client): the drop, the landing, and then fighting
/// a visible opponent, fetching a gun or wandering to a waypoint, all in straight lines checked by line casts.
/// </summary>
public sealed class MovementControllerAI : Behaviour
{
    public const float ParachuteRay = 60f;
    public const float LandingRay = 3f;
    public const float MaxClimb = 10f;
    public const float TurnSpeed = 4f;
    /// <summary>Sight lines run between chest points: a character's position is at its feet, on the ground.</summary>
    public static readonly Vector3 SightHeight = new(0, 1.2f, 0);
    /// <summary>A gun dropped by this bot where it took another is not fetched again.</summary>
    public const float OwnDropRadius = 2f;

    public float searchRange = 70f;
    public List<Vector3> wayPoints = new();
    public Vector3 _nextWayPoint;
    public List<itemPickUp> itemPickUps = new();
    public CharacterMover? cc;
    public bool isWalking;
    public float pickUpRange = 45f;
    public float enemyRange = 40f;
    public bool searchingForNewWayPoint;
    public float walkSpeed = 8f;
    public string desiredItem = "";
    public bool pickingUpItem;
    public SceneObject? spottedEnemy;
    public float enemyWalkAwayRange = 55f;
    public float shootRange = 22f;
    public Vector3 moveDirection;
    public bool fighting;
    public bool isLanded;
    public bool parachute;
    public bool isDodging;
    public AttackControllerAI? ac;
    public WeaponController? wp;
    public Vector3 last_pos;

    /// <summary>The one search this bot runs; a new start replaces a search that is still redrawing waypoints.</summary>
    Sequence? _search;
    Vector3? _ownDrop;
    string _weaponWhenFetching = "";
    Vector3 _fetchTarget;
    readonly List<Vector3> _candidates = new();

    /// <summary>Searches this bot has started; with the replacing rule at most one of them runs at a time.</summary>
    public int SearchesStarted { get; private set; }

    public bool SearchRunning => _search is { IsDone: false };

    protected override void Awake()
    {
        ac = Object.Get<AttackControllerAI>();
        cc = Object.Get<CharacterMover>();
        if (Object.Get<Replication.NetworkView>() is { IsMine: false }) Enabled = false;
    }

    protected override void Start()
    {
        wp = Object.Get<WeaponController>();
        var points = Scene.FindAllWithTag(Tags.WayPoint);
        Client.Log.Message("Waypoints: " + points.Count, LogCategories.Bots);
        foreach (var p in points) wayPoints.Add(p.Transform.Position);
        ReadItemPickUps();
        if (wayPoints.Count > 0) _nextWayPoint = wayPoints[Client.Random.Range(0, wayPoints.Count - 1)];
        last_pos = Transform.Position;
    }

    void ReadItemPickUps()
    {
        itemPickUps.Clear();
        foreach (var o in Scene.WithTag(Tags.ItemPickUps))
            itemPickUps.Add(new itemPickUp(o.Name, o.Transform.Position, BotArms.OfferedItem(o)));
    }

    protected override void Update()
    {
        float dt = Client.Time.DeltaTime;
        var position = Transform.Position;

        SetParachuteChildren(parachute);

        if (spottedEnemy != null && !IsAlive(spottedEnemy))
        {
            spottedEnemy = null;
            NextWayPoint();
            fighting = false;
            if (ac != null) ac.isShooting = false;
            isDodging = false;
        }

        if (!isLanded) Drop(position);

        float speed = dt > 0f ? Vector3.Distance(position, last_pos) / dt : 0f;
        last_pos = position;

        if (pickingUpItem && Scene.Find(desiredItem) == null) PickUpGone();

        // A forgotten opponent takes the trigger with it: without one nothing below clears it, and the bot
        // would walk on firing along its heading.
        if (spottedEnemy != null && Vector3.Distance(spottedEnemy.Transform.Position, position) > enemyWalkAwayRange)
        {
            spottedEnemy = null;
            if (ac != null) ac.isShooting = false;
        }

        isWalking = speed > 1f;
        bool shooting = ac?.isShooting ?? false;

        if (!isLanded) moveDirection = Flat(_nextWayPoint - position);
        else if (spottedEnemy != null)
        {
            moveDirection = Flat(spottedEnemy.Transform.Position - position);
            float distance = moveDirection.Length();
            if (distance < shootRange)
            {
                if (distance < shootRange / 1.5f && !isDodging)
                {
                    isDodging = true;
                    _nextWayPoint = position + new Vector3(Client.Random.Range(-0.5f, 0.5f), 0, Client.Random.Range(-0.5f, 0.5f));
                }
                shooting = true;
            }
            else
            {
                shooting = false;
                if (speed < 1f && !searchingForNewWayPoint)
                {
                    pickingUpItem = false;
                    spottedEnemy = null;
                    NextWayPoint();
                }
            }
            if (ac != null) ac.isShooting = shooting;
        }
        else
        {
            moveDirection = Flat(_nextWayPoint - position);
            bool arrived = moveDirection.Length() < 1f;
            if (pickingUpItem)
            {
                // Standing on the pick-up while its hold time runs is not being stuck.
                if (arrived) moveDirection = Vector3.Zero;
                else if (speed < 1f && !searchingForNewWayPoint)
                {
                    pickingUpItem = false;
                    NextWayPoint();
                }
            }
            else if (arrived)
            {
                if (!searchingForNewWayPoint) NextWayPoint();
            }
            else if (speed < 1f && !searchingForNewWayPoint)
            {
                pickingUpItem = false;
                NextWayPoint();
            }
        }

        Turn(dt, shooting);

        if (isDodging)
        {
            moveDirection = _nextWayPoint - position;
            if (moveDirection.Length() < 2f) isDodging = false;
        }

        Move(dt, shooting);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    static bool IsAlive(SceneObject o) => !o.IsDestroyed && CharacterVitals.IsAlive(o);

    void SetParachuteChildren(bool open)
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Object.Name == "parachute" && children[i].Object.ActiveSelf != open) children[i].Object.SetActive(open);
    }

    readonly List<RaycastHit> _downHits = new();

    void Drop(Vector3 position)
    {
        // Cast from inside the bot's own capsule, which a ray that starts inside does not meet. The ray meets the
        // ground and the sea's surface, so that the bot glides and lands over the sea as over the island.
        const float lift = 0.5f;
        var down = -Transform.Up;
        Scene.Physics.RaycastAll(position - down * lift, down, _downHits, ParachuteRay + lift, includeTriggers: true);
        int first = _downHits.FindIndex(h => World.WaterController.StopsDropRay(h.Collider));
        if (first < 0 || _downHits[first].Object.Name == ObjectNames.Helicopter) return;
        parachute = true;
        if (_downHits[first].Distance - lift < LandingRay)
        {
            isLanded = true;
            parachute = false;
        }
    }

    void PickUpGone()
    {
        pickingUpItem = false;
        desiredItem = "";
        // Taking a gun drops the old one on the spot; fetching that back would swap the two for ever.
        string now = BotArms.SelectedName(wp);
        if (now != _weaponWhenFetching && _weaponWhenFetching != Content.Weapons.Knife) _ownDrop = _fetchTarget;
        ReadItemPickUps();
        NextWayPoint();
    }

    void Turn(float dt, bool shooting)
    {
        var target = Mathx.Normalized(moveDirection);
        if (shooting) target += new Vector3(Client.Random.Range(-1f, 1f), 0, Client.Random.Range(-1f, 1f));
        if (target.LengthSquared() < 1e-8f) return;
        var turned = Mathx.RotateTowards(Transform.Forward, target, TurnSpeed * dt);
        if (turned.LengthSquared() > 1e-8f) Transform.Rotation = Mathx.LookRotation(turned);
    }


    void Move(float dt, bool shooting)
    {
        var step = Mathx.Normalized(moveDirection);
        float g = Scene.Physics.Gravity.Y;
        step.Y += Content.FallRates.Pull(g, isLanded, parachute);
        step *= walkSpeed * dt;
        if (shooting) step *= 0.5f;
        moveDirection = step;
        var forward = Flat(Transform.Forward);
        if (forward.LengthSquared() > 1e-8f) Transform.Rotation = Mathx.LookRotation(forward);
        if (cc != null) cc.Move(step);
        else Transform.Position += step;
    }

    /// <summary>Picks the next target: a visible opponent, else a gun nearby, else a reachable waypoint.</summary>
    public void NextWayPoint()
    {
        if (_search is { IsDone: false }) StopSequence(_search);
        SearchesStarted++;
        _search = StartSequence(Search());
    }

    IEnumerator<Wait> Search()
    {
        Client.Log.Message("Searching for new path", LogCategories.Bots);
        searchingForNewWayPoint = true;
        var position = Transform.Position;

        if (BotArms.SelectedName(wp) != Content.Weapons.Knife && FindOpponent(position) is { } enemy)
        {
            spottedEnemy = enemy;
            fighting = true;
            searchingForNewWayPoint = false;
            _nextWayPoint = enemy.Transform.Position;
            yield break;
        }

        if (FindGun(position) is { } gun)
        {
            isDodging = false;
            pickingUpItem = true;
            desiredItem = gun.name;
            _fetchTarget = gun.position;
            _weaponWhenFetching = BotArms.SelectedName(wp);
            searchingForNewWayPoint = false;
            _nextWayPoint = gun.position;
            yield break;
        }

        _candidates.Clear();
        foreach (var w in wayPoints)
            if (Vector3.Distance(w, position) < searchRange && w.Y - position.Y < MaxClimb) _candidates.Add(w);
        isDodging = false;
        searchingForNewWayPoint = false;
        if (_candidates.Count == 0) yield break;
        var pick = _candidates[Client.Random.Range(0, _candidates.Count - 1)];
        while (Scene.Physics.Linecast(Transform.Position + SightHeight, pick, Layers.Everything))
        {
            pick = _candidates[Client.Random.Range(0, _candidates.Count - 1)];
            yield return Wait.NextFrame;
        }
        _nextWayPoint = pick;
    }

    SceneObject? FindOpponent(Vector3 position)
    {
        SceneObject? found = null;
        foreach (var tag in OpponentTags)
        {
            foreach (var o in Scene.WithTag(tag))
            {
                if (o == Object || !IsAlive(o)) continue;
                var at = o.Transform.Position;
                if (!(Vector3.Distance(at, position) < enemyRange) || !(at.Y - position.Y < MaxClimb)) continue;
                if (SightBlocked(position, o))
                {
                    Client.Log.Message("blocked", LogCategories.Bots);
                    continue;
                }
                Client.Log.Message("Enemy in RANGE!!", LogCategories.Bots);
                found = o;
            }
        }
        return found;
    }

    static readonly string[] OpponentTags = { Tags.Enemy, Tags.Player, Tags.PlayerAI };

    /// <summary>A line between the two chests that meets anything but the opponent itself.</summary>
    bool SightBlocked(Vector3 position, SceneObject opponent)
    {
        var from = position + SightHeight;
        var to = opponent.Transform.Position + SightHeight;
        if (!Scene.Physics.Linecast(from, to, out var hit, Layers.Everything)) return false;
        return !hit.Collider.Transform.IsChildOf(opponent.Transform);
    }

    itemPickUp? FindGun(Vector3 position)
    {
        itemPickUp? found = null;
        foreach (var p in itemPickUps)
        {
            // The guns whose loot entry says so; the flame thrower and the consumables are left lying.
            if (!Content.Weapons.BotsFetch(p.currentWeapon)) continue;
            if (!(Vector3.Distance(p.position, position) < pickUpRange) || !(p.position.Y - position.Y < MaxClimb)) continue;
            if (_ownDrop is { } drop && Flat(p.position - drop).Length() < OwnDropRadius) continue;
            found = p;
        }
        return found;
    }
}
