using Engine;

namespace VornGameFrame;

/// <summary>A selection marker: one object shows while selected, another while not.</summary>
public class SelectableObject : MonoBehaviour
{
    public bool isSelect;
    public GameObject? selectShowGameObject;
    public GameObject? normalShowGameObject;

    // the editor kept saved objects in the state of their flag; here the template's flag is applied on creation
    protected override void Awake() => Refresh();

    public void SetSelect(bool value)
    {
        if (isSelect == value) return;
        isSelect = value;
        Refresh();
    }

    private void Refresh()
    {
        if (selectShowGameObject.Alive()) selectShowGameObject!.SetActive(isSelect);
        if (normalShowGameObject.Alive()) normalShowGameObject!.SetActive(!isSelect);
    }
}
