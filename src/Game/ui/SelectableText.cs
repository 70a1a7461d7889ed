using Engine;

namespace VornGameFrame;

/// <summary>A selection marker on a rich-text label: the shown object and the label's font material follow the flag.</summary>
public class SelectableText : MonoBehaviour
{
    public bool isSelect;
    public Material? selectMaterial;
    public Material? normalMaterial;
    public GameObject? selectShowGameObject;
    public GameObject? normalShowGameObject;
    [NonSerialized] public RichText? textMeshProUGUI;

    // the editor kept saved objects in the state of their flag; here the template's flag is applied on creation
    protected override void Awake() => Refresh();

    public void SetSelect(bool value)
    {
        if (isSelect == value) return;
        isSelect = value;
        Refresh();
    }

    /// <summary>The label found by the last refresh.</summary>
    public RichText? GetTextMeshProUGUI() => textMeshProUGUI;

    private void Refresh()
    {
        textMeshProUGUI = GetComponent<RichText>();
        if (selectShowGameObject.Alive()) selectShowGameObject!.SetActive(isSelect);
        if (normalShowGameObject.Alive()) normalShowGameObject!.SetActive(!isSelect);
        var material = isSelect ? selectMaterial : normalMaterial;
        if (textMeshProUGUI.Alive() && material is not null) textMeshProUGUI!.FontSharedMaterial = material;
    }
}
