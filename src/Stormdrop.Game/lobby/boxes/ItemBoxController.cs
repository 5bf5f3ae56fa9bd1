using System.Globalization;
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Cosmetics;
using Stormdrop.Game.Player;
using Stormdrop.Shared;

namespace Stormdrop.Game.Lobby.Boxes;

/// <summary>One card of a kestra-box crate: its tier-coloured face, the item image, the part shown on reveal, its text and its clips.</summary>
public sealed class KestraCard : Behaviour
{
    public UIImage? face;
    public UIImage? itemImage;
    public SceneObject? revealed;
    /// <summary>The mark on the card's back, hidden when it is revealed.</summary>
    public SceneObject? back;
    public UIText? text;
    public LegacyAnimation? animation;

    /// <summary>The item this card shows: the client's draw until the server answers with its own.</summary>
    public KestraBoxItem? Item { get; internal set; }

    public bool IsRevealed { get; internal set; }

    /// <summary>False once the server has refused this card's reward, or could not be reached.</summary>
    public bool Granted { get; internal set; } = true;
}

/// <summary>
/// The kestra-box crate: it falls into the lobby, lands with its sound, dust and a camera shake, opens, and three
/// cards rise and turn one after another. Each card's reward is posted to the game server; when the server answers
/// with the reward it drew ("type+id+value..."), the card shows that one, else the client's own draw. A touch or a
/// key closes the crate, the profile reloads and the crate goes. One crate is one box: it opens once.
/// </summary>
public sealed class ItemBoxController : Behaviour
{
    public const string OpenClip = "anim_ammocrate_open";
    public static readonly Vector3 DropPosition = new(52.1f, 20f, -35.89f);
    public static readonly Vector3 DropAngles = new(0f, 147.566f, 0f);

    public float fallTimer = 2.6f;
    public ParticleEmitter? fallParticle;
    /// <summary>Played when the lid opens, and as each card turns.</summary>
    public Template? openSound, cardSound;
    public bool boxIsGrounded;
    public bool fallAudioIsPlayed;
    public List<KestraBoxItem> kestraBoxItems1 = new();
    public List<KestraBoxItem> kestraBoxItems2 = new();
    public List<KestraBoxItem> kestraBoxItems3 = new();
    public List<KestraBoxItem> kestraBoxItems1Full = new();
    public List<KestraBoxItem> kestraBoxItems2Full = new();
    public List<KestraBoxItem> kestraBoxItems3Full = new();
    public NetworkConnect? nc;
    public KestraCard[] cards = [];
    /// <summary>The interface the opening hid, shown again when the crate closes.</summary>
    public List<SceneObject> restoreOnClose = new();
    /// <summary>Tells the player how to close the crate; shown while it waits.</summary>
    public SceneObject? closeHint;

    /// <summary>Where the opening has got to, for tests and the autopilot.</summary>
    public enum Stage { Falling, Landed, Revealing, WaitingForTouch, Closing, Done }

    public Stage CurrentStage { get; private set; } = Stage.Falling;

    /// <summary>How many times the opening ran on this crate: never more than once.</summary>
    public int Openings { get; private set; }

    /// <summary>The three positions drawn in the weighted lists, for the log and tests.</summary>
    public int[] DrawnPositions { get; private set; } = [];

    protected override void Awake()
    {
        nc ??= Scene.Find(ObjectNames.MainCamera)?.Get<NetworkConnect>();
    }

    protected override void Update()
    {
        fallTimer -= Client.Time.DeltaTime;
        if (fallTimer < 2f && !fallAudioIsPlayed)
        {
            fallAudioIsPlayed = true;
            Object.Get<AudioSource>()?.Play();
        }
        if (fallTimer <= 0.6f && !boxIsGrounded)
        {
            fallParticle?.Play();
            if (Scene.Find(ObjectNames.MainCamera)?.Get<CameraShake>() is { } shake)
            {
                shake.originalPos = shake.Transform.LocalPosition;
                // Shorter than the camera's move that starts with the opening, which so ends where it means to.
                shake.shakeDuration = 0.25f;
                shake.shake = true;
            }
            boxIsGrounded = true;
            CurrentStage = Stage.Landed;
            StartOpening();
        }
        if (Client.Input.WasPressed(Key.O)) StartOpening();
    }

    /// <summary>
    /// Starts the opening unless this crate has opened already: a second run would post three more rewards for the
    /// same box, so the O key on an open crate does nothing.
    /// </summary>
    public void StartOpening()
    {
        if (Openings > 0) return;
        Openings++;
        StartSequence(OpenKestraBox());
    }

    LobbyCameraController? Camera => Scene.Find(ObjectNames.MainCamera)?.Get<LobbyCameraController>();

    IEnumerator<Wait> OpenKestraBox()
    {
        CurrentStage = Stage.Revealing;
        Weigh(kestraBoxItems1, kestraBoxItems1Full);
        Weigh(kestraBoxItems2, kestraBoxItems2Full);
        Weigh(kestraBoxItems3, kestraBoxItems3Full);
        var fulls = new[] { kestraBoxItems1Full, kestraBoxItems2Full, kestraBoxItems3Full };
        DrawnPositions = fulls.Select(f => Client.Random.Range(0, f.Count)).ToArray();
        var drawn = new KestraBoxItem?[3];
        for (int k = 0; k < 3; k++) drawn[k] = fulls[k].Count > 0 ? fulls[k][DrawnPositions[k]] : null;
        // The first two cards post with index 0 and the third with index 1, as the server counts them.
        int[] indices = [0, 0, 1];
        var posts = new List<Sequence>(3);
        for (int k = 0; k < 3; k++)
            if (drawn[k] is { } item) posts.Add(StartSequence(AddItemFromKestraBoxHTTPRequest(item, indices[k], k)));
        Log.Message("Kestra box draws: " + string.Join(", ", DrawnPositions.Select(p => p.ToString(CultureInfo.InvariantCulture))));

        Object.Get<LegacyAnimation>()?.Play(OpenClip);
        PlaySound(openSound);
        Camera?.StartCameraMove(CameraPlace.LootBoxOpened);
        for (int k = 0; k < cards.Length && k < 3; k++)
            if (drawn[k] is { } item) ShowOnCard(cards[k], item);

        float[] afterRise = [0.5f, 0.5f, 1f];
        for (int k = 0; k < cards.Length && k < 3; k++)
        {
            Play(cards[k], "MoveUp", backwards: false);
            yield return Wait.Seconds(afterRise[k]);
        }
        for (int k = 0; k < cards.Length && k < 3; k++)
        {
            Play(cards[k], "Turn", backwards: false);
            PlaySound(cardSound);
            yield return Wait.Seconds(0.35f);
            Reveal(cards[k]);
            if (k < 2) yield return Wait.Seconds(0.15f);
        }

        // The crate closes only once every reward is answered: the cards show what the server granted, and the
        // profile reload at the close reads the box count and the items after the server has changed them.
        foreach (var post in posts) yield return Wait.For(post);
        CurrentStage = Stage.WaitingForTouch;
        closeHint?.SetActive(true);
        while (!Touched()) yield return Wait.NextFrame;

        CurrentStage = Stage.Closing;
        closeHint?.SetActive(false);
        foreach (var card in cards) Play(card, "MoveUp", backwards: true);
        var reload = nc?.ReloadProfile();
        yield return Wait.Seconds(0.05f);
        if (Object.Get<LegacyAnimation>() is { } crate)
        {
            crate[OpenClip].Speed = -1f;
            crate[OpenClip].Time = crate[OpenClip].Length;
            crate.Play(OpenClip);
        }
        yield return Wait.Seconds(1f);
        foreach (var o in restoreOnClose) o.SetActive(true);
        Camera?.StartCameraMove(CameraPlace.Start);
        // The closed crate leaves while the camera goes back: it sinks into the sand, shrinking, and is gone.
        var rest = Transform.LocalScale;
        var from = Transform.Position;
        if (Object.Get<Rigidbody>() is { } body) body.IsKinematic = true;
        for (float t = 0f; t < LeaveSeconds; t += Client.Time.DeltaTime)
        {
            float k = 1f - t / LeaveSeconds;
            Transform.LocalScale = rest * k;
            Transform.Position = from - new Vector3(0, (1f - k) * 0.8f, 0);
            yield return Wait.NextFrame;
        }
        CurrentStage = Stage.Done;
        _ = reload;
        Scene.Destroy(Object);
    }

    /// <summary>Seconds the closed crate takes to leave the scene.</summary>
    public const float LeaveSeconds = 1f;

    void PlaySound(Template? sound)
    {
        if (sound != null) Scene.Instantiate(sound, Transform.Position, Quaternion.Identity);
    }

    /// <summary>A finger on the screen, the mouse button held, or a key pressed.</summary>
    bool Touched()
    {
        var input = Client.Input;
        return input.TouchCount > 0 || input.PointerHeld || input.AnyKeyPressed;
    }

    /// <summary>Appends each item to the weighted list as many times as the weight of its tier, in list order.</summary>
    public static void Weigh(List<KestraBoxItem> list, List<KestraBoxItem> full)
    {
        foreach (var item in list)
            for (int i = 0; i < KestraRewards.TierWeights[Math.Clamp(item.tier, 0, KestraRewards.TierWeights.Count - 1)]; i++)
                full.Add(item);
    }

    static void Play(KestraCard card, string clip, bool backwards)
    {
        if (card.animation is not { } anim || !anim.HasClip(clip)) return;
        var state = anim[clip];
        state.Speed = backwards ? -1f : 1f;
        state.Time = backwards ? state.Length : 0f;
        anim.Play(clip);
    }

    void ShowOnCard(KestraCard card, KestraBoxItem item)
    {
        card.Item = item;
        var data = Scene.Find(AllGameData.ObjectName)?.Get<AllGameData>();
        if (card.itemImage != null)
        {
            ItemPicture.Show(card.itemImage, (ItemType)Math.Clamp(item.type, 0, 3), item.id);
            card.itemImage.Rect.Size = new Vector2(item.width, item.height);
        }
        if (card.face != null) card.face.Color = data?.TierColor(item.tier) ?? Color.White;
        if (card.IsRevealed && card.text != null) card.text.Text = item.description;
    }

    static void NotGranted(KestraCard card, string why)
    {
        var item = card.Item ?? new KestraBoxItem("", 0, 0, 0, 0, 150f, 150f, null);
        card.Item = item with { description = why, tier = 0 };
        card.Granted = false;
        if (card.face != null) card.face.Color = new Color(0.35f, 0.36f, 0.4f);
        if (card.itemImage != null) card.itemImage.Color = ItemInInventoryChecker.Greyed;
        if (card.IsRevealed && card.text != null) card.text.Text = why;
    }

    static void Reveal(KestraCard card)
    {
        card.IsRevealed = true;
        card.itemImage?.Object.SetActive(true);
        card.revealed?.SetActive(true);
        card.back?.SetActive(false);
        if (card.text != null) card.text.Text = card.Item?.description ?? "";
    }

    /// <summary>Posts one drawn reward; an answer that names the server's own draw replaces it on its card.</summary>
    IEnumerator<Wait> AddItemFromKestraBoxHTTPRequest(KestraBoxItem item, int index, int card)
    {
        if (Client.Services.Find<Server.GameServerConnection>() is not { } server)
        {
            Log.Error("The kestra-box reward was not sent: this client has no game-server connection.");
            yield break;
        }
        var call = server.AddItemFromKestraBox(item.type, item.id, item.value, index);
        yield return call.Send(this);
        if (!call.Succeeded)
        {
            Log.Error(call.Error ?? "The kestra-box reward failed.");
            // Never shown as won: the card says the reward did not come.
            if (card < cards.Length) NotGranted(cards[card], call.Status == null ? "No connection: not granted" : "Not granted");
            yield break;
        }
        Log.Message(call.Body);
        if (TryParseServerReward(call.Body, out var type, out var id, out var value, out var onCard, out var paid))
        {
            int k = onCard ?? card;
            if (k < 0 || k >= cards.Length) yield break;
            var drawn = ServerItem(k, type, id, value);
            // An item the player had already comes as coins; the card says so.
            if (paid > 0) drawn = drawn with { description = drawn.description + "\nowned: +" + paid.ToString(CultureInfo.InvariantCulture) + " coins" };
            ShowOnCard(cards[k], drawn);
        }
    }

    /// <summary>
    /// Reads an answer of the form "type+id+value", optionally followed by "+card" and "+coins" (what a duplicate
    /// paid): the reward the server drew. Any other answer (such as a plain acceptance) is not a reward.
    /// </summary>
    public static bool TryParseServerReward(string body, out int type, out int id, out int value, out int? card, out int paid)
    {
        type = id = value = paid = 0;
        card = null;
        var f = body.Trim().Split('+');
        if (f.Length < 3) return false;
        var inv = CultureInfo.InvariantCulture;
        if (!int.TryParse(f[0], NumberStyles.None, inv, out type) || type > 3
            || !int.TryParse(f[1], NumberStyles.None, inv, out id)
            || !int.TryParse(f[2], NumberStyles.None, inv, out value)) return false;
        if (f.Length > 3 && int.TryParse(f[3], NumberStyles.None, inv, out int c) && c < KestraRewards.CardCount) card = c;
        if (f.Length > 4 && int.TryParse(f[4], NumberStyles.None, inv, out int coins)) paid = coins;
        return true;
    }

    /// <summary>The card's own entry for the server's reward, else one made from the catalogue.</summary>
    KestraBoxItem ServerItem(int card, int type, int id, int value)
    {
        var lists = new[] { kestraBoxItems1, kestraBoxItems2, kestraBoxItems3 };
        var known = lists[card].FirstOrDefault(i => i.type == type && i.id == id)
                    ?? lists.SelectMany(l => l).FirstOrDefault(i => i.type == type && i.id == id);
        if (known != null) return known with { value = value };
        var entry = ItemCatalogue.Find(type, id);
        return new KestraBoxItem(entry?.Name ?? "A new item", type, id, value, entry?.Tier ?? 0, 150f, 150f, null);
    }
}
