using Engine;

namespace VornGameFrame;

/// <summary>Language buttons: their click events are bound to these methods on the template.</summary>
public class switchLanguage : MonoBehaviour
{
    public void set_chs() => LanguageManager.GetInstance().ChangeCurLanguage("zh_CN");
    public void set_cht() => LanguageManager.GetInstance().ChangeCurLanguage("zh_TW");
    public void set_enu() => LanguageManager.GetInstance().ChangeCurLanguage("en_US");
}
