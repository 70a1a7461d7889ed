using System.Numerics;
using Engine;
using VornGameFrame;

namespace Game.Tests.Core;

/// <summary>
/// The fixed objects of the app scene, built in code and kept across scene loads: the driver object away from the origin so
/// game space differs from world space, a perspective main camera and an orthographic UI camera.
/// </summary>
public static class FixedScene
{
    public static GameObject Build(bool withRunner = true, params string[] leaveOut)
    {
        bool Has(string n) => !leaveOut.Contains(n);

        var cameraRoot = new GameObject("CameraRoot");
        var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>().FieldOfView = 60f;
        main.Transform.SetParent(cameraRoot.Transform, false);
        main.Transform.Position = new Vector3(0, 0, -10);
        new GameObject("YuanJing01").Transform.SetParent(cameraRoot.Transform, false);

        if (Has("sun"))
        {
            var sun = new GameObject("sun");
            if (Has("DirectionaLlight")) new GameObject("DirectionaLlight").Transform.SetParent(sun.Transform, false);
        }

        var sdk = new GameObject(WuxManager.GAME_OBJECT);
        sdk.Transform.Position = new Vector3(10, 0, 5);
        sdk.Transform.EulerAngles = new Vector3(0, 90, 0);
        sdk.Transform.LocalScale = new Vector3(2, 2, 2);
        if (withRunner) sdk.AddComponent<ResourceBehaviour>();

        var uiCamGo = new GameObject("UI Camera");
        var uiCam = uiCamGo.AddComponent<Camera>();
        uiCam.Orthographic = true;
        uiCam.OrthographicSize = 5f;
        uiCam.Depth = 1;
        uiCamGo.Transform.Position = new Vector3(100, 0, -10);

        if (Has("UISystem"))
        {
            var ui = GameObject.CreateUI("UISystem");
            var canvas = ui.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = uiCam;
            foreach (var n in new[] { "world", "PerspectiveUI", "LoadingLaunch" })
                GameObject.CreateUI(n).Transform.SetParent(ui.Transform, false);
        }
        if (Has("Video")) new GameObject("Video").AddComponent<VideoBehaviour>();
        new GameObject("WorldUISystem");
        new GameObject("Warp");
        new GameObject("EventSystem").AddComponent<EventSystem>();

        // as in the app, the fixed objects outlive scene loads
        var scenes = EngineContext.Current.Scenes;
        foreach (var root in scenes.ActiveScene.RootObjects.ToArray()) scenes.DontDestroyOnLoad(root);
        return sdk;
    }
}
