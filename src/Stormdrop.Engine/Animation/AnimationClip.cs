using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>A key of a track: a value at a time in seconds from the start of the clip.</summary>
public readonly record struct Key<T>(float Time, T Value);

/// <summary>
/// The keys of one child transform, found by <see cref="Path"/> below the animated object ("Body/ArmL";
/// "" for the object itself). Each channel is optional; values between keys are interpolated linearly
/// (rotations spherically) and held before the first and after the last key.
/// </summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path) => Path = path;

    public string Path { get; }
    public List<Key<Vector3>> Positions { get; } = new();
    public List<Key<Quaternion>> Rotations { get; } = new();
    public List<Key<Vector3>> Scales { get; } = new();

    public AnimationTrack Position(float time, Vector3 value) { Insert(Positions, new Key<Vector3>(time, value)); return this; }
    public AnimationTrack Rotation(float time, Quaternion value) { Insert(Rotations, new Key<Quaternion>(time, value)); return this; }
    /// <summary>A rotation key from Euler angles in degrees.</summary>
    public AnimationTrack Euler(float time, Vector3 degrees) => Rotation(time, Mathx.Euler(degrees));
    public AnimationTrack Scale(float time, Vector3 value) { Insert(Scales, new Key<Vector3>(time, value)); return this; }

    public Vector3? SamplePosition(float t) => Sample(Positions, t, Vector3.Lerp);
    public Quaternion? SampleRotation(float t) => Sample(Rotations, t, Quaternion.Slerp);
    public Vector3? SampleScale(float t) => Sample(Scales, t, Vector3.Lerp);

    static void Insert<T>(List<Key<T>> keys, Key<T> key)
    {
        int i = keys.FindIndex(k => k.Time > key.Time);
        if (i < 0) keys.Add(key); else keys.Insert(i, key);
    }

    static T? Sample<T>(List<Key<T>> keys, float t, Func<T, T, float, T> lerp) where T : struct
    {
        if (keys.Count == 0) return null;
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.Time - a.Time;
            return span <= 0 ? b.Value : lerp(a.Value, b.Value, (t - a.Time) / span);
        }
        return keys[^1].Value;
    }
}

/// <summary>Keyframed motion of an object's children, by transform path.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length)
    {
        Name = name;
        Length = length;
    }

    public string Name { get; }
    public float Length { get; }
    public List<AnimationTrack> Tracks { get; } = new();

    /// <summary>Adds a track for the child at this path and returns it for its keys.</summary>
    public AnimationTrack Track(string path)
    {
        var track = new AnimationTrack(path);
        Tracks.Add(track);
        return track;
    }
}

/// <summary>Sampling and blending of clips onto transforms, shared by the animator and the legacy player.</summary>
public static class ClipPose
{
    /// <summary>A sampled local pose of one transform; null channels are left as they are.</summary>
    public readonly record struct Pose(Vector3? Position, Quaternion? Rotation, Vector3? Scale);

    public static Transform? Resolve(Transform root, string path)
    {
        if (string.IsNullOrEmpty(path)) return root;
        var t = root;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t is null) return null;
        }
        return t;
    }

    /// <summary>
    /// Applies the weighted poses of several clips at their times. Each channel is blended over the clips that key
    /// it, with their weights renormalised, so a channel only one clip keys follows that clip fully.
    /// </summary>
    public static void Apply(Transform root, IReadOnlyList<(AnimationClip Clip, float Time, float Weight)> layers)
    {
        var byPath = new Dictionary<string, List<(AnimationTrack Track, float Time, float Weight)>>();
        foreach (var (clip, time, weight) in layers)
        {
            if (weight <= 0) continue;
            foreach (var track in clip.Tracks)
            {
                if (!byPath.TryGetValue(track.Path, out var list)) byPath[track.Path] = list = new();
                list.Add((track, time, weight));
            }
        }
        foreach (var (path, tracks) in byPath)
        {
            if (Resolve(root, path) is not { } target) continue;
            if (Blend(tracks, (tr, t) => tr.SamplePosition(t), Vector3.Lerp) is { } p) target.LocalPosition = p;
            if (Blend(tracks, (tr, t) => tr.SampleRotation(t), Quaternion.Slerp) is { } r) target.LocalRotation = r;
            if (Blend(tracks, (tr, t) => tr.SampleScale(t), Vector3.Lerp) is { } s) target.LocalScale = s;
        }
    }

    static T? Blend<T>(List<(AnimationTrack Track, float Time, float Weight)> tracks, Func<AnimationTrack, float, T?> sample,
        Func<T, T, float, T> lerp) where T : struct
    {
        T? acc = null;
        float total = 0;
        foreach (var (track, time, weight) in tracks)
        {
            if (sample(track, time) is not { } v) continue;
            total += weight;
            acc = acc is { } a ? lerp(a, v, weight / total) : v;
        }
        return acc;
    }
}
