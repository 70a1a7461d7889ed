using Engine;

namespace VornGameFrame;

/// <summary>A tab: while its toggle is on its panel shows and its label takes another colour.</summary>
public class RadioButton : MonoBehaviour
{
    public GameObject? tabPanel;
    public GameObject? textObject;
    /// <summary>The label's colour while the toggle is on.</summary>
    public Color color = Color.White;
    [NonSerialized] public Color originalColor = Color.White;
    [NonSerialized] public RichText? tmpComponent;

    // only changes are applied, not the state the toggle starts in
    protected override void Awake()
    {
        tmpComponent = textObject.Alive() ? textObject!.GetComponent<RichText>() : null;
        if (tmpComponent is not null) originalColor = tmpComponent.Color;
        GetComponent<Toggle>()?.OnValueChanged.AddListener(OnToggle);
    }

    private void OnToggle(bool isOn)
    {
        if (tabPanel.Alive()) tabPanel!.SetActive(isOn);
        if (tmpComponent.Alive()) tmpComponent!.Color = isOn ? color : originalColor;
    }
}
