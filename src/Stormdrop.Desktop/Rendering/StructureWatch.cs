using Stormdrop.Engine;

namespace Stormdrop.Desktop.Rendering;

/// <summary>
/// Tells whether a scene's objects or components came or went since it was last asked (or another scene is asked
/// about), so that what is found by walking the whole scene is found again only then.
/// </summary>
struct StructureWatch
{
    Scene? _scene;
    long _version;

    public bool Changed(Scene scene)
    {
        if (ReferenceEquals(_scene, scene) && _version == scene.StructureVersion) return false;
        _scene = scene;
        _version = scene.StructureVersion;
        return true;
    }
}
