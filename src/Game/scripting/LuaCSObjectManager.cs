namespace VornGameFrame;

/// <summary>Name-keyed registry through which the scripts find framework objects.</summary>
public sealed class LuaCSObjectManager : Singleton<LuaCSObjectManager>
{
    // keyed by the name itself so two names can never share an entry
    private readonly Dictionary<string, object?> objectMap = new(StringComparer.Ordinal);

    public void registerObject(string className, object? _object)
    {
        LogManager.GetInstance().LogDebug("已注册对象：" + className);
        objectMap[className] = _object;
    }

    public object? getEnter(string className)
    {
        if (objectMap.TryGetValue(className, out var o) && o is not null) return o;
        LogManager.GetInstance().LogError("未注册对象：" + className);
        return null;
    }

    public bool IsEditor() => false;
    public int BeginState() => 0;
    public int WaittingState() => 1;
    public int ProgressState() => 2;
    public int EndState() => 3;
}
