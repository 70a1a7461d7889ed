using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// The first scene, built in code until scenes are read from files: the fixed objects of the app
/// scene, a lit box turning under the main camera, and a canvas with an image and a line of text
/// in each of six languages.
/// </summary>
public static class PlaceholderScene
{
    public static readonly string[] Greetings =
    {
        "简体中文：你好，世界！欢迎来到游戏。",
        "繁體中文：你好，世界！歡迎來到遊戲。",
        "English: Hello, world! Welcome to the game.",
        "한국어: 안녕하세요, 세계! 게임에 오신 것을 환영합니다.",
        "日本語：こんにちは、世界！ゲームへようこそ。",
        "Русский: Привет, мир! Добро пожаловать в игру.",
    };

    /// <summary>The UI layer: the UI camera draws only it.</summary>
    public const int UiLayer = 5;

    public static void Build()
    {
        BuildFixedObjects();

        var box = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube, new Material("Standard") { Color = new Color(0.95f, 0.55f, 0.2f) });
        box.Name = "Box";
        box.Transform.Position = new Vector3(1.9f, 0.7f, 0.5f);
        box.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1.4f);
        box.AddComponent<Rotator>().DegreesPerSecond = new Vector3(15f, 40f, 0f);

        var ground = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Plane, new Material("Standard") { Color = new Color(0.35f, 0.42f, 0.38f) });
        ground.Name = "Ground";
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);

        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<PlaceholderUi>().Emblem = MakeEmblem(128);
    }

    /// <summary>
    /// The objects the game manager finds by name: cameras, light, UI root with its canvas, video,
    /// world UI, warp and event system. They outlive scene loads, as the game manager keeps them.
    /// </summary>
    public static void BuildFixedObjects()
    {
        var scenes = EngineContext.Current.Scenes;

        var cameraRoot = new GameObject("CameraRoot");
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.SetParent(cameraRoot.Transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.13f, 0.16f, 0.22f);
        cam.CullingMask = ~(1 << UiLayer);
        camGo.Transform.Position = new Vector3(0f, 2f, -5f);
        camGo.Transform.LookAt(new Vector3(0f, 0.4f, 0f));
        new GameObject("YuanJing01").Transform.SetParent(cameraRoot.Transform, false);

        var sun = new GameObject("sun");
        var lightGo = new GameObject("DirectionaLlight");
        lightGo.Transform.SetParent(sun.Transform, false);
        var light = lightGo.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.1f;
        light.Shadows = LightShadows.Soft;
        lightGo.Transform.EulerAngles = new Vector3(50f, -30f, 0f);

        var uiCamGo = new GameObject("UI Camera") { Layer = UiLayer };
        var uiCam = uiCamGo.AddComponent<Camera>();
        uiCam.Orthographic = true;
        uiCam.ClearFlags = CameraClearFlags.Depth;
        uiCam.CullingMask = 1 << UiLayer;
        uiCam.Depth = 1f;
        uiCamGo.Transform.Position = new Vector3(0f, 0f, -1000f);

        var ui = GameObject.CreateUI("UISystem");
        ui.Layer = UiLayer;
        var canvas = ui.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = uiCam;
        var scaler = ui.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 1f;
        foreach (var name in new[] { "world", "PerspectiveUI", "LoadingLaunch" })
        {
            var child = GameObject.CreateUI(name);
            child.Layer = UiLayer;
            child.Transform.SetParent(ui.Transform, false);
        }

        var video = new GameObject("Video");
        video.AddComponent<VornGameFrame.VideoBehaviour>();
        var worldUi = new GameObject("WorldUISystem");
        var warp = new GameObject("Warp");
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();

        foreach (var go in new[] { cameraRoot, sun, uiCamGo, ui, video, worldUi, warp, events })
            scenes.DontDestroyOnLoad(go);
    }

    /// <summary>A round badge with a ring, drawn into a texture so the scene needs no image file.</summary>
    public static Texture2D MakeEmblem(int size)
    {
        var t = new Texture2D(size, size) { Name = "emblem" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r, d = MathF.Sqrt(dx * dx + dy * dy) / r;
                float edge = Math.Clamp((1f - d) * r, 0f, 1f); // one pixel of soft edge
                var inner = Color.Lerp(new Color(0.2f, 0.55f, 0.95f), new Color(0.1f, 0.2f, 0.5f), y / (float)size);
                var c = d is > 0.72f and < 0.86f ? new Color(1f, 0.85f, 0.3f) : inner;
                c.A = edge;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }
}

/// <summary>Turns its object at a steady rate.</summary>
public sealed class Rotator : MonoBehaviour
{
    public Vector3 DegreesPerSecond = new(0f, 45f, 0f);

    protected override void Update() => Transform.Rotate(DegreesPerSecond * Time.deltaTime);
}

/// <summary>
/// Stands in for the canvas components: puts an image quad and the text lines into the frame's
/// UI draw list just before rendering.
/// </summary>
public sealed class PlaceholderUi : MonoBehaviour
{
    public Texture2D? Emblem;
    public float FontSize = 30f;
    private Action? _fill;

    protected override void OnEnable()
    {
        _fill = Fill;
        EngineContext.Current.Loop.BeforeRender += _fill;
    }

    protected override void OnDisable()
    {
        if (_fill is not null) EngineContext.Current.Loop.BeforeRender -= _fill;
        _fill = null;
    }

    private void Fill()
    {
        var ctx = EngineContext.Current;
        var list = ctx.UiDraw;
        list.Clear();
        float h = ctx.Screen.Height, margin = 32f;

        // a translucent panel behind the text keeps it readable over the scene
        float panelTop = h - margin - 150f, lineH = FontSize * 1.5f;
        float panelH = lineH * PlaceholderScene.Greetings.Length + 24f;
        Quad(list, null, new Rect(margin - 12f, panelTop - panelH + 12f, 720f, panelH), new Color32(0, 0, 0, 140));

        if (Emblem is not null) Quad(list, Emblem, new Rect(margin, h - margin - 128f, 128f, 128f), new Color32(255, 255, 255, 255));

        var title = list.Add();
        title.Kind = UiDrawKind.Text;
        title.Text = new UiTextRun { Text = "Vorn", FontSize = 56f, Color = Color.White, Box = new Rect(margin + 148f, h - margin - 128f, 600f, 128f), Alignment = TextAnchor.MiddleLeft, Wrap = false };

        for (int i = 0; i < PlaceholderScene.Greetings.Length; i++)
        {
            var cmd = list.Add();
            cmd.Kind = UiDrawKind.Text;
            cmd.Text = new UiTextRun
            {
                Text = PlaceholderScene.Greetings[i], FontSize = FontSize, Color = new Color(0.95f, 0.95f, 0.92f),
                Box = new Rect(margin, panelTop - (i + 1) * lineH, 700f, lineH), Alignment = TextAnchor.MiddleLeft, Wrap = false,
            };
        }
    }

    private static void Quad(UiDrawList list, Texture? tex, Rect r, Color32 c)
    {
        var cmd = list.Add();
        cmd.Kind = UiDrawKind.Triangles;
        cmd.Texture = tex;
        cmd.Vertices.Add(UIVertex.Simple(new Vector3(r.XMin, r.YMin, 0), c, new Vector2(0, 0)));
        cmd.Vertices.Add(UIVertex.Simple(new Vector3(r.XMin, r.YMax, 0), c, new Vector2(0, 1)));
        cmd.Vertices.Add(UIVertex.Simple(new Vector3(r.XMax, r.YMax, 0), c, new Vector2(1, 1)));
        cmd.Vertices.Add(UIVertex.Simple(new Vector3(r.XMax, r.YMin, 0), c, new Vector2(1, 0)));
        cmd.Indices.AddRange(new[] { 0, 1, 2, 0, 2, 3 });
    }
}
