using Stormdrop.Engine;

namespace Stormdrop.Game.Player;

/// <summary>A stand-alone weapon pick-up with a weapon drawn at creation; touching it takes the weapon on this client.</summary>
public sealed class WeaponPickUp : Behaviour
{
    public List<string> allWeapons = new();
    public string currentWeapon = "";
    public int randomInt;
    public Template? soundEffectObject;
    public AudioClip? soundEffect;

    protected override void Awake()
    {
        randomInt = Client.Random.Range(0, allWeapons.Count);
        currentWeapon = allWeapons.Count > 0 ? allWeapons[randomInt] : "";
        foreach (var child in Transform.Children)
        {
            child.Object.SetActive(false);
            if (child.Object.Name == currentWeapon) child.Object.SetActive(true);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var character = other.Object;
        if (character.CompareTag(Tags.Player))
        {
            if (character.Get<WeaponController>() is { } wc)
            {
                foreach (var w in wc.allWeapons)
                {
                    if (w.name != currentWeapon) continue;
                    wc.selectedWeapon = w;
                    PlaySound();
                }
            }
            Destroy(Object);
        }
        else if (character.CompareTag(Tags.Enemy))
        {
            Destroy(Object);
        }
    }

    void PlaySound()
    {
        if (soundEffectObject == null) return;
        var o = Instantiate(soundEffectObject, Transform.Position, System.Numerics.Quaternion.Identity);
        // A template without a sound source gets one added to its copy.
        var source = o.Get<AudioSource>() ?? o.Add<AudioSource>();
        source.Clip = soundEffect;
        source.Play();
    }
}
