namespace Stormdrop.Game.Cosmetics;

/// <summary>
/// The player profile the lobby keeps in memory. A profile load sets every field except the lives, which
/// only the lives request sets; the equip operations change the equipped identifiers at once.
/// </summary>
public sealed class PlayerInfo
{
    public string username = "";
    public int coins;
    public int currentBody;
    public int currentMisc;
    public int currentParachute;
    public int currentEmote;
    public List<BodyItem> bodyItems = new();
    public List<MiscItem> miscItems = new();
    public List<ParachuteItem> parachuteItems = new();
    public List<EmoteItem> emoteItems = new();
    public int lives;
    /// <summary>Seconds to the next life, counted down by the profile panel. Starts at a full interval so the
    /// panel does not ask for lives before the lobby's first lives request has had a chance to answer.</summary>
    public float secondsToNextLive = 1800f;
    /// <summary>Counted from 1; 0 means not loaded yet.</summary>
    public int level;
    public int exp;
    public int kestra_boxes;
}
