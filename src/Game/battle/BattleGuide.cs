using Engine;

namespace VornGameFrame;

/// <summary>
/// The battle's first-time tutorial: the hexad guide shown over the battle's UI the first time a
/// battle is entered, and stored as shown so it never comes again; its close button takes it away.
/// </summary>
public sealed class BattleGuide
{
    public const string TemplatePath = "Prefabs/Battle/GuideHexad.prefab";
    public const string TemplateName = "GuideHexad";
    /// <summary>The stored preference that says the guide was shown (1).</summary>
    public const string ShownKey = "battleGuideShown";

    private readonly Preferences _prefs;
    private readonly ResourceManager _resources;

    public BattleGuide(Preferences prefs, ResourceManager resources)
    {
        _prefs = prefs;
        _resources = resources;
    }

    public bool WasShown => _prefs.GetInt(ShownKey) == 1;

    /// <summary>For the battle scripts: <see cref="ShowOnce"/> with the stored preferences of <paramref name="parent"/>'s engine.</summary>
    public static guideHexad? ShowOnceOver(Transform parent) => new BattleGuide(parent.Context.Prefs, ResourceManager.GetInstance()).ShowOnce(parent);

    /// <summary>Shows the guide under <paramref name="parent"/> and starts it, unless it was shown before; null then, or when it cannot be made.</summary>
    public guideHexad? ShowOnce(Transform parent)
    {
        if (WasShown) return null;
        var instance = _resources.CreateGameObjectSync(TemplatePath, TemplateName);
        if (instance?.GetComponent<guideHexad>() is not { } guide)
        {
            LogManager.GetInstance().LogError("the battle guide \"" + TemplatePath + "\" could not be made");
            _resources.DestroyGameObject(instance);
            return null;
        }
        instance.Transform.SetParent(parent, false);
        if (guide.closeButton?.GetComponent<Button>() is { } close)
            close.OnClick.AddListener(() => _resources.DestroyGameObject(instance));
        _prefs.SetInt(ShownKey, 1);
        _prefs.Save();
        guide.StartAnime_step1();
        return guide;
    }
}
