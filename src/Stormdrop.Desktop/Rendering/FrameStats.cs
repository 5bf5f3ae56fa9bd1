using System.Diagnostics;
using System.Globalization;

namespace Stormdrop.Desktop.Rendering;

/// <summary>
/// Frame times of the window (start of one frame to the start of the next, so waiting for the display and
/// the frame cap count) with the game step's share and the scene's draw calls: a line every second and a
/// summary at exit, for `--frame-stats`. Limit frames (<see cref="LimitFrame"/>) drawn between the frames are
/// timed apart and given on the same lines; they are not frames of the game and do not count among them.
/// </summary>
sealed class FrameStats
{
    readonly TextWriter _out;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly List<double> _all = new();
    long _frameStart = -1, _frames, _secondFirstFrame = -1;
    double _secondStart, _secondSum, _secondMax, _secondStep, _secondScene, _secondUi, _secondPresent, _totalSum;
    long _secondDraws, _secondCulled, _secondTriangles, _totalDraws;
    int _secondCount;
    double _secondLimitSum;
    long _secondLimitTriangles;
    int _secondLimitCount, _totalLimitCount;
    double _totalLimitSum, _totalLimitTriangles, _totalTriangles;

    public FrameStats(TextWriter output) => _out = output;

    /// <summary>Call at the start of every frame; closes the previous frame.</summary>
    public void BeginFrame()
    {
        long now = _clock.ElapsedTicks;
        if (_frameStart >= 0) Close((now - _frameStart) * 1000.0 / Stopwatch.Frequency);
        _frameStart = now;
    }

    double _step, _scene, _ui, _present;
    int _draws, _culled, _triangles;
    enum Kind { Game, Untimed, Limit, UntimedLimit }
    Kind _kind;

    /// <summary>
    /// What the frame just drawn cost: its game step, the time to hand the scene and the interface to the GL,
    /// the end of the frame (where a software GL does most of its work, and the frame cap waits), the scene's
    /// draw calls, its culled renderers and the triangles it drew.
    /// </summary>
    public void Record(double stepMs, double sceneMs, double uiMs, double presentMs, int draws, int culled, int triangles)
    {
        _step = stepMs; _scene = sceneMs; _ui = uiMs; _present = presentMs; _draws = draws; _culled = culled; _triangles = triangles;
        _kind = Kind.Game;
    }

    /// <summary>The game frame just drawn did work beyond a frame's (it gathered a limit frame): not timed.</summary>
    public void Untimed() => _kind = Kind.Untimed;

    /// <summary>The frame just drawn was a limit frame of this many triangles; <paramref name="timed"/> false leaves it out.</summary>
    public void RecordLimit(int triangles, bool timed)
    {
        _triangles = triangles;
        _kind = timed ? Kind.Limit : Kind.UntimedLimit;
    }

    void Close(double ms)
    {
        switch (_kind)
        {
            case Kind.Limit:
                _secondLimitSum += ms;
                _secondLimitCount++;
                _secondLimitTriangles += _triangles;
                _totalLimitSum += ms;
                _totalLimitCount++;
                _totalLimitTriangles += _triangles;
                Flush();
                return;
            case Kind.UntimedLimit:
                Flush();
                return;
            case Kind.Untimed:
                if (_secondFirstFrame < 0) _secondFirstFrame = _frames;
                _frames++;
                Flush();
                return;
        }
        _all.Add(ms);
        _totalSum += ms;
        _totalDraws += _draws;
        _totalTriangles += _triangles;
        if (_secondFirstFrame < 0) _secondFirstFrame = _frames;
        _secondCount++;
        _secondSum += ms;
        _secondMax = Math.Max(_secondMax, ms);
        _secondStep += _step;
        _secondScene += _scene;
        _secondUi += _ui;
        _secondPresent += _present;
        _secondDraws += _draws;
        _secondCulled += _culled;
        _secondTriangles += _triangles;
        _frames++;
        Flush();
    }

    /// <summary>Writes the second's line once a second has passed since the last one.</summary>
    void Flush()
    {
        double t = _clock.Elapsed.TotalSeconds;
        if (t - _secondStart < 1.0 || _secondCount == 0) return;
        string limit = _secondLimitCount == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
            $" limit_frames={_secondLimitCount} limit_ms={_secondLimitSum / _secondLimitCount:F2} limit_tris={(double)_secondLimitTriangles / _secondLimitCount:F0}");
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame-stats t={t:F1}s frames={_secondFirstFrame}-{_frames - 1} fps={_secondCount / (t - _secondStart):F1} frame_ms mean={_secondSum / _secondCount:F2} max={_secondMax:F2} step_ms={_secondStep / _secondCount:F2} scene_ms={_secondScene / _secondCount:F2} ui_ms={_secondUi / _secondCount:F2} end_ms={_secondPresent / _secondCount:F2} draws={(double)_secondDraws / _secondCount:F0} culled={(double)_secondCulled / _secondCount:F0} tris={(double)_secondTriangles / _secondCount:F0} n={_secondCount}{limit}"));
        _secondStart = t;
        _secondFirstFrame = -1;
        _secondLimitSum = 0;
        _secondLimitTriangles = 0;
        _secondLimitCount = 0;
        _secondCount = 0;
        _secondSum = _secondMax = _secondStep = _secondScene = _secondUi = _secondPresent = 0;
        _secondDraws = _secondCulled = _secondTriangles = 0;
    }

    /// <summary>The summary line: every game frame timed, and the limit frames timed.</summary>
    public void Finish()
    {
        if (_all.Count == 0) { _out.WriteLine("frame-stats-summary frames=0"); return; }
        var sorted = _all.ToArray();
        Array.Sort(sorted);
        double P(double p) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame-stats-summary frames={sorted.Length} seconds={_totalSum / 1000:F1} fps={sorted.Length / (_totalSum / 1000):F1} frame_ms mean={_totalSum / sorted.Length:F2} p50={P(0.5):F2} p99={P(0.99):F2} max={sorted[^1]:F2} draws={(double)_totalDraws / sorted.Length:F0} tris={_totalTriangles / sorted.Length:F0}{(_totalLimitCount == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $" limit_frames={_totalLimitCount} limit_ms={_totalLimitSum / _totalLimitCount:F2} limit_tris={_totalLimitTriangles / _totalLimitCount:F0}"))}"));
    }
}
