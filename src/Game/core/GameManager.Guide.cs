using System.Numerics;
using Engine;

namespace VornGameFrame;

// The tutorial hooks and the drag-panel factory the scripts call, forwarding to the overlay on
// the UI system object. The rest of the game manager's services comes with the sound and image
// services; these are the least the tutorial and the drag widgets need.
public partial class GameManager
{
    private Guide? GuideOfUI() => mUISystemObject?.GetComponent<Guide>();

    public void PlayGuide(int id, string name, string formName, GameObject? rootGameObject, GameObject? targetGameObject,
        bool isLeft, string content, float x, float y, float z, int fontSize) =>
        GuideOfUI()?.START_GUIDE(id, name, formName, rootGameObject, targetGameObject, isLeft, content, new Vector3(x, y, z), fontSize);

    public void CloseGuide() => GuideOfUI()?.End_GUIDE(Vector3.Zero);

    public bool IsInGuide() => GuideOfUI()?.onGuide ?? false;

    public GameObject? GetCurrentUIRoot() => GuideOfUI()?.uiRootObj.Alive() == true ? GuideOfUI()!.uiRootObj : null;

    public string GetCurrentUIName() => GuideOfUI()?.currentActiveForm is { } form && form.Alive() ? form.GameObject.Name : "";

    /// <summary>A click on the object's button, or a switch of its toggle, ends the showing step.</summary>
    public void AddGuideEndEventCallBack(GameObject? _gameObject)
    {
        if (!_gameObject.Alive()) return;
        _gameObject!.GetComponent<Button>()?.OnClick.AddListener(CloseGuide);
        _gameObject.GetComponent<Toggle>()?.OnValueChanged.AddListener(_ => CloseGuide());
    }

    /// <summary>Adds a component by its type name; "DragPanel" is the only one known.</summary>
    public Component? AddComponentWithType(GameObject? _object, string _type) =>
        _object.Alive() && _type == "DragPanel" ? _object!.AddComponent<DragPanel>() : null;
}
