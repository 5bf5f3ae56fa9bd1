using Stormdrop.Engine;
using Stormdrop.Game.Replication;

namespace Stormdrop.Game.Player;

/// <summary>
/// A character's weapons: the catalogue, the weapon in hand, and the two containers whose children (a model and an
/// effect group per weapon, named after it) follow the selection. Humans and bots carry it alike.
/// </summary>
public sealed class WeaponController : Behaviour
{
    /// <summary>One weapon of the catalogue.</summary>
    public sealed class Weapon
    {
        public string name = "";
        public int ammoPerClip;
        public int clips;
        public int range;
        /// <summary>Seconds between two firing steps.</summary>
        public float firerate;
        public float bulletSpread;
        public Template? particleTracer;
        public string idle = "";
        public string walk = "";
        public AudioClip? soundEffect;

        public override string ToString() => name;
    }

    /// <summary>The catalogue index of the weapon every character starts with.</summary>
    public const int StartIndex = 6;

    public List<Weapon> weaponsInInventory = new();
    public List<Weapon> allWeapons = new();
    public Weapon? selectedWeapon;
    public Weapon? previousWeapon;
    public SceneObject? weaponContainer;
    public SceneObject? particleContainer;
    public NetworkView? networkView;

    protected override void Awake()
    {
        networkView = Object.Get<NetworkView>();
        if (allWeapons.Count > StartIndex) selectedWeapon = allWeapons[StartIndex];
        previousWeapon = selectedWeapon;
        SwitchWeapon();
    }

    protected override void Update()
    {
        if (ReferenceEquals(previousWeapon, selectedWeapon)) return;
        previousWeapon = selectedWeapon;
        SwitchWeapon();
    }

    /// <summary>Shows the model and the effect group named after the selected weapon and hides the others.</summary>
    public void SwitchWeapon()
    {
        string name = selectedWeapon?.name ?? "";
        if (weaponContainer != null)
        {
            foreach (var model in weaponContainer.Transform.Children)
            {
                model.Object.SetActive(false);
                if (model.Object.Name == name) model.Object.SetActive(true);
            }
        }
        if (particleContainer != null)
        {
            foreach (var group in particleContainer.Transform.Children)
            {
                bool show = group.Object.Name == name;
                group.Object.SetActive(false);
                foreach (var effect in group.Children) effect.Object.SetActive(false);
                if (!show) continue;
                group.Object.SetActive(true);
                foreach (var effect in group.Children) effect.Object.SetActive(true);
            }
        }
    }

    /// <summary>The last catalogue record of this name, or none.</summary>
    public Weapon? FindWeapon(string name)
    {
        Weapon? found = null;
        foreach (var w in allWeapons)
            if (w.name == name) found = w;
        return found;
    }

    /// <summary>
    /// Selects the catalogue record of this name (the last one when several carry it); an unknown name leaves the
    /// selection as it is. Remote copies use it for the weapon name their state stream carries.
    /// </summary>
    public bool SelectWeapon(string name)
    {
        var w = FindWeapon(name);
        if (w == null) return false;
        selectedWeapon = w;
        return true;
    }
}
