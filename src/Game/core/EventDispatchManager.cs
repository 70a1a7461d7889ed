namespace VornGameFrame;

public delegate void EventFunction();
public delegate void EventFunctionParams(List<object>? objectList);

/// <summary>The event types of <see cref="EventDispatchManager"/>.</summary>
public class EventType
{
    public static string ChangeLanguage = "Event_ChangeLanguage";
}

/// <summary>One registration: exactly one of the two callables is set.</summary>
public class EventData
{
    public string _eventType;
    public EventFunction? _eventFunction;
    public EventFunctionParams? _eventFunctionParams;

    public EventData(string eventType, EventFunction function)
    {
        _eventType = eventType;
        _eventFunction = function;
    }

    public EventData(string eventType, EventFunctionParams function)
    {
        _eventType = eventType;
        _eventFunctionParams = function;
    }
}

/// <summary>Bus keyed by event-type text with an ordered list of registrations per type.</summary>
public sealed class EventDispatchManager : Singleton<EventDispatchManager>
{
    private readonly Dictionary<string, List<EventData>> eventMap = new();

    public void RegisterEvent(string eventType, EventFunction function) => Append(new EventData(eventType, function));

    public void RegisterEvent(string eventType, EventFunctionParams function) => Append(new EventData(eventType, function));

    private void Append(EventData data)
    {
        if (!eventMap.TryGetValue(data._eventType, out var list)) eventMap[data._eventType] = list = new List<EventData>();
        list.Add(data);
    }

    /// <summary>Drops every registration of the type; the type stays known.</summary>
    public void UnRegisterEvent(string eventType)
    {
        if (eventMap.TryGetValue(eventType, out var list)) list.Clear();
    }

    /// <summary>Drops the first registration of the function.</summary>
    public void UnRegisterEvent(string eventType, EventFunction function)
    {
        if (!eventMap.TryGetValue(eventType, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i]._eventFunction is { } f && f.Equals(function))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    public void DispatchEvent(string eventType, List<object>? objectList)
    {
        if (!eventMap.TryGetValue(eventType, out var list) || list.Count == 0) return;
        // walk the registrations present at the start; skip those a handler removed meanwhile
        var snapshot = list.ToArray();
        foreach (var data in snapshot)
        {
            if (!list.Contains(data)) continue;
            data._eventFunction?.Invoke();
            data._eventFunctionParams?.Invoke(objectList);
        }
    }
}
