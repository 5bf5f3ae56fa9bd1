using Stormdrop.Engine;
using Stormdrop.Game.Cosmetics;
using Stormdrop.Shared;

namespace Stormdrop.Game.Lobby.Locker;

/// <summary>
/// The locker panel: a click on an owned tile shows the item on the lobby character (body or head model, the
/// canopy's colour, the emote played), and the equip control equips the last item clicked, then reloads the
/// profile so that the next match sees it. Leaving the panel puts the equipped items back on the character.
/// </summary>
public sealed class LockerController : Behaviour
{
    public SceneObject? BodyHolder;
    public SceneObject? BodyContent;
    public SceneObject? MiscHolder;
    public SceneObject? MiscContent;
    public SceneObject? ParachuteHolder;
    public SceneObject? ParachuteContent;
    public SceneObject? EmoteContent;
    public SceneObject? Player;

    /// <summary>The equip control and its label; shown while the clicked item is owned and not yet equipped.</summary>
    public UIButton? equipButton;
    public UIText? selectionText;
    public NetworkConnect? nc;

    bool _started;

    /// <summary>The kind and identifier text of the last tile clicked, if any.</summary>
    public (ItemType Kind, string Name)? Selection { get; private set; }

    /// <summary>The equip in progress, if any: the equip request followed by the profile reload.</summary>
    public Sequence? Equipping { get; private set; }

    PlayerInfoController? Holder => nc?.pi ?? Scene.Find(PlayerInfoController.ObjectName)?.Get<PlayerInfoController>();

    protected override void OnEnable()
    {
        nc ??= Scene.Find(ObjectNames.MainCamera)?.Get<NetworkConnect>();
        if (_started) return;
        _started = true;
        Wire(BodyContent, ItemType.Body, ChangeBody);
        Wire(MiscContent, ItemType.Misc, ChangeMisc);
        Wire(ParachuteContent, ItemType.Parachute, ChangeParachute);
        Wire(EmoteContent, ItemType.Emote, ChangeEmote);
    }

    protected override void OnDisable()
    {
        Selection = null;
        ShowEquipped();
    }

    void Wire(SceneObject? content, ItemType kind, Action<string> change)
    {
        if (content == null) return;
        foreach (var child in content.Transform.Children.ToList())
        {
            var tile = child.Object;
            // The handler reads the tile's name when the click happens.
            tile.Get<UIButton>()?.OnClick.Add(() =>
            {
                Selection = (kind, tile.Name);
                change(tile.Name);
            });
        }
    }

    /// <summary>The kind whose grid is open; null while the four categories show.</summary>
    public ItemType? ShownKind =>
        BodyContent is { ActiveSelf: true } ? ItemType.Body : MiscContent is { ActiveSelf: true } ? ItemType.Misc
        : ParachuteContent is { ActiveSelf: true } ? ItemType.Parachute : EmoteContent is { ActiveSelf: true } ? ItemType.Emote : null;

    protected override void Update()
    {
        // The status line follows the grid shown: a choice made in another grid is let go, and a grid opened without
        // one names the item of its kind that is equipped.
        var shown = ShownKind;
        if (Selection is { } chosen && chosen.Kind != shown) Selection = null;
        if (selectionText != null)
        {
            selectionText.Text = Selection is { } sel ? NameOf(sel.Kind, sel.Name) + (IsEquipped(sel.Kind, sel.Name) ? "  (equipped)" : "")
                : shown is { } kind && EquippedName(kind) is { } worn ? worn + "  (equipped)" : "";
        }
        if (equipButton == null) return;
        bool can = Selection is { } s && Owns(s.Kind, s.Name) && !IsEquipped(s.Kind, s.Name) && Equipping is not { IsDone: false };
        equipButton.Object.SetActive(can);
    }

    string? EquippedName(ItemType kind)
    {
        if (Holder is not { } holder) return null;
        var p = holder.PlayerInfo;
        int id = kind switch
        {
            ItemType.Body => p.currentBody,
            ItemType.Misc => p.currentMisc,
            ItemType.Parachute => p.currentParachute,
            _ => p.currentEmote,
        };
        return NameOf(kind, ItemIds.ToText(id));
    }

    public void ChangeBody(string name)
    {
        SetParachuteShown(false);
        LookAt(CameraPlace.Locker);
        foreach (var child in Children(BodyHolder)) child.SetActive(child.Name == name);
    }

    public void ChangeMisc(string name)
    {
        SetParachuteShown(false);
        LookAt(CameraPlace.Locker);
        foreach (var child in Children(MiscHolder)) child.SetActive(child.Name == name);
    }

    /// <summary>Puts every parachute material of that name on the canopy (the last one wins) and shows the canopy.</summary>
    public void ChangeParachute(string name)
    {
        var data = Scene.Find(AllGameData.ObjectName)?.Get<AllGameData>();
        if (data == null || ParachuteHolder?.Get<MeshRenderer>() is not { } renderer) return;
        foreach (var material in data.parachuteMaterials)
            if (material.Name == name) renderer.Color = material.Color;
        SetParachuteShown(true);
        // The canopy opens high above the character: the camera steps back to take it in.
        LookAt(CameraPlace.Parachute);
    }

    public void ChangeEmote(string name)
    {
        SetParachuteShown(false);
        LookAt(CameraPlace.Locker);
        Player?.Get<Animator>()?.Play(name);
    }

    /// <summary>Equips the item last clicked and reloads the profile once the server has answered.</summary>
    public void EquipSelected()
    {
        if (Selection is not { } s || Holder is not { } holder || Equipping is { IsDone: false }) return;
        Equipping = StartSequence(EquipThenReload(holder, s.Kind, s.Name));
    }

    IEnumerator<Wait> EquipThenReload(PlayerInfoController holder, ItemType kind, string name)
    {
        var equip = holder.Equip(kind, name);
        if (equip == null) yield break;
        yield return Wait.For(equip);
        if (nc != null) yield return Wait.For(nc.ReloadProfile());
        if (IsActiveAndEnabled && kind is ItemType.Body or ItemType.Misc) ShowEquipped();
    }

    /// <summary>The equipped body and head on the character again, the canopy folded and the figure idle.</summary>
    public void ShowEquipped()
    {
        if (Holder is not { } holder) return;
        var p = holder.PlayerInfo;
        foreach (var child in Children(BodyHolder)) child.SetActive(child.Name == ItemIds.ToText(p.currentBody));
        foreach (var child in Children(MiscHolder)) child.SetActive(child.Name == ItemIds.ToText(p.currentMisc));
        SetParachuteShown(false);
        if (Player?.Get<Animator>() is { } animator && animator.TargetState != "Idle" && animator.TargetState != "Walk")
            animator.CrossFade("Idle", 0.1f);
    }

    void SetParachuteShown(bool on) => ParachuteHolder?.SetActive(on);

    /// <summary>Moves the lobby camera to a place unless it went there last.</summary>
    void LookAt(string place)
    {
        if (Scene.Find(ObjectNames.MainCamera)?.Get<LobbyCameraController>() is { } camera && camera.LastMove != place) camera.StartCameraMove(place);
    }

    static List<SceneObject> Children(SceneObject? holder) =>
        holder == null ? [] : holder.Transform.Children.Select(c => c.Object).ToList();

    bool Owns(ItemType kind, string name)
    {
        if (Holder is not { } holder || ItemIds.Parse(name) is not { } id) return false;
        var p = holder.PlayerInfo;
        return kind switch
        {
            ItemType.Body => p.bodyItems.Any(i => i.body_id == id),
            ItemType.Misc => p.miscItems.Any(i => i.misc_id == id),
            ItemType.Parachute => p.parachuteItems.Any(i => i.parachute_id == id),
            _ => p.emoteItems.Any(i => i.emote_id == id),
        };
    }

    bool IsEquipped(ItemType kind, string name)
    {
        if (Holder is not { } holder || ItemIds.Parse(name) is not { } id) return false;
        var p = holder.PlayerInfo;
        return id == kind switch
        {
            ItemType.Body => p.currentBody,
            ItemType.Misc => p.currentMisc,
            ItemType.Parachute => p.currentParachute,
            _ => p.currentEmote,
        };
    }

    static string NameOf(ItemType kind, string name) =>
        ItemIds.Parse(name) is { } id && Shared.ItemCatalogue.Find((int)kind, id) is { } entry ? entry.Name : name;
}
