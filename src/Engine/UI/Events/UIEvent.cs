namespace Engine;

/// <summary>
/// A list of listeners called in the order they were added. A listener may add or remove
/// listeners while the event runs: removed ones are not called any more, added ones wait for the
/// next invoke. An exception from one listener is reported and the rest still run.
/// </summary>
public abstract class UIEventBase<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate?> _listeners = new();
    private int _invoking;
    private bool _holes;

    public int ListenerCount
    {
        get { int n = 0; foreach (var l in _listeners) if (l is not null) n++; return n; }
    }

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the last-added entry equal to <paramref name="listener"/>.</summary>
    public void RemoveListener(TDelegate listener)
    {
        for (int i = _listeners.Count - 1; i >= 0; i--)
        {
            if (!Equals(_listeners[i], listener)) continue;
            if (_invoking > 0) { _listeners[i] = null; _holes = true; }
            else _listeners.RemoveAt(i);
            return;
        }
    }

    public void RemoveAllListeners()
    {
        if (_invoking > 0)
        {
            for (int i = 0; i < _listeners.Count; i++) _listeners[i] = null;
            _holes = true;
        }
        else _listeners.Clear();
    }

    protected void InvokeEach(Action<TDelegate> call)
    {
        int count = _listeners.Count; // listeners added during this run wait for the next
        _invoking++;
        try
        {
            for (int i = 0; i < count && i < _listeners.Count; i++)
            {
                var l = _listeners[i];
                if (l is null) continue;
                try { call(l); }
                catch (Exception e) { EngineContext.Current.ReportError(e, l.Target); }
            }
        }
        finally
        {
            if (--_invoking == 0 && _holes)
            {
                _listeners.RemoveAll(static l => l is null);
                _holes = false;
            }
        }
    }
}

public class UIEvent : UIEventBase<Action>
{
    public void Invoke() => InvokeEach(static l => l());
}

public class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        // the value is passed through a field so the per-call closure is not allocated
        var prev = _value;
        _value = value;
        try { InvokeEach(_call ??= l => l(_value!)); }
        finally { _value = prev; }
    }

    private T? _value;
    private Action<Action<T>>? _call;
}
