/*
 * Holds the condition settings of one area, readable from outside but not settable, and hands its
 * base class the script path to work with.
 */
using Engine;

namespace VornGameFrame;

/// <summary>An area whose script ("Game/Prefab/ConditionArea.txt") shows or hides an object on a condition.</summary>
public class ConditionArea : ScriptBoundProp
{
    public const string Script = "Game/Prefab/ConditionArea.txt";

    [SerializeField] private bool defaultActive = true;
    [SerializeField] private ConditionType mType = ConditionType.Resource;
    [SerializeField] private string mParams = "";
    [SerializeField] private GameObject? mControlGameObject;

    public bool Active => defaultActive;
    public string Type => mType.ToString();
    public string Params => mParams;
    public GameObject? ControlGameObject => mControlGameObject;

    protected override string ScriptPath => Script;

    protected override void Awake()
    {
        // Filled in before the base's Awake runs, so anything started there already finds a
        // target; an object set in the scene is kept.
        mControlGameObject ??= GameObject;
        base.Awake();
    }
}
