/*
 * Gives file-change notices one meeting point: subscribers Add a handler under an int key, a
 * producer calls Send with a key, and both reach the same static sender. The overloads hold no
 * logic of their own; they pass their arguments straight on and differ in carrying zero to four
 * payload values.
 */
namespace VornGameFrame;

/// <summary>Process-wide bus of file-change notices, keyed by the FileEvent_* constants.</summary>
public static class FileEventUtil
{
    public const int FileEvent_Created = 100;
    public const int FileEvent_Changed = 101;
    public const int FileEvent_Deleted = 102;
    public const int FileEvent_Renamed = 103;

    /// <summary>
    /// One instance serves the whole process, so producers and subscribers need no reference to
    /// each other.
    /// </summary>
    private static readonly EventSender<int> sender = new();

    public static void Add(int eventType, EventCallback eventHandler) => sender.Add(eventType, eventHandler);
    public static void Add<T>(int eventType, EventCallback<T> eventHandler) => sender.Add(eventType, eventHandler);
    public static void Add<T1, T2>(int eventType, EventCallback<T1, T2> eventHandler) => sender.Add(eventType, eventHandler);
    public static void Add<T1, T2, T3>(int eventType, EventCallback<T1, T2, T3> eventHandler) => sender.Add(eventType, eventHandler);
    public static void Add<T1, T2, T3, T4>(int eventType, EventCallback<T1, T2, T3, T4> eventHandler) => sender.Add(eventType, eventHandler);

    /// <summary>
    /// Takes the handler itself, not a token, so whoever added a lambda must keep it to name it
    /// here.
    /// </summary>
    public static void Remove(int eventType, EventCallback eventHandler) => sender.Remove(eventType, eventHandler);
    public static void Remove<T>(int eventType, EventCallback<T> eventHandler) => sender.Remove(eventType, eventHandler);
    public static void Remove<T1, T2>(int eventType, EventCallback<T1, T2> eventHandler) => sender.Remove(eventType, eventHandler);
    public static void Remove<T1, T2, T3>(int eventType, EventCallback<T1, T2, T3> eventHandler) => sender.Remove(eventType, eventHandler);
    public static void Remove<T1, T2, T3, T4>(int eventType, EventCallback<T1, T2, T3, T4> eventHandler) => sender.Remove(eventType, eventHandler);

    public static void Send(int eventType) => sender.Send(eventType);
    /// <summary>
    /// T comes from the argument's static type: Send(FileEvent_Changed, "a.txt") forwards 101 with
    /// T as string.
    /// </summary>
    public static void Send<T>(int eventType, T arg) => sender.Send(eventType, arg);
    public static void Send<T1, T2>(int eventType, T1 arg1, T2 arg2) => sender.Send(eventType, arg1, arg2);
    public static void Send<T1, T2, T3>(int eventType, T1 arg1, T2 arg2, T3 arg3) => sender.Send(eventType, arg1, arg2, arg3);
    public static void Send<T1, T2, T3, T4>(int eventType, T1 arg1, T2 arg2, T3 arg3, T4 arg4) => sender.Send(eventType, arg1, arg2, arg3, arg4);

    /// <summary>
    /// Acts on the shared sender, so it reaches beyond the caller's own handlers.
    /// </summary>
    public static void Clear() => sender.Clear();
}
