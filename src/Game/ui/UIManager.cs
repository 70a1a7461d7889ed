using System.Globalization;
using System.Numerics;
using Engine;
using NLua;

namespace VornGameFrame;

/// <summary>
/// Registry of the open UI forms: at most one form per template path (letter case ignored), each
/// an instance of its template under the UI root. Opening and closing go through the resource
/// manager so the template bundles' reference counts stay right. Main thread only.
/// </summary>
public sealed class UIManager : Singleton<UIManager>
{
    // Keyed by the lower-cased path itself, so two paths never share a form; the 32-bit key of a
    // path is kept beside it for the callers that close by key.
    private readonly Dictionary<string, (int Key, GameObject? Form)> mUIObjectMap = new(StringComparer.Ordinal);

    private static LogManager Log => LogManager.GetInstance();
    private static ResourceManager Resources => ResourceManager.GetInstance();

    /// <summary>The 32-bit key of a template path: FNV-1a over the lower-cased path's UTF-16 units.</summary>
    public static int GetKey(string filename)
    {
        uint h = 2166136261;
        foreach (char c in Lower(filename))
        {
            h = (h ^ (byte)c) * 16777619;
            h = (h ^ (byte)(c >> 8)) * 16777619;
        }
        return unchecked((int)h);
    }

    private static string Lower(string path) => (path ?? "").ToLowerInvariant();

    /// <summary>"Prefabs/UI/Guide/Guide.prefab" gives "Guide".</summary>
    private static string TemplateName(string path) => Path.GetFileNameWithoutExtension(path ?? "");

    public GameObject? LoadUI_Sync(string filename)
    {
        Log.LogDebug(filename + "---- onLoad ----");
        if (ExistUI(filename))
        {
            Log.LogError(filename + " ---- is Exist!!! ---- LoadUI");
            return GetUI(filename);
        }
        return Open(filename);
    }

    public void LoadUI(string filename, LoadUICallBack? loadUICallBack)
    {
        Log.LogDebug(filename + "---- onLoad ----");
        if (ExistUI(filename))
        {
            Log.LogError(filename + " ---- is Exist!!! ---- LoadUI");
            return;
        }
        var form = Open(filename);
        if (form is not null) loadUICallBack?.Invoke(form);
    }

    // The instance holds the template's only reference: the load's own is handed back at once, so
    // closing the form lets the bundle unload.
    private GameObject? Open(string filename)
    {
        var form = Resources.CreateGameObjectSync(filename, TemplateName(filename));
        if (form is null) return null;
        AddUI(filename, form);
        AttachDefualt(form);
        return form;
    }

    /// <summary>Queues a load of the template itself (not opened, not registered); the callback gets it when it arrives.</summary>
    public LoadTask? LoadUI_Component(string filename, LoadComponentUICallBack? loadCompoentUICallBackFunc)
    {
        Log.LogDebug(filename + "---- onLoad ----");
        if (ExistUI(filename))
        {
            Log.LogError(filename + " ---- is Exist!!! ---- LoadUI");
            return null;
        }
        return Resources.LoadAsset(filename, TemplateName(filename), (asset, _) =>
        {
            if (asset is not null) loadCompoentUICallBackFunc?.Invoke(asset);
        }, 0, null);
    }

    /// <summary>Opens the forms a script description names when its "isInUI" reads true.</summary>
    public void LoadUI_Table(LuaTable data, LoadUICallBack? loadUICallBack)
    {
        var isInUI = data["isInUI"];
        if (isInUI is null) return;
        // a text that is neither true nor false fails the call, as the scripts expect
        if (bool.Parse(Convert.ToString(isInUI, CultureInfo.InvariantCulture)!)) DeserializeTable(data, loadUICallBack);
    }

    public void DeserializeTable(LuaTable data, LoadUICallBack? loadUICallBack)
    {
        if (data["entity"] is not LuaTable entity)
        {
            Log.LogError("实体节点不存在");
            return;
        }
        if (entity["component"] is not LuaTable component)
        {
            Log.LogError("实体节点没有组件");
            return;
        }
        if (component["name"] is string single)
        {
            LoadUI(single, loadUICallBack);
            return;
        }
        var entries = new List<object?>();
        foreach (KeyValuePair<object, object> e in component)
            if (e.Key is long or int) entries.Add(e.Value);
        foreach (var entry in entries)
        {
            if (entry is LuaTable t && t["name"] is string name) LoadUI(name, loadUICallBack);
            else Log.LogError("组件没有名称");
        }
    }

    public void AddUI(string filename, GameObject? gameObject)
    {
        var path = Lower(filename);
        if (mUIObjectMap.ContainsKey(path))
        {
            Log.LogError(path + " ---- is Exist!!! ---- AddUI");
            return;
        }
        mUIObjectMap[path] = (GetKey(path), gameObject);
    }

    public bool ExistUI(string filename) => mUIObjectMap.ContainsKey(Lower(filename));

    /// <summary>The open form, or null (also for a form destroyed behind the manager's back).</summary>
    public GameObject? GetUI(string filename) =>
        mUIObjectMap.TryGetValue(Lower(filename), out var e) && EngineObject.IsAlive(e.Form) ? e.Form : null;

    public void AttachDefualt(GameObject? gameObject)
    {
        if (gameObject is null || gameObject.IsDestroyed) return;
        var root = GameManager.GetInstance().mUISystem;
        var t = gameObject.Transform;
        t.SetParent(root, false);
        t.LocalScale = Vector3.One;
        t.LocalPosition = Vector3.Zero;
    }

    public void setUIRanderLevel(string filename, int level)
    {
        var form = GetUI(filename);
        if (form is null) return;
        var p = form.Transform.LocalPosition;
        form.Transform.LocalPosition = new Vector3(p.X, p.Y, level);
    }

    public void CloseUI(string filename) => Close(Lower(filename), false);

    public void CloseUI(int hashCode, bool isClear)
    {
        foreach (var (path, e) in mUIObjectMap)
            if (e.Key == hashCode) { Close(path, isClear); return; }
    }

    private void Close(string path, bool isClear)
    {
        if (!mUIObjectMap.TryGetValue(path, out var e)) return;
        Resources.DestroyGameObject(e.Form);
        if (!isClear) mUIObjectMap.Remove(path);
    }

    public void ClearUI()
    {
        foreach (var path in mUIObjectMap.Keys.ToArray()) Close(path, true);
        mUIObjectMap.Clear();
    }
}
