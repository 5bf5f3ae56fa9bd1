using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;

namespace Stormdrop.Game.World;

/// <summary>
/// The built-in scene that shows what the engine draws: an island of hills in a scrolling sea, lit primitives
/// on a plateau, an emitter firing particles at a wall, and an interface with a title, a slider and a button.
/// Built the same on every client; nothing in it draws on the random source.
/// </summary>
public static class EngineShowcase
{
    /// <summary>Height of the flat plateau in the middle of the island, where the primitives stand.</summary>
    public const float PlateauHeight = 1.6f;
    public const int TerrainSamples = 64;
    public const float TerrainCell = 1.6f;
    public const float SeaLevel = 0.45f;

    static readonly Vector3 Centre = new(0, PlateauHeight, 0);

    public static void Build(Scene scene)
    {
        BuildWorld(scene);
        var orbit = BuildCamera(scene);
        BuildPrimitives(scene);
        BuildParticleRange(scene);
        BuildInterface(scene, orbit);
        scene.Create("QuitKey").Add<UI.QuitOnEscapeOrBack>();
    }

    static void BuildWorld(Scene scene)
    {
        var sun = scene.Create("Sun");
        sun.Transform.Forward = new Vector3(0.5f, -1f, 0.4f);
        var light = sun.Add<DirectionalLight>();
        light.Color = new Color(1f, 0.95f, 0.85f);
        light.Ambient = new Color(0.40f, 0.44f, 0.52f);
        light.FogColor = new Color(0.66f, 0.82f, 0.95f);
        light.FogDistance = 170f;

        var field = Island();
        var terrain = scene.Create("Terrain", new Vector3(-field.Width / 2, 0, -field.Depth / 2));
        var renderer = terrain.Add<MeshRenderer>();
        renderer.Shape = MeshShape.HeightField;
        renderer.HeightField = field;
        renderer.Color = Color.White;
        terrain.Add<HeightFieldCollider>().HeightField = field;

        var sea = scene.Create("Sea", new Vector3(0, SeaLevel, 0)).Add<MeshRenderer>();
        sea.Shape = MeshShape.Plane;
        sea.Size = new Vector3(400, 1, 400);
        sea.Color = new Color(0.20f, 0.52f, 0.74f);
        sea.Scrolling = true;
    }

    /// <summary>Hills around a flat middle, falling into the sea at the edges.</summary>
    public static HeightField Island()
    {
        var field = new HeightField(TerrainSamples, TerrainSamples, TerrainCell);
        float half = (TerrainSamples - 1) / 2f;
        for (int j = 0; j < TerrainSamples; j++)
            for (int i = 0; i < TerrainSamples; i++)
            {
                float x = (i - half) / half, z = (j - half) / half;
                float r = MathF.Sqrt(x * x + z * z);
                // Rolling hills, a ridge in the north-west and a peak in the north-east.
                float hills = 1.3f * MathF.Sin(x * 5.1f + 0.7f) * MathF.Cos(z * 4.3f - 0.4f) + 0.8f * MathF.Sin(z * 9.0f + x * 3.0f);
                float peak = 11f * Bump(x - 0.5f, z - 0.55f, 0.25f) + 6f * Bump(x + 0.55f, z - 0.5f, 0.3f) + 3.5f * Bump(x + 0.35f, z + 0.6f, 0.22f);
                float land = PlateauHeight + 0.8f + 0.6f * hills + peak;
                // The middle is flattened for the primitives; the rim drops below the sea.
                float flat = Smooth(0.2f, 0.45f, r);
                float shore = 1f - Smooth(0.72f, 1.0f, r);
                float h = PlateauHeight + (land - PlateauHeight) * flat;
                field[i, j] = h * shore + (SeaLevel - 1.5f) * (1f - shore);
            }
        return field;
    }

    static float Bump(float x, float z, float radius) => MathF.Exp(-(x * x + z * z) / (radius * radius));

    static float Smooth(float from, float to, float v)
    {
        float t = Math.Clamp((v - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    static ShowcaseOrbit BuildCamera(Scene scene)
    {
        var cam = scene.Create(ObjectNames.MainCamera);
        var camera = cam.Add<Camera>();
        camera.FieldOfView = 55f;
        camera.Background = new Color(0.55f, 0.78f, 0.96f);
        var orbit = cam.Add<ShowcaseOrbit>();
        orbit.Target = Centre + new Vector3(2.5f, 1.2f, 0);
        orbit.Place();
        return orbit;
    }

    static void BuildPrimitives(Scene scene)
    {
        var root = scene.Create("Primitives", Centre);
        Primitive(scene, root, "Box", MeshShape.Box, new Vector3(-4.5f, 1f, 1.5f), new Vector3(2f), new Color(0.91f, 0.36f, 0.31f))
            .Add<Spinner>().DegreesPerSecond = new Vector3(0, 35f, 0);
        Primitive(scene, root, "Sphere", MeshShape.Sphere, new Vector3(-1.5f, 1.1f, 3.2f), new Vector3(2.2f), new Color(0.30f, 0.55f, 0.92f));
        Primitive(scene, root, "Cylinder", MeshShape.Cylinder, new Vector3(1.6f, 1.25f, 2.4f), new Vector3(1.6f, 2.5f, 1.6f), new Color(0.98f, 0.79f, 0.25f));
        Primitive(scene, root, "Capsule", MeshShape.Capsule, new Vector3(4.4f, 1.3f, 1.2f), new Vector3(1.2f, 2.6f, 1.2f), new Color(0.62f, 0.42f, 0.86f));
        Primitive(scene, root, "Cone", MeshShape.Cone, new Vector3(-3.2f, 0.9f, -2.2f), new Vector3(1.8f), new Color(0.97f, 0.55f, 0.22f));
        var plinth = Primitive(scene, root, "Plinth", MeshShape.Box, new Vector3(0.6f, 0.25f, -1.6f), new Vector3(3f, 0.5f, 3f), new Color(0.85f, 0.84f, 0.80f));
        Primitive(scene, plinth, "Gem", MeshShape.Sphere, new Vector3(0, 1.2f, 0), new Vector3(1.1f), new Color(0.25f, 0.85f, 0.70f))
            .Add<Spinner>().DegreesPerSecond = new Vector3(20f, 50f, 0);
        // A small tower of crates, so stacking reads at a glance.
        Primitive(scene, root, "Crate A", MeshShape.Box, new Vector3(7.2f, 0.6f, 2.6f), new Vector3(1.2f), new Color(0.72f, 0.52f, 0.32f));
        Primitive(scene, root, "Crate B", MeshShape.Box, new Vector3(7.2f, 1.8f, 2.6f), new Vector3(1.2f), new Color(0.78f, 0.58f, 0.36f))
            .Transform.LocalEulerAngles = new Vector3(0, 25f, 0);
    }

    static SceneObject Primitive(Scene scene, SceneObject parent, string name, MeshShape shape, Vector3 localPosition,
        Vector3 size, Color colour) => scene.CreatePart(parent.Transform, name, shape, localPosition, size, colour).Object;

    static void BuildParticleRange(Scene scene)
    {
        var wall = scene.Create("Wall", Centre + new Vector3(10.5f, 1.75f, -2.5f));
        wall.Transform.LocalEulerAngles = new Vector3(0, 90f, 0);
        var wallMesh = wall.Add<MeshRenderer>();
        wallMesh.Size = new Vector3(7f, 3.5f, 0.6f);
        wallMesh.Color = new Color(0.64f, 0.66f, 0.70f);
        wall.Add<BoxCollider>().Size = wallMesh.Size;

        var gun = scene.Create("Emitter", Centre + new Vector3(1.5f, 1.6f, -2.5f));
        var gunMesh = gun.Add<MeshRenderer>();
        gunMesh.Shape = MeshShape.Cylinder;
        gunMesh.Size = new Vector3(0.4f, 1.0f, 0.4f);
        gunMesh.ShapeRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        gunMesh.Color = new Color(0.22f, 0.23f, 0.27f);
        var stand = scene.Create("Stand", gun.Transform.Position - new Vector3(0, 0.8f, 0)).Add<MeshRenderer>();
        stand.Shape = MeshShape.Cylinder;
        stand.Size = new Vector3(0.18f, 1.6f, 0.18f);
        stand.Color = new Color(0.3f, 0.3f, 0.34f);
        gun.Transform.Forward = Vector3.UnitX;
        var emitter = gun.Add<ParticleEmitter>();
        emitter.StartColor = new Color(1f, 0.84f, 0.28f);
        emitter.StartSize = 0.16f;
        emitter.Rate = 45f;
        emitter.StartSpeed = 16f;
        emitter.Lifetime = 1.5f;
        emitter.Spread = 3f;
        emitter.GravityModifier = 0.15f;
        emitter.Collides = true;
        gun.Add<Sweep>();
        gun.Add<ImpactSparks>();
    }

    static void BuildInterface(Scene scene, ShowcaseOrbit orbit)
    {
        var canvasObj = scene.Create("Canvas");
        canvasObj.Add<UICanvas>();
        var canvas = UIRect.Of(canvasObj);
        canvas.Size = UICanvas.DefaultReference;

        var banner = Panel(scene, canvasObj, "Title Panel", new Vector2(0, -28), new Vector2(560, 64), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        var title = scene.Create("Title", banner.Transform);
        var titleRect = UIRect.Of(title);
        titleRect.StretchToParent = true;
        titleRect.Size = Vector2.Zero;
        var titleText = title.Add<UIText>();
        titleText.Text = "Stormdrop engine showcase";
        titleText.FontSize = 34;
        titleText.Bold = true;
        titleText.Color = Color.White;

        var controls = Panel(scene, canvasObj, "Controls", new Vector2(32, 32), new Vector2(420, 120), new Vector2(0, 0), new Vector2(0, 0));
        var label = scene.Create("Speed Label", controls.Transform);
        var labelRect = UIRect.Of(label);
        labelRect.Anchor = new Vector2(0, 1);
        labelRect.Pivot = new Vector2(0, 1);
        labelRect.LocalPosition = new Vector2(20, -14);
        labelRect.Size = new Vector2(380, 30);
        var labelText = label.Add<UIText>();
        labelText.FontSize = 22;
        labelText.Alignment = TextAlignment.MiddleLeft;
        labelText.Color = new Color(0.95f, 0.96f, 1f);

        var sliderObj = scene.Create("Orbit Slider", controls.Transform);
        var sliderRect = UIRect.Of(sliderObj);
        sliderRect.Anchor = new Vector2(0.5f, 0);
        sliderRect.Pivot = new Vector2(0.5f, 0);
        sliderRect.LocalPosition = new Vector2(0, 28);
        sliderRect.Size = new Vector2(380, 22);
        var slider = sliderObj.Add<UISlider>();
        slider.Min = 0;
        slider.Max = 30;
        slider.WholeNumbers = true;
        slider.Value = orbit.DegreesPerSecond;
        void ShowSpeed(float v) => labelText.Text = $"Camera orbit: {v:0}° per second";
        ShowSpeed(slider.Value);
        slider.OnValueChanged.Add(v => { orbit.DegreesPerSecond = v; ShowSpeed(v); });

        var buttonObj = scene.Create("Burst Button", canvasObj.Transform);
        var buttonRect = UIRect.Of(buttonObj);
        buttonRect.Anchor = new Vector2(1, 0);
        buttonRect.Pivot = new Vector2(1, 0);
        buttonRect.LocalPosition = new Vector2(-32, 32);
        buttonRect.Size = new Vector2(240, 72);
        var buttonImage = buttonObj.Add<UIImage>();
        buttonImage.Sprite = "rounded";
        buttonImage.Color = new Color(0.98f, 0.62f, 0.18f);
        var button = buttonObj.Add<UIButton>();
        var buttonLabel = scene.Create("Label", buttonObj.Transform);
        var buttonLabelRect = UIRect.Of(buttonLabel);
        buttonLabelRect.StretchToParent = true;
        buttonLabelRect.Size = Vector2.Zero;
        var buttonText = buttonLabel.Add<UIText>();
        buttonText.Text = "Reverse orbit";
        buttonText.FontSize = 26;
        buttonText.Bold = true;
        buttonText.Color = Color.White;
        button.OnClick.Add(() => orbit.DegreesPerSecond = -orbit.DegreesPerSecond);
        button.OnClick.Add(() => ShowSpeed(orbit.DegreesPerSecond));
    }

    static SceneObject Panel(Scene scene, SceneObject parent, string name, Vector2 position, Vector2 size, Vector2 anchor, Vector2 pivot)
    {
        var panel = scene.Create(name, parent.Transform);
        var rect = UIRect.Of(panel);
        rect.Anchor = anchor;
        rect.Pivot = pivot;
        rect.LocalPosition = position;
        rect.Size = size;
        var image = panel.Add<UIImage>();
        image.Sprite = "rounded";
        image.Color = new Color(0.08f, 0.12f, 0.2f, 0.72f);
        return panel;
    }
}

/// <summary>Circles the camera slowly around a point, looking at it.</summary>
sealed class ShowcaseOrbit : Behaviour
{
    public Vector3 Target { get; set; }
    public float Radius { get; set; } = 20f;
    public float Height { get; set; } = 9f;
    /// <summary>Turn rate about the target; negative turns the other way.</summary>
    public float DegreesPerSecond { get; set; } = 6f;
    /// <summary>Where the orbit starts: the camera sits south-south-west of the target, looking north-east.</summary>
    public float AngleDegrees { get; set; } = -110f;

    protected override void Update()
    {
        AngleDegrees += DegreesPerSecond * Client.Time.DeltaTime;
        Place();
    }

    public void Place()
    {
        float a = AngleDegrees * Mathx.Deg2Rad;
        Transform.Position = Target + new Vector3(MathF.Cos(a) * Radius, Height, MathF.Sin(a) * Radius);
        Transform.LookAt(Target);
    }
}

/// <summary>Turns its object at a constant rate about its own axes.</summary>
sealed class Spinner : Behaviour
{
    public Vector3 DegreesPerSecond { get; set; }

    protected override void Update() => Transform.Rotate(DegreesPerSecond * Client.Time.DeltaTime);
}

/// <summary>Swings the emitter left and right so its particles spray along the wall.</summary>
sealed class Sweep : Behaviour
{
    public float AmplitudeDegrees { get; set; } = 14f;
    public float Period { get; set; } = 3.5f;

    protected override void Update()
    {
        float yaw = 90f + AmplitudeDegrees * MathF.Sin((float)Client.Time.Time * MathF.Tau / Period);
        Transform.EulerAngles = new Vector3(-4f, yaw, 0);
    }
}

/// <summary>Leaves a short-lived spark where a particle of this object's emitter hit something.</summary>
sealed class ImpactSparks : Behaviour
{
    readonly List<ParticleCollisionEvent> _events = new();
    readonly Queue<(SceneObject spark, double until)> _live = new();
    ParticleEmitter? _emitter;

    public float SparkSeconds { get; set; } = 0.35f;
    public int MaxSparks { get; set; } = 40;

    protected override void Awake() => _emitter = Get<ParticleEmitter>();

    protected override void OnParticleCollision(SceneObject other)
    {
        if (_emitter is null) return;
        _events.Clear();
        _emitter.GetCollisionEvents(other, _events);
        foreach (var e in _events)
        {
            if (_live.Count >= MaxSparks) break;
            var spark = Scene.Create("Spark", e.Intersection + e.Normal * 0.05f);
            spark.Transform.Rotation = Mathx.LookRotation(e.Normal) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            var r = spark.Add<MeshRenderer>();
            r.Shape = MeshShape.Cylinder;
            r.Size = new Vector3(0.45f, 0.04f, 0.45f);
            r.Color = new Color(1f, 0.55f, 0.15f);
            r.Lit = false;
            _live.Enqueue((spark, Client.Time.Time + SparkSeconds));
        }
    }

    protected override void Update()
    {
        while (_live.Count > 0 && _live.Peek().until <= Client.Time.Time)
            Scene.Destroy(_live.Dequeue().spark);
    }
}
