namespace VornGameFrame;

/// <summary>
/// Lazily created process-wide instance of a manager class. Derived managers do their set-up in
/// their own constructors, which therefore run on the first <see cref="GetInstance"/>.
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
    private static T? mInstance;
    // Creation is serialised so a manager first touched from a socket thread is still built once.
    private static readonly object CreateGate = new();

    protected Singleton() { }

    public static T GetInstance()
    {
        var inst = Volatile.Read(ref mInstance);
        if (inst is not null) return inst;
        lock (CreateGate)
        {
            // a throwing constructor leaves the slot empty, so the next call tries again
            mInstance ??= Create();
            return mInstance;
        }
    }

    // new T() wraps constructor failures; callers should see the manager's own exception
    private static T Create()
    {
        try { return new T(); }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    public static T? GetInstanceNotCreate() => Volatile.Read(ref mInstance);

    /// <summary>Installs a fresh instance. Holders of the old one keep a detached but working object.</summary>
    public static void Destroy()
    {
        var fresh = Create();
        lock (CreateGate) mInstance = fresh;
    }
}
