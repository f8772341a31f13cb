using Engine;

namespace RenderBench;

/// <summary>
/// What the game had on screen while it was measured: the average count of each kind of draw over the
/// counted frames, and pictures of a few evenly spread frames (where the meshes, particles, ribbons, panels
/// and labels were), which the plain loop draws in turn, so that it draws as much as the game did on average,
/// menus and game-over screens included, in the same places.
/// </summary>
internal sealed class SceneCensus
{
    private readonly List<Renderer> _visible = new();
    private readonly List<Renderer> _found = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<(ScenePicture Picture, int Meshes, long Triangles, int Particles, int Trails)> _candidates = new();
    private long _frames;
    private long _meshes;
    private long _meshTriangles;
    private long _emitters;
    private long _particles;
    private long _trails;
    private long _trailSegments;
    private int _frameMeshes;
    private long _frameTriangles;
    private int _frameParticles;
    private int _frameTrails;

    /// <summary>The candidate nearest the averages; empty until <see cref="ChoosePicture"/>.</summary>
    public ScenePicture Picture { get; private set; } = new();

    /// <summary>Every picture taken, in frame order; the plain loop draws them in turn.</summary>
    public List<ScenePicture> Pictures { get; } = new();

    public long CountedFrames => _frames;

    public double Meshes => Mean(_meshes);

    public double MeshTriangles => Mean(_meshTriangles);

    public double Emitters => Mean(_emitters);

    public double Particles => Mean(_particles);

    public double Trails => Mean(_trails);

    public double TrailSegments => Mean(_trailSegments);

    /// <summary>Counts what the renderer would draw this frame: enabled, not empty, inside the main camera's view.</summary>
    public void Count(Runtime runtime)
    {
        Camera? camera = Camera.Main;
        if (camera == null)
        {
            return;
        }
        Gather(runtime, camera);
        _frames++;
        _frameMeshes = 0;
        _frameTriangles = 0;
        _frameParticles = 0;
        _frameTrails = 0;
        for (int i = 0; i < _visible.Count; i++)
        {
            switch (_visible[i])
            {
                case MeshRenderer { Mesh: { IndexCount: > 0 } mesh }:
                    _frameMeshes++;
                    _frameTriangles += mesh.IndexCount / 3;
                    break;
                case TrailRenderer { PointCount: > 1 } trail:
                    _frameTrails++;
                    _trailSegments += trail.PointCount - 1;
                    break;
                case ParticleEmitter { ParticleCount: > 0 } emitter:
                    _emitters++;
                    _frameParticles += emitter.ParticleCount;
                    break;
            }
        }
        _meshes += _frameMeshes;
        _meshTriangles += _frameTriangles;
        _particles += _frameParticles;
        _trails += _frameTrails;
    }

    /// <summary>Pictures the frame last counted, as a candidate for <see cref="ChoosePicture"/>.</summary>
    public void TakePicture(Runtime runtime)
    {
        if (Camera.Main is { } camera)
        {
            _candidates.Add((ScenePicture.Take(camera, _visible, _canvases, runtime.ScreenHeight), _frameMeshes, _frameTriangles, _frameParticles, _frameTrails));
        }
    }

    /// <summary>Keeps every candidate, and as <see cref="Picture"/> the one whose counts are nearest the averages.</summary>
    public void ChoosePicture()
    {
        double best = double.MaxValue;
        Pictures.Clear();
        foreach (var c in _candidates)
        {
            Pictures.Add(c.Picture);
            double distance = Off(c.Meshes, Meshes) + Off(c.Triangles, MeshTriangles) + Off(c.Particles, Particles) + Off(c.Trails, Trails);
            if (distance < best)
            {
                best = distance;
                Picture = c.Picture;
            }
        }
        _candidates.Clear();
    }

    private static double Off(double value, double mean) => Math.Abs(value - mean) / Math.Max(mean, 1.0);

    private double Mean(long sum) => _frames == 0 ? 0.0 : sum / (double)_frames;

    // The renderers the window would draw now, by walking the loaded scenes as they stand.
    private void Gather(Runtime runtime, Camera camera)
    {
        _visible.Clear();
        _canvases.Clear();
        IReadOnlyList<Scene> scenes = runtime.Scenes.Loaded;
        for (int s = 0; s < scenes.Count; s++)
        {
            IReadOnlyList<SceneObject> roots = scenes[s].RootObjects;
            for (int i = 0; i < roots.Count; i++)
            {
                Walk(roots[i], camera);
            }
        }
    }

    private void Walk(SceneObject obj, Camera camera)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }
        _found.Clear();
        obj.GetComponents(_found);
        for (int i = 0; i < _found.Count; i++)
        {
            if (_found[i].Enabled && _found[i].IsVisibleFrom(camera))
            {
                _visible.Add(_found[i]);
            }
        }
        if (obj.GetComponent<Canvas>() is { } canvas)
        {
            _canvases.Add(canvas);
        }
        Transform t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Walk(t.GetChild(i).SceneObject, camera);
        }
    }
}
