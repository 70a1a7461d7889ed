namespace VornGameFrame;

/// <summary>What a walking skeleton does; the names are its animation names.</summary>
public enum SPINE_ACTION
{
    idle = 0,
    run = 1,
    walk = 2,
    attack = 3,
    hit = 4,
    jump = 5,
}
