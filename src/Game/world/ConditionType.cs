namespace VornGameFrame;

/// <summary>What a <see cref="ConditionArea"/> waits for.</summary>
public enum ConditionType
{
    Resource = 0,
    MainTask = 1,
}
